/*
 * Checks the audio events, which pick a clip, volume and pitch and apply them to a source, and the
 * pool that hands out idle sources. A test creates an engine, adds silent sources to it, plays an
 * event and reads the result off the source. Random choices are checked by repeating them and
 * testing ranges, coverage or shares rather than single outcomes. The pool tests follow the order
 * of its queue through successive Get calls, so the order of their asserts matters.
 */
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Tests.Content.Sounds;
using Pictavo.Tests.Engine.Audio;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.App.Audio;

public sealed class AudioEventTests
{
    private static AudioClip Clip(string name) => AudioTestClips.Constant(0.1f, 4800, name: name);

    private static AudioSource Source(EngineHost engine)
    {
        var s = engine.CreateObject("s").AddComponent<AudioSource>();
        // With this off, a playing source can only mean that the event under test started it.
        s.PlayOnAwake = false;
        return s;
    }

    private static SimpleAudioEvent Simple(params AudioClip[] clips) => new() { clips = clips };

    /// <summary>
    /// The second row has equal ends, so its range checks become checks for one exact value.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f, 0.9f, 1.1f)]
    [InlineData(0.6f, 0.6f, 1.25f, 1.25f)]
    public void SimpleEvent_Play_SetsAClipVolumeAndPitchFromItsRanges(float vMin, float vMax, float pMin, float pMax)
    {
        using var engine = TestEngines.Create();
        var source = Source(engine);
        AudioClip[] clips = [Clip("a"), Clip("b"), Clip("c")];
        var e = new SimpleAudioEvent { clips = clips, volume = new(vMin, vMax), pitch = new(pMin, pMax) };
        var seen = new HashSet<AudioClip>();
        // With even draws among three clips, the chance that 60 plays miss one is about 3 ×
        // (2/3)^60, under one in a billion.
        for (int i = 0; i < 60; i++)
        {
            e.Play(source);
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Volume, vMin, vMax);
            Assert.InRange(source.Pitch, pMin, pMax);
            seen.Add(source.Clip!);
        }
        Assert.Equal(clips.ToHashSet(), seen);
    }

    [Fact]
    public void SimpleEvent_PlayOneShot_KeepsTheSourcesClip()
    {
        using var engine = TestEngines.Create();
        var source = Source(engine);
        // Play replaces the source's clip, but a one-shot must leave this one in place while still
        // setting volume and pitch.
        var held = Clip("held");
        source.Clip = held;
        var e = new SimpleAudioEvent { clips = [Clip("shot")], volume = new(0.5f, 0.5f), pitch = new(2f, 2f) };
        e.PlayOneShot(source);
        Assert.Same(held, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        Assert.Equal(2f, source.Pitch);
    }

    [Fact]
    public void EmptyEvents_PlayNothing_AndReportNothing()
    {
        using var engine = TestEngines.Create();
        var source = Source(engine);
        // An unusual volume serves as a marker: if an empty event drew a volume before finding it
        // had no clip, 0.3 would be lost.
        source.Volume = 0.3f;
        Simple().Play(source);
        Simple().PlayOneShot(source);
        new CompositeAudioEvent().Play(source);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Volume);
        Assert.Empty(engine.Log.Captured);
    }

    [Fact]
    public void Composite_WeightsOneAndThree_PlaysTheSecondAboutThreeTimesInFour()
    {
        // A fixed seed makes the share repeatable from run to run.
        using var engine = TestEngines.Create(seed: 7);
        var source = Source(engine);
        var first = Clip("first");
        var second = Clip("second");
        // The second entry's share is 3 / (1 + 3) = 0.75, or about 3000 of 4000 plays. The
        // accepted band of 0.72 to 0.78 is 2880 to 3120, more than four standard deviations (about
        // 27 plays) to either side.
        var e = new CompositeAudioEvent { Entries = [new(Simple(first), 1f), new(Simple(second), 3f)] };
        int seconds = 0;
        const int Plays = 4000;
        for (int i = 0; i < Plays; i++)
        {
            e.Play(source);
            if (source.Clip == second) seconds++;
        }
        Assert.InRange(seconds / (double)Plays, 0.72, 0.78);
    }

    [Fact]
    public void Composite_AllWeightsZero_AlwaysPlaysTheFirst_AndNestedCompositesPlay()
    {
        using var engine = TestEngines.Create();
        var source = Source(engine);
        var first = Clip("first");
        // With a weight sum of zero no share can be worked out, so the first entry is the
        // fallback. It applies at both levels: outer picks inner, and inner picks the clip named
        // first.
        var inner = new CompositeAudioEvent { Entries = [new(Simple(first), 0f), new(Simple(Clip("x")), 0f)] };
        var outer = new CompositeAudioEvent { Entries = [new(inner, 0f), new(Simple(Clip("y")), 0f)] };
        for (int i = 0; i < 20; i++)
        {
            // Clearing the clip stops a result from the previous pass from satisfying the assert.
            source.Clip = null;
            outer.Play(source);
            Assert.Same(first, source.Clip);
        }
    }

    [Fact]
    public void Composite_PlayOneShot_RaisesNotImplemented_AndPlaysNothing()
    {
        using var engine = TestEngines.Create();
        var source = Source(engine);
        var e = new CompositeAudioEvent { Entries = [new(Simple(Clip("a")), 1f)] };
        Assert.Throws<NotImplementedException>(() => e.PlayOneShot(source));
        // The exception must come before any entry is started, so the source stays silent.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ClipArray_RandomClipComesFromTheList_AndAnEmptyListGivesNone()
    {
        using var engine = TestEngines.Create();
        AudioClip[] sounds = [Clip("a"), Clip("b")];
        var array = DataAsset.Create<AudioClipArray>(engine);
        array.sounds = sounds;
        Assert.Equal(2, array.Length);
        Assert.Same(sounds[1], array.Get(1));
        for (int i = 0; i < 20; i++) Assert.Contains(array.RandomClip(), sounds);
        // An empty list gives null rather than an index error, so callers have to allow for no
        // clip.
        array.sounds = [];
        Assert.Null(array.RandomClip());
    }

    [Fact]
    public void RangedFloat_WithEqualEnds_GivesExactlyThatValue()
    {
        using var engine = TestEngines.Create();
        // Compared without a tolerance: equal ends must not pick up rounding error from the draw.
        Assert.Equal(0.37f, new RangedFloat(0.37f, 0.37f).Draw(engine.Random));
        for (int i = 0; i < 50; i++) Assert.InRange(new RangedFloat(-1f, 2f).Draw(engine.Random), -1f, 2f);
    }
}

