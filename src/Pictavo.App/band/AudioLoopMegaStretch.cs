using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Platform.BeatDetection;

namespace Pictavo.App.Band;

/// <summary>
/// Chooses how the card's deformers move: with the beat clock (<see cref="AnimationMode.FixedTempo"/>), with detected
/// beats, or with the loudness of the card's own stem, the mean or the median of its last spectrum sums.
/// </summary>
/// <remarks>The deformation holds still while the stem is silent or the card is not tracked; the beat clocks keep
/// running. Nothing is allocated per frame.</remarks>
public sealed class AudioLoopMegaStretch : Behaviour
{
    public enum AnimationMode
    {
        FixedTempo = 0,
        BeatDetection = 1,
        Average = 2,
        Median = 3,
    }

    public const int queueSize = 10;
    public const int SamplesSize = 64;

    public AnimationMode animationMode = AnimationMode.Average;
    public FftWindow fftWindow = FftWindow.BlackmanHarris;
    public BeatDetector? audioProcessor;

    [NotCopied] private readonly float[] mSamples = new float[SamplesSize];
    [NotCopied] private readonly Queue<float> queue = new(queueSize + 1);
    [NotCopied] private readonly float[] _sorted = new float[queueSize + 1];
    [NotCopied] private ModifierParams[] mModifiers = [];
    [NotCopied] private AudioLoop? mAudioLoop;
    [NotCopied] private TrackableDetector? mTrackableDetector;
    [NotCopied] private BeatDetector? _subscribedTo;

    public IReadOnlyCollection<float> Queue => queue;
    public IReadOnlyList<ModifierParams> Modifiers => mModifiers;

    protected override void Start()
    {
        mModifiers = GetComponentsInChildren<ModifierParams>();
        mAudioLoop = GetComponent<AudioLoop>();
        mTrackableDetector = GetComponent<TrackableDetector>();
    }

    protected override void OnEnable()
    {
        // Remembered, so a mode change while enabled can neither leave a second subscription nor lose the first.
        if (animationMode == AnimationMode.BeatDetection && _subscribedTo == null && audioProcessor.Alive())
        {
            audioProcessor!.OnBeat += Beat;
            _subscribedTo = audioProcessor;
        }
    }

    protected override void OnDisable()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.OnBeat -= Beat;
        _subscribedTo = null;
    }

    protected override void Update()
    {
        if (animationMode is AnimationMode.FixedTempo or AnimationMode.Average or AnimationMode.Median)
            foreach (var m in mModifiers) m.PingPong();
        // A dual track's models follow whichever of its stems is heard, or they would freeze beside a partner card.
        var source = mAudioLoop?.AudibleSource;
        if (source == null || !source.IsPlaying || mTrackableDetector is not { detected: true }) return;
        if (animationMode == AnimationMode.Average)
        {
            SumSpectrum(source);
            SetValues(queue.Count < 2 ? 0f : Mean());
        }
        else if (animationMode == AnimationMode.Median)
        {
            SumSpectrum(source);
            SetValues(queue.Count < 3 ? 0f : MedianOfQueue());
        }
        foreach (var m in mModifiers) m.LerpValue();
    }

    private void Beat()
    {
        foreach (var m in mModifiers) m.value = -m.value;
    }

    private void SumSpectrum(AudioSource source)
    {
        source.GetSpectrumData(mSamples, 0, fftWindow);
        float sum = 0;
        foreach (float v in mSamples) sum += v;
        queue.Enqueue(sum);
        if (queue.Count > queueSize) queue.Dequeue();
    }

    private void SetValues(float v)
    {
        foreach (var m in mModifiers) m.value = v;
    }

    private float Mean()
    {
        float sum = 0;
        foreach (float v in queue) sum += v;
        return sum / queue.Count;
    }

    private float MedianOfQueue()
    {
        int n = 0;
        foreach (float v in queue) _sorted[n++] = v;
        return Median(_sorted.AsSpan(0, n));
    }

    /// <summary>The median of <paramref name="values"/> (of the two middle ones, their mean), whatever order they came in;
    /// sorts the span in place.</summary>
    internal static float Median(Span<float> values)
    {
        int n = values.Length;
        if (n == 0) return 0;
        values.Sort();
        return n % 2 == 1 ? values[n / 2] : 0.5f * (values[n / 2 - 1] + values[n / 2]);
    }
}
