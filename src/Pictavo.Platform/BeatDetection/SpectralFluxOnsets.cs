using System.Numerics;
using System.Runtime.InteropServices;
using Pictavo.Engine.Audio;

namespace Pictavo.Platform.BeatDetection;

/// <summary>
/// Real-time onset detection by spectral flux: mono samples in, onset sample positions out. 1024-sample Hann frames
/// every 512 samples; log-compressed magnitudes; the half-wave-rectified rise summed over the bins; a peak is an onset
/// when it tops an adaptive threshold, is the largest within a short look-ahead and look-back, comes at least
/// <see cref="MinGapSeconds"/> after the previous onset, and the frame is not silent.
/// </summary>
/// <remarks>
/// The threshold is the median of the past ~150 ms of flux times <see cref="ThresholdFactor"/> plus
/// <see cref="ThresholdFloor"/>, and at least <see cref="RelativeThreshold"/> of a slowly decaying peak of recent flux,
/// so that a quiet offbeat under a loud beat is not taken for one. Samples are cut into frames at fixed positions, so the
/// onsets depend on the samples alone, never on how they are handed in. Nothing is allocated after construction.
/// Not thread-safe: one caller at a time.
/// </remarks>
public sealed class SpectralFluxOnsets
{
    public const int FrameSize = 1024;
    public const int Hop = 512;
    public const int SampleRate = AudioMixer.SampleRate;
    public const int Bins = FrameSize / 2;

    public const double MinGapSeconds = 0.1;
    public const float ThresholdFactor = 1.5f;
    public const float ThresholdFloor = 0.02f;
    public const float RelativeThreshold = 0.4f;
    /// <summary>Frames of flux the median is taken over: ~150 ms.</summary>
    public const int MedianFrames = 14;
    /// <summary>Frames after a peak it must top before it counts: ~21 ms.</summary>
    public const int LookAhead = 2;
    public const int LookBack = 3;
    /// <summary>Frames whose RMS is below this (-60 dBFS) are silence: they hold no onset.</summary>
    public const float SilenceRms = 0.001f;
    /// <summary>Magnitudes are compressed as log(1 + Compression × amplitude).</summary>
    public const float Compression = 100f;
    /// <summary>Per-frame decay of the peak the relative threshold follows: halves in about 1.5 s.</summary>
    private const float PeakDecay = 0.99231f;

    /// <summary>Where in a frame an onset found there is placed, as samples from the frame's first sample.</summary>
    public const int OnsetOffset = FrameSize - Hop;

    private readonly float[] _input = new float[FrameSize];
    private readonly float[] _magnitude = new float[Bins];
    private readonly float[] _window;
    private readonly float[] _previous = new float[Bins];
    private readonly float[] _current = new float[Bins];
    private readonly float[] _fluxHistory = new float[MedianFrames + LookAhead + LookBack + 1];
    private readonly bool[] _silentHistory = new bool[MedianFrames + LookAhead + LookBack + 1];
    private readonly float[] _peakBefore = new float[MedianFrames + LookAhead + LookBack + 1];
    private readonly float[] _medianScratch = new float[MedianFrames];
    private readonly RealFft _fft = new(FrameSize);
    private readonly float _scale;
    private int _filled;
    private long _frames;
    private long _lastOnsetFrame = long.MinValue / 2;
    private float _peak;

    public SpectralFluxOnsets()
    {
        _window = Fft.Window(FftWindow.Hann, FrameSize);
        float sum = 0;
        foreach (float w in _window) sum += w;
        _scale = 2f / sum;
    }

    /// <summary>Samples taken in so far.</summary>
    public long SamplesIn { get; private set; }

    /// <summary>Frames analysed so far.</summary>
    public long Frames => _frames;

    /// <summary>Called for each onset with its estimated sample position (from the first sample taken in).</summary>
    public event Action<long>? Onset;