public sealed class AudioSourceArrayTests
{
    /// <summary>
    /// Builds the sources before the pool component and steps one frame so the pool can collect
    /// them in that order. A count of 0 gives an empty pool. The caller owns the returned engine
    /// and must dispose it.
    /// </summary>
    private static (EngineHost Engine, AudioSourceArray Pool, AudioSource[] Sources) Pool(int count)
    {
        var engine = TestEngines.Create();
        var o = engine.CreateObject("pool");
        var clip = AudioTestClips.Constant(0.1f, 48000);
        var sources = new AudioSource[count];
        for (int i = 0; i < count; i++)
        {
            sources[i] = o.AddComponent<AudioSource>();
            sources[i].Clip = clip;
            sources[i].PlayOnAwake = false;
        }
        var pool = o.AddComponent<AudioSourceArray>();
        engine.Step(1f / 60f);
        return (engine, pool, sources);
    }

    [Fact]
    public void Get_SkipsPlayingSources_AndLeavesTheQueueInItsOrder()
    {
        var (engine, pool, s) = Pool(3);
        using var _ = engine;
        // The queue starts as 0, 1, 2 with 0 and 1 busy, so Get passes over them and returns 2.
        // The order is then 0, 1, 2 again, with the returned source at the back, and the next two
        // calls give 0 and 1.
        s[0].Play();
        s[1].Play();
        Assert.Same(s[2], pool.Get());
        foreach (var x in s) x.Stop();
        // Back in its earlier order, the first is at the head again.
        Assert.Same(s[0], pool.Get());
        Assert.Same(s[1], pool.Get());
    }

    [Fact]
    public void Get_WithEverySourcePlaying_ReturnsTheHeadAndKeepsIt()
    {
        var (engine, pool, s) = Pool(3);
        using var _ = engine;
        // With no idle source the head is handed out although it is playing, and it stays at the
        // head, so the second call returns it too.
        foreach (var x in s) x.Play();
        Assert.Same(s[0], pool.Get());
        Assert.Same(s[0], pool.Get());
    }

    [Fact]
    public void Get_WithNoSource_IsAClearError()
    {
        var (engine, pool, _) = Pool(0);
        using var e = engine;
        var error = Assert.Throws<InvalidOperationException>(() => pool.Get());
        Assert.Contains("holds no audio source", error.Message);
    }
}
