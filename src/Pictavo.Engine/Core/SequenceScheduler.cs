/*
 * Advances iterator-based sequences step by step, each yielded Wait deciding where the sequence is
 * parked. Advance runs one step and puts the sequence in the frame, end-of-frame or physics queue,
 * or in the Waiters list of an unfinished sequence it waits for. The three Run methods drain their
 * queue through RunQueue, which resumes what is due and puts the rest back. _byOwner lists the
 * unfinished sequences of each behaviour, and Complete is the common way out for ending, stopping
 * and failing.
 */
namespace Pictavo.Engine;

/// <summary>Runs every timed sequence of one engine on the main thread.</summary>
public sealed class SequenceScheduler
{
    private readonly EngineHost _engine;
    private readonly List<Sequence> _frame = [];
    private readonly List<Sequence> _endOfFrame = [];
    private readonly List<Sequence> _physics = [];
    /// <summary>
    /// Shared by the three queues, so a sequence must not trigger another queue run from inside its
    /// step: that would change the buffer while it is being enumerated.
    /// </summary>
    private readonly List<Sequence> _buffer = [];
    private readonly Dictionary<Behaviour, List<Sequence>> _byOwner = [];

    /// <summary>
    /// Kept in a field so that RunFrame does not allocate a new delegate on each call.
    /// </summary>
    private readonly Func<Sequence, bool> _isDueThisFrame;

    internal SequenceScheduler(EngineHost engine)
    {
        _engine = engine;
        _isDueThisFrame = IsDueThisFrame;
    }

    /// <summary>Number of sequences not yet finished.</summary>
    public int RunningCount => _byOwner.Values.Sum(l => l.Count);

    /// <summary>
    /// Runs the routine up to its first yield before returning, so the returned sequence may
    /// already be done.
    /// </summary>
    internal Sequence Start(Behaviour owner, IEnumerator<Wait?> routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine, name);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Sequence '{name ?? "routine"}' couldn't be started because the object '{owner.Name}' is inactive.", owner);
            sequence.Finish();
            return sequence;
        }
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = [];
        // Must come before Advance: a routine that ends in its first step is completed there, and
        // Complete has to find it in the list to remove it.
        list.Add(sequence);
        Advance(sequence);
        return sequence;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var s in list.ToArray())
            if (s.Name == name) Complete(s);
    }

    internal void StopAll(Behaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        // Iterates a copy because Complete removes from the list. Completing one sequence can also
        // advance another that waits for it, so a later entry may run one more step before its own
        // turn to be stopped.
        foreach (var s in list.ToArray()) Complete(s);
    }

    /// <summary>Resumes sequences waiting a frame, for time or for a condition.</summary>
    internal void RunFrame() => RunQueue(_frame, resumable: _isDueThisFrame);

    internal void RunEndOfFrame() => RunQueue(_endOfFrame, resumable: _ => true);

    internal void RunPhysicsStep() => RunQueue(_physics, resumable: _ => true);

    private bool IsDueThisFrame(Sequence s)
    {
        var w = s.Waiting;
        // A bare null yield counts as a wait for the next frame: yielded in frame 10, it is due
        // once FrameCount reaches 11, even if the queue runs again during frame 10.
        if (w == null) return s.YieldFrame < _engine.Time.FrameCount;
        // The 1e-5 tolerance keeps rounding in the summed time from costing a whole extra frame: a
        // 0.5 s wait with 0.499995 s elapsed passes, as the limit is 0.49999.
        return w.Kind switch
        {
            Wait.WaitKind.NextFrame => s.YieldFrame < _engine.Time.FrameCount,
            Wait.WaitKind.Seconds => _engine.Time.TimeAsDouble - s.WaitStart >= w.Duration - 1e-5,
            Wait.WaitKind.RealSeconds => _engine.Time.UnscaledTimeAsDouble - s.WaitStart >= w.Duration - 1e-5,
            Wait.WaitKind.Until => SafeCondition(s, w.Condition!),
            _ => false,
        };
    }

    private bool SafeCondition(Sequence s, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            _engine.Log.Exception(e, s.Owner);
            // A condition that throws ends its sequence; otherwise it would throw and be logged
            // again on every frame.
            Complete(s);
            return false;
        }
    }

    private void RunQueue(List<Sequence> queue, Func<Sequence, bool> resumable)
    {
        if (queue.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(queue);
        // Emptied before the loop so that sequences yielding again during this run collect here
        // for the next run, instead of being resumed twice in one pass.
        queue.Clear();
        foreach (var s in _buffer)
        {
            s.Queued = false;
            // Stopping does not take a sequence out of its queue, so stopped ones are dropped
            // here.
            if (s.IsDone) continue;
            if (!resumable(s))
            {
                // Checked again because resumable may have completed the sequence when its
                // condition threw.
                if (!s.IsDone) Enqueue(queue, s);
                continue;
            }
            Advance(s);
        }
        _buffer.Clear();
    }

    private static void Enqueue(List<Sequence> queue, Sequence s)
    {
        s.Queued = true;
        queue.Add(s);
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _engine.Log.Exception(e, s.Owner);
            more = false;
        }
        // The step may have stopped its own sequence; going on would queue it again after it was
        // completed.
        if (s.IsDone) return;
        if (!more) { Complete(s); return; }

        var wait = s.Routine.Current;
        s.Waiting = wait;
        // Recorded for every kind of wait, though only the null and NextFrame checks read it.
        s.YieldFrame = _engine.Time.FrameCount;
        switch (wait?.Kind)
        {
            case null:
            case Wait.WaitKind.NextFrame:
            case Wait.WaitKind.Until:
                Enqueue(_frame, s);
                break;
            case Wait.WaitKind.Seconds:
                s.WaitStart = _engine.Time.TimeAsDouble;
                Enqueue(_frame, s);
                break;
            case Wait.WaitKind.RealSeconds:
                s.WaitStart = _engine.Time.UnscaledTimeAsDouble;
                Enqueue(_frame, s);
                break;
            case Wait.WaitKind.EndOfFrame:
                Enqueue(_endOfFrame, s);
                break;
            case Wait.WaitKind.PhysicsStep:
                Enqueue(_physics, s);
                break;
            case Wait.WaitKind.Sequence:
                var other = wait.Other!;
                if (other.IsDone) Enqueue(_frame, s);
                else (other.Waiters ??= []).Add(s);
                break;
        }
    }

    /// <summary>Stops one sequence as if it had ended: it leaves its owner's list and its waiters resume.</summary>
    internal void Stop(Sequence s) => Complete(s);

    private void Complete(Sequence s)
    {
        // Forgotten even when already done: an owner's list that kept stopped sequences would grow with every
        // stop and keep a destroyed behaviour, and its whole scene, reachable from the engine.
        if (_byOwner.TryGetValue(s.Owner, out var owned) && owned.Remove(s) && owned.Count == 0) _byOwner.Remove(s.Owner);
        if (s.IsDone && s.Waiters == null) return;
        s.Finish();
        var waiters = s.Waiters;
        // Detached before the waiters run, so a nested Complete on the same sequence cannot resume
        // them a second time.
        s.Waiters = null;
        if (waiters == null) return;
        // A sequence waiting for another resumes as soon as that one ends, in the same phase.
        foreach (var w in waiters)
            if (!w.IsDone && w.Owner.IsAlive && w.Owner.SceneObject.ActiveInHierarchy) Advance(w);
    }
}
