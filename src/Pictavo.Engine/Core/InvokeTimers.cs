namespace Pictavo.Engine;

/// <summary>Delayed and repeating calls by method name, on scaled time.</summary>
public sealed class InvokeTimers
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly EngineHost _engine;
    private readonly List<Entry> _entries = [];

    internal InvokeTimers(EngineHost engine) => _engine = engine;

    internal void Add(Behaviour owner, string method, float delay, float repeat)
    {
        if (MethodCalls.Find(owner.GetType(), method).Length == 0)
        {
            _engine.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.", owner);
            return;
        }
        _entries.Add(new Entry { Owner = owner, Method = method, Due = _engine.Time.TimeAsDouble + Math.Max(0f, delay), Repeat = repeat });
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? method) =>
        _entries.Exists(e => !e.Cancelled && e.Owner == owner && (method == null || e.Method == method));

    internal void Run()
    {
        if (_entries.Count == 0) return;
        double now = _engine.Time.TimeAsDouble;
        // Calls made by a callee (a new Invoke) join the list but wait for the next frame.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Owner.IsAlive) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-5) continue;
            // Like sequences, delayed calls belong to the behaviour's life, not to its enabled flag.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { MethodCalls.TryCall(e.Owner, e.Method, null, false, out _); }
            catch (Exception ex) { _engine.Log.Exception(ex, e.Owner); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }
}
