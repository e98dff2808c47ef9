using BenchmarkDotNet.Attributes;
using Pictavo.Content.Band;
using Pictavo.Content.Sounds;
using Pictavo.Engine.Audio;
using Pictavo.Platform.BeatDetection;

namespace Pictavo.Bench.BeatDetection;

/// <summary>
/// One 60 fps frame of the band: the mixer with its 8 voices (five stems, the harmony, the muted full mix feeding the
/// beat detector's tap, one spare) against the detector analysing that frame's 800 samples of the mix. The detector
/// must cost well under a quarter of the mixer's frame, and neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class BeatDetectorBenchmark
{
    private const int FrameFrames = AudioMixer.SampleRate / 60;
    private readonly float[] _output = new float[FrameFrames * AudioMixer.Channels];
    private readonly float[] _tapRead = new float[FrameFrames * AudioMixer.Channels];
    private readonly float[] _mono = new float[FrameFrames];
    private AudioMixer _mixer = null!;
    private AudioTap _tap = null!;
    private SpectralFluxOnsets _detector = null!;
    private float[] _mix = null!;
    private int _at;
    private int _beats;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        string[] stems = [SoundLibrary.BandDrums, SoundLibrary.BandBass, SoundLibrary.BandKeys, SoundLibrary.BandVoice,
            SoundLibrary.BandVoiceHarmony, SoundLibrary.BandShaker, SoundLibrary.BandMix, SoundLibrary.BandDrums];
        foreach (string name in stems)
        {
            var v = _mixer.CreateVoice();
            v.Clip = SoundLibrary.Get(name);
            v.Loop = true;
            v.Volume = 0.3f;
            if (name == SoundLibrary.BandMix)
            {
                v.Mute = true;
                _tap = v.OpenTap();
            }
            v.Play();
        }
        _mix = SoundLibrary.Get(SoundLibrary.BandMix).ToArray();
        _detector = new SpectralFluxOnsets();
        _detector.Onset += _ => _beats++;
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark(Baseline = true, Description = "mixer: 8 stems, one 60 fps frame")]
    public float MixerFrame()
    {
        _mixer.Mix(_output);
        // What the detector's component does with the tap each frame, so the ring never fills.
        _tap.Read(_tapRead);
        return _output[7];
    }

    [Benchmark(Description = "beat detector: one 60 fps frame of the mix")]
    public int DetectorFrame()
    {
        if (_at + FrameFrames > _mix.Length) _at = 0;
        _mix.AsSpan(_at, FrameFrames).CopyTo(_mono);
        _at += FrameFrames;
        _detector.Process(_mono);
        return _beats;
    }
}
