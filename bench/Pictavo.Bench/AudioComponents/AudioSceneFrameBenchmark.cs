using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.App.Audio;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;

namespace Pictavo.Bench.AudioComponents;

/// <summary>
/// One headless 60 fps engine frame of a busy sound scene: the library's audio manager firing one temporary source per
/// frame (each removed a second after its clip), the kitchen loop, and 32 positioned looping sources heard from a
/// listener. Mixing, the sources' lifecycle and the spatial update are all inside the frame.
/// </summary>
[MemoryDiagnoser]
public class AudioSceneFrameBenchmark
{
    private EngineHost _engine = null!;
    private AudioManager _manager = null!;
    private SinglePlaySounds[] _sounds = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 1 });
        _engine.GetOrAddModule<AudioModule>();
        _engine.CreateObject("ears").AddComponent<AudioListener>();
        _manager = AudioManagerContent.Build(_engine.ActiveScene);
        _manager.StartPlay(ContinuousPlaySounds.sourceKitchenPaint);
        var loop = SoundLibrary.Get(SoundLibrary.VacuumLoop);
        for (int i = 0; i < 32; i++)
        {
            var o = _engine.CreateObject("emitter" + i);
            o.Transform.Position = new Vector3(MathF.Cos(i) * (2 + i), 0, MathF.Sin(i) * (2 + i));
            var s = o.AddComponent<AudioSource>();
            s.Clip = loop;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.Volume = 0.05f;
            s.Play();
        }
        _sounds = Enum.GetValues<SinglePlaySounds>();
        // Reach the steady number of temporary sources before measuring.
        for (int i = 0; i < 240; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "manager one-shot per frame + loop + 32 positioned sources, one 60 fps frame")]
    public void Frame()
    {
        _manager.SinglePlayVolumePitch(_sounds[_next++ % _sounds.Length], 0.8f, 1f, 0.9f, 1.1f);
        _engine.Step(1f / 60f);
    }
}
