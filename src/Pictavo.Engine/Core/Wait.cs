namespace Pictavo.Engine;

/// <summary>
/// What a timed sequence waits for. Yield <c>null</c> or <see cref="NextFrame"/> to wait one frame.
/// </summary>
public sealed class Wait
{
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Sequence, Until }

    private Wait(WaitKind kind) => Kind = kind;

    internal WaitKind Kind { get; }
    internal double Duration { get; private init; }
    internal Sequence? Other { get; private init; }
    internal Func<bool>? Condition { get; private init; }

    public static readonly Wait NextFrame = new(WaitKind.NextFrame);

    /// <summary>Resumes after rendering and the immediate-mode passes of this frame.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame);

    /// <summary>Resumes in the next physics step, after the physics-step hooks.</summary>
    public static readonly Wait PhysicsStep = new(WaitKind.PhysicsStep);

    /// <summary>Waits scaled seconds (affected by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds) { Duration = seconds };

    /// <summary>Waits unscaled seconds (ignores the time scale).</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds) { Duration = seconds };

    /// <summary>Waits until another sequence has finished or was stopped.</summary>
    public static Wait For(Sequence other) => new(WaitKind.Sequence) { Other = other };

    /// <summary>Checks <paramref name="condition"/> each frame after the frame hooks.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until) { Condition = condition };

    public static Wait While(Func<bool> condition) => new(WaitKind.Until) { Condition = () => !condition() };
}

/// <summary>A running timed sequence; a handle to stop it or wait for it.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait?> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Behaviour Owner { get; }
    public string? Name { get; }

    /// <summary>True once the sequence ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal IEnumerator<Wait?> Routine { get; }
    internal Wait? Waiting;
    internal double WaitStart;
    internal long YieldFrame;
    internal List<Sequence>? Waiters;
    internal bool Queued;

    public void Stop()
    {
        if (Owner.SceneObjectOrNull is { } o) o.Engine.Sequences.Stop(this);
        else Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        try { Routine.Dispose(); }
        catch (Exception) { /* a finally block that throws must not stop the engine */ }
    }
}