    /// <summary>Back to the state of a new detector (the listeners stay).</summary>
    public void Reset()
    {
        Array.Clear(_input);
        Array.Clear(_previous);
        Array.Clear(_fluxHistory);
        Array.Clear(_silentHistory);
        Array.Clear(_peakBefore);
        _filled = 0;
        _frames = 0;
        _lastOnsetFrame = long.MinValue / 2;
        _peak = 0;
        SamplesIn = 0;
    }

    /// <summary>Takes in the next mono samples; onsets they complete are reported before this returns.</summary>
    public void Process(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, FrameSize - _filled);
            samples[..n].CopyTo(_input.AsSpan(_filled));
            _filled += n;
            SamplesIn += n;
            samples = samples[n..];
            if (_filled < FrameSize) continue;
            AnalyseFrame();
            _input.AsSpan(Hop).CopyTo(_input);
            _filled = FrameSize - Hop;
        }
    }

    private void AnalyseFrame()
    {
        var input = MemoryMarshal.Cast<float, Vector<float>>(_input.AsSpan());
        var sumSquares = Vector<float>.Zero;
        foreach (var v in input) sumSquares += v * v;
        bool silent = MathF.Sqrt(Vector.Sum(sumSquares) / FrameSize) < SilenceRms;

        _fft.Magnitudes(_input, _window, _scale, _magnitude);
        // log(1 + c m) and the rise over the previous frame, summed where it is positive, a vector at a time.
        var current = MemoryMarshal.Cast<float, Vector<float>>(_current.AsSpan());
        var previous = MemoryMarshal.Cast<float, Vector<float>>(_previous.AsSpan());
        var magnitude = MemoryMarshal.Cast<float, Vector<float>>(_magnitude.AsSpan());
        var c = new Vector<float>(Compression);
        var rises = Vector<float>.Zero;
        for (int i = 0; i < current.Length; i++)
        {
            var l = Vector.Log(Vector<float>.One + c * magnitude[i]);
            rises += Vector.Max(l - previous[i], Vector<float>.Zero);
            current[i] = l;
        }
        // Bin 0 (the mean) counts for nothing: its magnitude is set to 0, so its log is 0 in both frames. Before the
        // first frame there was silence, so a sound that starts with the detector is an onset too.
        float flux = Vector.Sum(rises) / Bins;
        _current.AsSpan().CopyTo(_previous);
        if (silent) flux = 0;

        int size = _fluxHistory.Length;
        _fluxHistory[(int)(_frames % size)] = flux;
        _silentHistory[(int)(_frames % size)] = silent;
        _peakBefore[(int)(_frames % size)] = _peak;
        _peak = Math.Max(_peak * PeakDecay, flux);
        _frames++;
        Decide(_frames - 1 - LookAhead);
    }

    /// <summary>Whether frame <paramref name="t"/>, now that its look-ahead has arrived, is an onset.</summary>
    private void Decide(long t)
    {
        if (t < 0) return;
        int size = _fluxHistory.Length;
        float flux = _fluxHistory[(int)(t % size)];
        if (_silentHistory[(int)(t % size)] || flux <= 0) return;
        for (long j = Math.Max(0, t - LookBack); j <= t + LookAhead; j++)
        {
            if (j == t) continue;
            float other = _fluxHistory[(int)(j % size)];
            if (other > flux || (other == flux && j < t)) return;
        }
        int count = 0;
        for (long j = Math.Max(0, t - MedianFrames); j < t; j++) _medianScratch[count++] = _fluxHistory[(int)(j % size)];
        float median = 0;
        if (count > 0)
        {
            var m = _medianScratch.AsSpan(0, count);
            m.Sort();
            median = count % 2 == 1 ? m[count / 2] : 0.5f * (m[count / 2 - 1] + m[count / 2]);
        }
        float threshold = Math.Max(median * ThresholdFactor + ThresholdFloor, RelativeThreshold * _peakBefore[(int)(t % size)]);
        if (flux <= threshold) return;
        if ((t - _lastOnsetFrame) * (double)Hop / SampleRate < MinGapSeconds) return;
        _lastOnsetFrame = t;
        Onset?.Invoke(t * Hop + OnsetOffset);
    }
}
