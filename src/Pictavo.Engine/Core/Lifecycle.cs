namespace Pictavo.Engine;

/// <summary>
/// Calls the lifecycle hooks of every behaviour of one engine. Structural changes made by a hook
/// (objects created, activated or destroyed) never corrupt an iteration: every loop walks a snapshot.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineHost _engine;
    private readonly List<Behaviour> _all = [];
    private readonly List<Behaviour> _pendingStarts = [];
    private Behaviour[] _snapshot = [];
    private int _snapshotCount;
    private bool _anyDead;

    public Lifecycle(EngineHost engine) => _engine = engine;

    public IReadOnlyList<Behaviour> All => _all;

    /// <summary>The same list, for engine look-ups that must not run user code while walking it.</summary>
    public List<Behaviour> AllList => _all;

    public void OnComponentAdded(Component component)
    {
        if (component is not Behaviour b) return;
        _all.Add(b);
        Refresh(b);
    }

    /// <summary>Brings one behaviour's awake / enabled state in line with its object's activity.</summary>
    public void Refresh(Behaviour b)
    {
        if (!b.IsAlive) return;
        bool active = b.SceneObject.ActiveInHierarchy;
        if (active && !b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.CallAwake());
            if (!b.IsAlive) return;
            active = b.SceneObject.ActiveInHierarchy;
        }
        bool enable = active && b.Enabled;
        if (enable && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Call(b, static x => x.CallOnEnable());
            if (!b.Started && !b.PendingStart)
            {
                b.PendingStart = true;
                _pendingStarts.Add(b);
            }
        }
        else if (!enable && b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.CallOnDisable());
        }
        if (!active) _engine.Sequences.StopAll(b);
    }

    public void RefreshSubtree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) Refresh(b);
        }
    }

    /// <summary>Start hooks of behaviours that became active since the last call.</summary>
    public void RunStarts()
    {
        for (int guard = 0; _pendingStarts.Count > 0 && guard < 64; guard++)
        {
            var batch = _pendingStarts.ToArray();
            _pendingStarts.Clear();
            foreach (var b in batch)
            {
                b.PendingStart = false;
                if (b.Started || !b.IsAlive || !b.EnableCalled) continue;
                b.Started = true;
                Call(b, static x => x.CallStart());
            }
        }
    }

    /// <summary>Calls <paramref name="hook"/> on every started, active and enabled behaviour.</summary>
    public void ForEachRunning(Action<Behaviour> hook)
    {
        TakeSnapshot();
        int n = _snapshotCount;
        var items = _snapshot;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b.Started && b.EnableCalled && b.IsAlive) Call(b, hook);
        }
        Array.Clear(items, 0, n);
    }

    /// <summary>Calls <paramref name="hook"/> on every live behaviour whose object is active (enabled or not).</summary>
    public void ForEachActive(Action<Behaviour> hook)
    {
        TakeSnapshot();
        int n = _snapshotCount;
        var items = _snapshot;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b.IsAlive && b.Awoken && b.SceneObject.ActiveInHierarchy) Call(b, hook);
        }
        Array.Clear(items, 0, n);
    }

    private void TakeSnapshot()
    {
        if (_anyDead)
        {
            _all.RemoveAll(static b => !b.IsAlive);
            _anyDead = false;
        }
        if (_snapshot.Length < _all.Count) _snapshot = new Behaviour[Math.Max(_all.Count, _snapshot.Length * 2)];
        _all.CopyTo(_snapshot);
        _snapshotCount = _all.Count;
    }

    public void Call(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { _engine.Log.Exception(e, b); }
    }

    // ---- destruction ----

    public void DestroyObjectNow(SceneObject root)
    {
        if (!root.IsAlive) return;
        var objects = root.SelfAndDescendants().ToArray();
        foreach (var o in objects)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour { EnableCalled: true } b)
                {
                    b.EnableCalled = false;
                    Call(b, static x => x.CallOnDisable());
                }
        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList.ToArray()) DestroyComponentCore(c);
            o.MarkDestroyed();
        }
        var parent = root.Transform.Parent;
        if (parent != null) parent.SceneObject.Transform.DetachChild(root.Transform);
        else root.Scene?.RemoveRoot(root);
        // An old reference to one destroyed object (a static instance, a module's list) would otherwise keep its
        // whole tree reachable, with every texture and mesh on it, for as long as the reference lives.
        foreach (var o in objects) o.ReleaseDestroyedTree();
    }

    public void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour { EnableCalled: true } b)
        {
            b.EnableCalled = false;
            Call(b, static x => x.CallOnDisable());
        }
        DestroyComponentCore(c);
        c.SceneObjectOrNull?.RemoveComponent(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            _engine.Sequences.StopAll(b);
            _engine.Timers.Cancel(b, null);
            if (b.Awoken) Call(b, static x => x.CallOnDestroy());
            _anyDead = true;
        }
        c.MarkDestroyed();
    }
}
