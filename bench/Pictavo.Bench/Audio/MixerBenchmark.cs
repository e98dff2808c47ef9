/*
 * Measures the cost of mixing one frame of sound under a steady load. Setup builds one mixer with
 * eight looping stem voices and four effect voices, then starts sixteen one-shots. Frame tops the
 * one-shots up through Trigger, mixes into a reused buffer and reads a spectrum from the first
 * stem. The mixer, its voices and the trigger counter carry over between calls, so playback moves
 * on from frame to frame. The nested config adds a results column computed from the mean time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pictavo.Content.Sounds;
using Pictavo.Engine.Audio;

namespace Pictavo.Bench.Audio;

/// <summary>
/// One 60 fps frame of band-scene audio: 8 looping stereo 44.1 kHz stems (resampled), 16 one-shots kept going, and one
/// 64-bin spectrum read. The "Core %" column is the share of one core this costs at 60 frames per second.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CoreShareConfig))]
public class MixerBenchmark
{
    private const int FrameFrames = AudioMixer.SampleRate / 60;
    private readonly float[] _output = new float[FrameFrames * AudioMixer.Channels];
    private readonly float[] _spectrum = new float[64];
    private AudioMixer _mixer = null!;
    private AudioVoice[] _stems = null!;
    private AudioVoice[] _effects = null!;
    private AudioClip[] _shots = null!;
    private int _next;

    /// <summary>How the stems hold their samples (the band's own are held at 16 bits).</summary>
    [Params(AudioSampleStorage.Float32, AudioSampleStorage.Pcm16)]
    public AudioSampleStorage Storage { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer();
        _stems = new AudioVoice[8];
        for (int s = 0; s < _stems.Length; s++)
        {
            _stems[s] = _mixer.CreateVoice();
            _stems[s].Clip = Stem(s, Storage);
            _stems[s].Loop = true;
            _stems[s].Volume = 0.3f;
            _stems[s].Play();
        }
        // Looping sounds are left out because Frame counts on one-shots ending and being replaced.
        _shots = SoundLibrary.Names.Except(SoundLibrary.LoopNames).Select(SoundLibrary.Get).ToArray();
        _effects = new AudioVoice[4];
        for (int v = 0; v < _effects.Length; v++)
        {
            _effects[v] = _mixer.CreateVoice();
            _effects[v].Pitch = 0.9f + 0.07f * v;
            _effects[v].Volume = 0.2f;
        }
        for (int i = 0; i < 16; i++) Trigger();
    }

    [GlobalCleanup]
    public void Cleanup() => _mixer.Dispose();

    [Benchmark(Description = "8 stems + 16 one-shots + 64-bin spectrum, one 60 fps frame")]
    public float Frame()
    {
        // Keep 16 one-shots sounding: replace each that ended.
        int playing = 0;
        foreach (var v in _effects) playing += v.OneShotCount;
        // With 13 still sounding, three are started; with 16 the loop does nothing. This comes
        // before the mix so that the new ones are heard in this frame.
        for (int i = playing; i < 16; i++) Trigger();
        _mixer.Mix(_output);
        _stems[0].GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
        return _spectrum[3];
    }

    /// <summary>
    /// One counter picks both voice and clip, so the sixteen calls in Setup give each of the four
    /// voices four one-shots.
    /// </summary>
    private void Trigger()
    {
        var voice = _effects[_next % _effects.Length];
        voice.PlayOneShot(_shots[_next % _shots.Length], 0.5f);
        _next++;
    }

    private static AudioClip Stem(int index, AudioSampleStorage storage)
    {
        const int rate = 44100;
        int frames = rate * 8;
        var data = new float[frames * 2];
        // Pitches run from 110 Hz to 302.5 Hz in steps of 27.5 Hz. Over 8 seconds each makes a
        // whole number of cycles (880 for the first), as does the 2 Hz swell (16), so the loop
        // joins without a jump.
        double hz = 110 * (1 + index * 0.25);
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(0.4 * Math.Sin(2 * Math.PI * hz * i / rate) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 2 * i / rate)));
            data[2 * i] = v;
            data[2 * i + 1] = -v;
        }
        return AudioClip.Create($"stem-{index}", data, 2, rate, storage);
    }

    private sealed class CoreShareConfig : ManualConfig
    {
        public CoreShareConfig() => AddColumn(new CoreShareColumn());
    }

    private sealed class CoreShareColumn : IColumn
    {
        public string Id => "CoreShare";
        public string ColumnName => "Core % at 60 fps";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Mean time per frame as a share of one core's 1/60 s";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            // The mean is in nanoseconds and a frame lasts 1e9 / 60, about 16,666,667, so a mean
            // of 500,000 shows as 3.00 %. A case without statistics shows a dash.
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats == null ? "-" : $"{stats.Mean / (1e9 / 60) * 100:0.00} %";
        }
    }
}
