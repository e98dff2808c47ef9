/*
 * Runs the band scene inside the test process and checks its sound, lyrics, animation cues, card
 * changes and record mode. Time moves only when a test calls Run, so waits are counted in frames.
 * The audio tests record the mixer to a wav while probe behaviours note the mixer's frame count at
 * song starts and card changes. They then compare the recording with the stems from SoundLibrary,
 * taking an output frame's place in the song as its distance from the first start, modulo
 * BandSong.Length.
 */
using Pictavo.App.Band;
using Pictavo.Content;
using Pictavo.Content.Band;
using Pictavo.Content.Scenes;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.UI;
using Pictavo.Platform.BeatDetection;
using Pictavo.Platform.Tracking;
using Pictavo.Tests.Platform.BeatDetection;
using Xunit.Abstractions;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel with each other, which matters
/// here because the app keeps static state.
/// </summary>
[Collection(StaticAppState.Name)]
public sealed class ARBandSceneTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so recordings and lyric files of
    /// different tests do not meet.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-band-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Notes the output frame at which each start of the song's tracks lands.</summary>
    private sealed class StartProbe : Behaviour
    {
        public readonly List<long> Starts = [];
        private int _seen;

        /// <summary>
        /// Compares PlayCount with the last one noted, so a start is recorded once, in the frame
        /// where the count changes. The tests use the mixer position read here as sample zero of
        /// the song, so it has to be exact to the sample.
        /// </summary>
        protected override void LateUpdate()
        {
            var conductor = Engine.FindObjectOfType<LoopManager>();
            if (conductor == null || conductor.PlayCount == _seen) return;
            _seen = conductor.PlayCount;
            Starts.Add(Engine.Module<AudioModule>()!.Mixer.FramesMixed);
        }
    }

    /// <summary>
    /// The caller owns the engine and disposes it. The fixed seed makes runs repeatable, and the
    /// idle reset can be switched off only after the scene that holds it has loaded.
    /// </summary>
    private EngineHost Open(string scene = ARBandScene.SceneName)
    {
        var engine = AppEngine.Create(new EngineOptions { DataDir = _dir, LogToConsole = false, Seed = 7 });
        engine.LoadScene(scene);
        // These runs hold the device still for longer than the idle reset's 30 s; the band is what they measure.
        engine.FindObjectOfType<Pictavo.App.Shell.AutoResetScene>()!.Enabled = false;
        return engine;
    }

    [Fact]
    public void AllFiveCards_PlayInStepOverThreeLoopsAndAcrossTheSeams_AsAnOfflineMixSays()
    {
        using var engine = Open();
        string wav = Path.Combine(_dir, "band.wav");
        engine.Module<AudioModule>()!.StartRecording(wav);
        var probe = engine.CreateObject("probe").AddComponent<StartProbe>();
        var beats = new List<DetectedBeat>();
        engine.FindObjectOfType<BeatDetector>()!.Detected += beats.Add;

        // An uneven frame time, so every repeat of the song falls inside a frame, never on its seam.
        const float dt = 0.0171f;
        // About 3 s of lead-in, three whole loops and 1 s more, which brings the fourth start into
        // the run; hence the four starts expected below.
        engine.Run((int)Math.Ceiling((3 + 3 * BandSong.Seconds + 1) / dt), dt);
        engine.Module<AudioModule>()!.StopRecording();

        Assert.Equal(4, probe.Starts.Count);
        long n0 = probe.Starts[0];
        var mix = AudioClip.LoadWav(wav).ToArray();
        var stems = new (float[] Data, float Volume)[]
        {
            (SoundLibrary.Get(SoundLibrary.BandDrums).ToArray(), ARBandScene.MaxVolume(0)),
            (SoundLibrary.Get(SoundLibrary.BandBass).ToArray(), ARBandScene.MaxVolume(1)),
            (SoundLibrary.Get(SoundLibrary.BandKeys).ToArray(), ARBandScene.MaxVolume(2)),
            // Beside the keys and the bass the voice sings its harmony.
            (SoundLibrary.Get(SoundLibrary.BandVoiceHarmony).ToArray(), ARBandScene.MaxVolume(3)),
            (SoundLibrary.Get(SoundLibrary.BandShaker).ToArray(), ARBandScene.MaxVolume(4)),
        };
        // The recording interleaves left and right, so half its length is the number of output
        // frames. The comparison stops after three loops or at the end of the recording, whichever
        // comes first.
        long end = Math.Min(mix.Length / 2, n0 + 3 * BandSong.Length);
        double worst = 0;
        long worstAt = 0;
        for (long n = n0; n < end; n++)
        {
            // Wraps at each seam: output frame n0 + BandSong.Length gives 0 again, the first
            // sample of the stems.
            int at = (int)((n - n0) % BandSong.Length);
            float expected = 0;
            foreach (var (data, volume) in stems) expected += volume * data[at];
            // Index 2 * n is the left sample of output frame n; the right channel is not compared.
            double error = Math.Abs(mix[(int)(2 * n)] - expected);
            if (error > worst) (worst, worstAt) = (error, n);
        }
        output.WriteLine($"song started at output frame {n0}, repeats at {string.Join(", ", probe.Starts.Skip(1))}; worst difference {worst:0.000000} at {worstAt}");
        Assert.True(end - n0 >= 3 * BandSong.Length - 1, "three whole loops were recorded");
        // Three steps of a 16-bit sample, about 0.00009, leave room for rounding but not for a
        // stem that is one sample out of step over a whole loop.
        Assert.True(worst < 3.0 / 32768, $"the mix departs from the offline mix by {worst} at output frame {worstAt}");
        // 2 * n0 samples cover both channels of everything before the song, so sound that began
        // earlier than the probe noted would show here.
        Assert.All(mix[..(int)(2 * n0)].ToArray(), s => Assert.Equal(0f, s));

        // The detector listened to the full mix all along: report how it did and how late its events came.
        var onsets = beats.Select(b => b.Onset).ToArray();
        // The song's distinct onsets repeated for three loops, each loop shifted by the song's
        // length, in seconds after the first start.
        var reference = Enumerable.Range(0, 3).SelectMany(loop => BandSong.DistinctOnsets().Select(t => t + loop * BandSong.Seconds)).ToArray();
        var (p, r, f) = ClickTracks.Score(onsets, reference);
        var delays = beats.Select(b => b.Raised - b.Onset).Order().ToArray();
        output.WriteLine($"beats in the scene: {beats.Count}, precision {p:0.000} recall {r:0.000} F {f:0.000}; " +
                         $"delay to OnBeat median {delays[delays.Length / 2] * 1000:0.0} ms, worst {delays[^1] * 1000:0.0} ms");
        Assert.True(f >= 0.9, $"F {f:0.000}");
    }

    [Fact]
    public void TwoRuns_GiveTheSameSoundAndTheSameBeats()
    {
        (byte[] Sound, string Beats) Run(int n)
        {
            // Disposed when Run returns, so the first engine is gone before the second opens on
            // the same data folder.
            using var engine = Open();
            string wav = Path.Combine(_dir, $"run{n}.wav");
            engine.Module<AudioModule>()!.StartRecording(wav);
            var beats = new List<DetectedBeat>();
            engine.FindObjectOfType<BeatDetector>()!.Detected += beats.Add;
            // 480 frames are 8 s at 60 frames a second, well past the song's start at about 3 s,
            // so both recordings carry music.
            engine.Run(8 * 60);
            engine.Module<AudioModule>()!.StopRecording();
            return (File.ReadAllBytes(wav), string.Join(";", beats));
        }
        var first = Run(1);
        var second = Run(2);
        Assert.True(first.Sound.AsSpan().SequenceEqual(second.Sound), "the two recordings differ");
        Assert.Equal(first.Beats, second.Beats);
        // Two runs that detected nothing would also be equal, so the comparison counts only with
        // beats in it.
        Assert.NotEmpty(first.Beats);
    }

    [Fact]
    public void LyricsAndCues_RunOnTime_FromTheFirstCardFound()
    {
        using var engine = Open();
        var conductor = engine.FindObjectOfType<LoopManager>()!;
        var current = engine.FindObject(ARBandScene.LyricCurrentName)!.GetComponent<Text>()!;
        var next = engine.FindObject(ARBandScene.LyricNextName)!.GetComponent<Text>()!;
        var drum = engine.FindObject("Drums Model")!.GetComponent<Pictavo.Engine.Animation.Animator>()!;
        var singer = engine.FindObject("Voice Model")!.GetComponent<Pictavo.Engine.Animation.Animator>()!;

        // After half a second the song already counts as started while the lyric line is still
        // empty; the first play comes only after the lead-in.
        engine.Run(30);
        Assert.True(conductor.SongStarted);
        Assert.Equal("", current.Value);
        engine.Run(170);
        double start = conductor.LastPlayTime!.Value;
        Assert.InRange(start, 3.0, 3.6);
        Assert.Equal((BandLyrics.Lines[0], BandLyrics.Lines[1]), (current.Value, next.Value));
        engine.Run(2);
        Assert.True(singer.GetBool(BandAnimations.Sing));

        // Turns a song time into the frames still to run, counted from the first play. With the
        // song at 1.0 s, RunTo(2.0) runs 60 frames. Rounding up can overshoot by as much as one
        // frame, which the margins of 0.05 s, three frames, absorb.
        void RunTo(double songTime) => engine.Run((int)Math.Ceiling((start + songTime - engine.Time.TimeAsDouble) * 60));
        RunTo(BandLyrics.EndOf(0) - 0.05);
        Assert.Equal(BandLyrics.Lines[0], current.Value);
        RunTo(BandLyrics.EndOf(0) + 0.05);
        Assert.Equal((BandLyrics.Lines[1], BandLyrics.Lines[2]), (current.Value, next.Value));
        RunTo(ARBandScene.CrashDelay - 0.05);
        Assert.False(drum.GetBool(BandAnimations.Crash));
        Assert.Equal(BandLyrics.Lines[^1], current.Value);
        RunTo(ARBandScene.CrashDelay + 0.05);
        Assert.True(drum.GetBool(BandAnimations.Crash));
        RunTo(ARBandScene.CrashDelay + 1.05);
        Assert.False(drum.GetBool(BandAnimations.Crash));
        // Song time still counts from the first play, so this is half a second into the second
        // loop, where the lyrics must be back at their first line.
        RunTo(BandSong.Seconds + 0.5);
        Assert.Equal(2, conductor.PlayCount);
        Assert.Equal(BandLyrics.Lines[0], current.Value);
    }

    [Fact]
    public void CardsTakenOffAndLaidBack_SilenceAndReturnTheirStems_WhileTheSongRunsOn()
    {
        using var engine = Open();
        var tracker = engine.Module<ARTrackingModule>()!;
        var bass = engine.FindObject("Bass")!;
        var drums = engine.FindObject("Drums")!;
        engine.Run(240);
        tracker.LayOnTable(bass.GetComponent<ImageTargetBehaviour>()!, false);
        engine.Run(30);
        var bassSource = bass.GetComponent<AudioSource>()!;
        Assert.Equal(0f, bassSource.Volume);
        // A lost card mutes its stem but leaves the source playing. That keeps its position
        // moving, so when the card returns the bass is at the same sample as the drums, as checked
        // below.
        Assert.True(bassSource.IsPlaying);
        tracker.LayOnTable(bass.GetComponent<ImageTargetBehaviour>()!, true);
        engine.Run(30);
        Assert.Equal(ARBandScene.MaxVolume(1), bassSource.Volume);
        Assert.Equal(drums.GetComponent<AudioSource>()!.TimeSamples, bassSource.TimeSamples);
        Assert.Equal(1, engine.FindObjectOfType<LoopManager>()!.PlayCount);
    }

    [Fact]
    public void RecordMode_EndsALineWithA_AndTheDeviceDoesNotPan()
    {
        using var engine = Open(ARBandRecordScene.RecordSceneName);
        var karaoke = engine.FindObjectOfType<KaraokeGUI>()!;
        // Set before the first frame runs, so that the recorded lines go to the test's own folder.
        karaoke.recordFilePath = Path.Combine(_dir, "lyrics.txt");
        var tracker = engine.Module<ARTrackingModule>()!;
        engine.Run(220);
        var pivot = tracker.Device.Pivot;
        // Holding the key for 20 frames, a third of a second, gives a pan time to move the pivot,
        // and shows that one long press ends one lyric line rather than one per frame.
        engine.SimulatedInput.HoldKey(Key.A);
        engine.Run(20);
        engine.SimulatedInput.ReleaseKey(Key.A);
        engine.Run(2);
        Assert.Equal(pivot, tracker.Device.Pivot);
        var lines = File.ReadAllLines(karaoke.recordFilePath);
        Assert.Equal(2, lines.Length);
        Assert.Equal(BandLyrics.Lines[0], lines[1]);
        Assert.Equal(BandLyrics.Lines[1], engine.FindObject(ARBandScene.LyricCurrentName)!.GetComponent<Text>()!.Value);
    }

    /// <summary>Each LateUpdate, which cards are tracked and how far the mix has got.</summary>
    private sealed class CardProbe : Behaviour
    {
        public readonly List<(long Frame, string On)> Changes = [];

        protected override void LateUpdate()
        {
            // The names are sorted before joining, so the same set of cards gives the same string
            // whatever order the search returns. No tracked card gives an empty string.
            string on = string.Join(" ", Engine.FindObjectsOfType<Pictavo.App.Tracking.TrackableDetector>()
                .Where(d => d.detected).Select(d => d.SceneObject.Name).Order());
            // The first call adds an entry even when no card is tracked, so there is a known state
            // from the first frame on.
            if (Changes.Count == 0 || Changes[^1].On != on) Changes.Add((Engine.Module<AudioModule>()!.Mixer.FramesMixed, on));
        }
    }

    [Fact]
    public void TheKioskScript_LaysCardsOnAndOff_AndEachStemIsHeardExactlyWhileItsCardIs()
    {
        using var engine = Open();
        string wav = Path.Combine(_dir, "cards.wav");
        engine.Module<AudioModule>()!.StartRecording(wav);
        var starts = engine.CreateObject("probe").AddComponent<StartProbe>();
        var cards = engine.CreateObject("cards").AddComponent<CardProbe>();
        string script = File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "band-cards.txt"));
        var runner = new Pictavo.Engine.Hosting.ScriptRunner(engine, script, "band-cards.txt", _dir, engine.SimulatedInput);
        // 4000 frames, about 67 s, is the upper limit; the state checked next tells a finished
        // script from one that failed or ran out of frames.
        Pictavo.Engine.Hosting.HeadlessHost.Run(engine, 4000, 1f / 60f, null, runner);
        Assert.True(runner.State == Pictavo.Engine.Hosting.ScriptRunner.RunState.Done, runner.FailureReason);
        engine.Module<AudioModule>()!.StopRecording();
        Assert.True(File.ReadAllLines(Path.Combine(_dir, "beats.txt")).Length > 50);
        var logged = engine.Log.Captured.Select(e => e.Message).ToArray();
        foreach (string line in (string[])["deform Drums Mesh: stretch ", "deform Bass Mesh: bend ", "deform Keys Mesh: taper ", "deform Voice Mesh: spherify ", "deform Shaker Mesh: stretch "])
            Assert.Contains(logged, m => m.StartsWith(line, StringComparison.Ordinal));

        long n0 = starts.Starts[0];
        var left = AudioClip.LoadWav(wav).ToArray().Where((_, i) => i % 2 == 0).ToArray();
        // Six stems for five cards, because the voice has a solo and a harmony stem that share
        // volume 3. The names, stems, maxVol and heard arrays are matched by index and must keep
        // this order.
        string[] names = ["Drums", "Bass", "Keys", "Voice", "Harmony", "Shaker"];
        var stems = new[] { SoundLibrary.BandDrums, SoundLibrary.BandBass, SoundLibrary.BandKeys, SoundLibrary.BandVoice, SoundLibrary.BandVoiceHarmony, SoundLibrary.BandShaker }
            .Select(n => SoundLibrary.Get(n).ToArray()).ToArray();
        float[] maxVol = [ARBandScene.MaxVolume(0), ARBandScene.MaxVolume(1), ARBandScene.MaxVolume(2), ARBandScene.MaxVolume(3), ARBandScene.MaxVolume(3), ARBandScene.MaxVolume(4)];
        // Drops the changes before the song but keeps the last state as a window starting at n0.
        // With changes at frames 100 and 5000 and n0 at 6000, the first window starts at 6000 with
        // the cards of frame 5000.
        var changes = cards.Changes.Where(c => c.Frame > n0).Prepend((Frame: n0, On: cards.Changes.Last(c => c.Frame <= n0).On)).ToList();
        output.WriteLine("window (song s)   cards tracked                  " + string.Join(" ", names.Select(n => $"{n,8}")) + "   (level of each stem in dBFS; '-' silent)");
        for (int w = 0; w < changes.Count; w++)
        {
            // A frame of tracking and the 5 ms ramp after each change are left out.
            long from = changes[w].Frame + 2400;
            long to = (w + 1 < changes.Count ? changes[w + 1].Frame : left.Length) - 480;
            // Windows under half a second at 48000 frames a second are skipped, as they hold
            // little sound to tell six stems apart.
            if (to - from < 24000) continue;
            var gains = FitGains(left, stems, n0, from, to);
            var on = changes[w].On.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
            bool partner = on.Contains("Keys") || on.Contains("Bass");
            // Keys or bass on the table switches the voice to its harmony stem. Voice with drums
            // alone is heard as Voice; add Keys and it must be Harmony, with Voice silent.
            bool[] heard = [on.Contains("Drums"), on.Contains("Bass"), on.Contains("Keys"), on.Contains("Voice") && !partner, on.Contains("Voice") && partner, on.Contains("Shaker")];
            var levels = new string[6];
            for (int i = 0; i < 6; i++)
            {
                double rms = Math.Sqrt(Enumerable.Range((int)((from - n0) % BandSong.Length), (int)(to - from)).Average(k => (double)stems[i][k % BandSong.Length] * stems[i][k % BandSong.Length]));
                double level = Math.Abs(gains[i]) * rms;
                levels[i] = level < 1e-5 ? "-" : $"{20 * Math.Log10(level):0.0}";
                // A heard stem must be within 2% of its full volume, and a silent one below 1% of
                // it.
                Assert.True(heard[i] ? Math.Abs(gains[i] / maxVol[i] - 1) < 0.02 : Math.Abs(gains[i]) < 0.01 * maxVol[i],
                    $"window {w}: {names[i]} at gain {gains[i]:0.0000}, expected {(heard[i] ? maxVol[i] : 0):0.0000}");
            }
            output.WriteLine($"{(from - n0) / 48000.0,6:0.0}-{(to - n0) / 48000.0,5:0.0}  {changes[w].On,-30} " + string.Join(" ", levels.Select(l => $"{l,8}")));
        }
    }

    /// <summary>The gain of each stem that best explains the recorded mix between two output frames (least squares).</summary>
    private static double[] FitGains(float[] mix, float[][] stems, long n0, long from, long to)
    {
        // Builds the normal equations: a[i, j] sums stem i times stem j, and the last column sums
        // stem i times the mix. With one stem of samples 1, 2 and a mix of 0.5, 1 this gives 5 and
        // 2.5, so the gain is 0.5. The stems must be independent of each other within the window,
        // or there is no single solution.
        int k = stems.Length;
        var a = new double[k, k + 1];
        for (long n = from; n < to; n++)
        {
            int at = (int)((n - n0) % BandSong.Length);
            for (int i = 0; i < k; i++)
            {
                double xi = stems[i][at];
                for (int j = 0; j < k; j++) a[i, j] += xi * stems[j][at];
                a[i, k] += xi * mix[n];
            }
        }
        for (int c = 0; c < k; c++)
        {
            // Takes the row with the largest entry in this column as pivot, which avoids dividing
            // by a small number and magnifying rounding errors.
            int pivot = Enumerable.Range(c, k - c).MaxBy(r => Math.Abs(a[r, c]));
            for (int j = 0; j <= k; j++) (a[c, j], a[pivot, j]) = (a[pivot, j], a[c, j]);
            // Clears the column in the rows above as well as below, so only the diagonal is left
            // and each gain is one division, with no back substitution.
            for (int r = 0; r < k; r++)
            {
                if (r == c) continue;
                double f = a[r, c] / a[c, c];
                for (int j = c; j <= k; j++) a[r, j] -= f * a[c, j];
            }
        }
        return Enumerable.Range(0, k).Select(i => a[i, k] / a[i, i]).ToArray();
    }

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, and throws once
    /// there is no parent left to try.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Pictavo.slnx not found above the test binaries");
    }
}
