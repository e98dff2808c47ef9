using System.Diagnostics;

namespace Pictavo.Engine;

/// <summary>The clock of one engine. Times are seconds since the engine started.</summary>
public sealed class Time
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _now;
    private double _unscaledNow;
    private float _timeScale = 1f;

    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run per frame; time beyond them is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled time since start (at the start of this frame, or of this physics step).</summary>
    public float Now => (float)(InFixedStep ? FixedTime : _now);

    public double TimeAsDouble => InFixedStep ? FixedTime : _now;

    /// <summary>Scaled duration of this frame (the physics step length inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;

    public float UnscaledDeltaTime { get; private set; }
    public float UnscaledNow => (float)_unscaledNow;
    public double UnscaledTimeAsDouble => _unscaledNow;

    /// <summary>Wall-clock seconds since the engine was created (not driven by the frame clock).</summary>
    public double RealTime => _real.Elapsed.TotalSeconds;

    public long FrameCount { get; private set; }

    /// <summary>Scaled time at which the current or last physics step started.</summary>
    public double FixedTime { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
    }

    internal float ScaledDelta { get; private set; }
    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = Math.Max(0f, unscaledDelta);
        ScaledDelta = UnscaledDeltaTime * _timeScale;
        _unscaledNow += UnscaledDeltaTime;
        _now += ScaledDelta;
        FixedAccumulator += ScaledDelta;
    }

    /// <summary>How many physics steps this frame runs; drops time when far behind.</summary>
    internal int TakeFixedSteps()
    {
        double step = FixedDeltaTime;
        int n = (int)Math.Floor((FixedAccumulator + 1e-9) / step);
        if (n > MaxFixedStepsPerFrame)
        {
            n = MaxFixedStepsPerFrame;
            FixedAccumulator = 0;
        }
        else
        {
            FixedAccumulator = Math.Max(0, FixedAccumulator - n * step);
        }
        return n;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
    }
}
