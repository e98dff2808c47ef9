namespace Pictavo.Engine.Animation;

// Animation events: each fires once for every pass of playback over its time, also when one frame
// steps over it (or over several passes of a looping clip).
public sealed partial class Animator
{
    // A frame this long on a short looping clip would otherwise make thousands of calls.
    private const int MaxPassesPerStep = 64;

    private void FireEvents(AnimatorState state, float from, float to, int entry)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || from == to) return;
        // Playback covers [lo, hi): an event at the start fires on entry, one at the end of a held clip once.
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        float length = clip.Length;
        var events = clip.Events;
        if (!clip.Loop || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time >= lo && events[i].Time < hi && !Fire(events[i], clip, entry)) return;
            return;
        }
        long first = (long)MathF.Floor(lo / length), last = (long)MathF.Floor(hi / length);
        if (last - first >= MaxPassesPerStep) first = last - MaxPassesPerStep + 1;
        for (long pass = first; pass <= last; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                double at = pass * (double)length + events[i].Time;
                if (at >= lo && at < hi && !Fire(events[i], clip, entry)) return;
            }
    }

    /// <summary>Calls the event's method on every behaviour of this object that has it; false once the animator moved on.</summary>
    private bool Fire(AnimationEvent e, AnimationClip clip, int entry)
    {
        int receivers = 0;
        foreach (var c in SceneObject.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            if (TryCall(b, e)) receivers++;
        }
        if (receivers == 0) Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{Name}' has no receiver.", this);
        // A receiver that played another state, or switched this animator off, ends this state's events.
        return IsActiveAndEnabled && _entries == entry;
    }

    private bool TryCall(Behaviour b, AnimationEvent e)
    {
        foreach (var m in MethodCalls.Find(b.GetType(), e.FunctionName))
        {
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? [] : ArgumentFor(ps[0].ParameterType, e);
            if (args == null) continue;
            try { m.Invoke(b, args); }
            catch (System.Reflection.TargetInvocationException x) { Log.Exception(x.InnerException ?? x, b); }
            return true;
        }
        return false;
    }

    private static object?[]? ArgumentFor(Type type, AnimationEvent e) =>
        type == typeof(float) ? [e.FloatParameter]
        : type == typeof(int) ? [e.IntParameter]
        : type == typeof(string) ? [e.StringParameter]
        : type == typeof(AnimationEvent) ? [e]
        : null;
}
