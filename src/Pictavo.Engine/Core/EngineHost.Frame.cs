namespace Pictavo.Engine;

public sealed partial class EngineHost
{
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private int? _pendingScene;
    private readonly List<SceneLoadOperation> _backgroundLoads = [];

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> unscaled seconds. The phases, in order:
    /// input snapshot; physics steps of 0.02 s (physics-step hooks, sequences waiting for the step,
    /// physics and contacts); tracking; start hooks; frame hooks; sequences and delayed calls; animation;
    /// after-frame hooks; rendering; immediate-mode passes; end-of-frame sequences; deferred destroys;
    /// the pending scene switch.
    /// </summary>
    public void Step(float deltaTime)
    {
        if (HasQuit) throw new InvalidOperationException("The engine has quit.");
        _current = this;
        Hosting.LiveResources.EnterEngine(Id);
        InFrame = true;
        try
        {
            var modules = _moduleSnapshot ??= [.. _modules];
            Time.BeginFrame(deltaTime);
            Input.Snapshot();
            NotifyFocus();
            RunPhase(modules, ModulePhase.BeforeFixedSteps);
            Lifecycle.RunStarts();

            int steps = Time.TakeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Time.BeginFixedStep();
                try
                {
                    Lifecycle.ForEachRunning(static b => b.CallFixedUpdate());
                    Sequences.RunPhysicsStep();
                    RunPhase(modules, ModulePhase.PhysicsStep);
                }
                finally { Time.InFixedStep = false; }
            }

            RunPhase(modules, ModulePhase.TrackingUpdate);
            Lifecycle.RunStarts();
            Lifecycle.ForEachRunning(static b => b.CallUpdate());
            Sequences.RunFrame();
            Timers.Run();
            QueueDueDestroys();
            RunPhase(modules, ModulePhase.AfterUpdate);
            Lifecycle.ForEachRunning(static b => b.CallLateUpdate());
            RunPhase(modules, ModulePhase.Render);

            bool guiDrawn = false;
            foreach (var m in modules)
            {
                try { guiDrawn |= m.ImmediateGui(); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (!guiDrawn) RunGuiPass();

            Sequences.RunEndOfFrame();
            RunPhase(modules, ModulePhase.EndOfFrame);
            RunDeferredDestroys();
            RunSceneSwitch();
        }
        finally { InFrame = false; }
    }

    private bool _hadFocus = true;

    /// <summary>The window lost or regained focus (or was minimised): every active behaviour hears it.</summary>
    private void NotifyFocus()
    {
        bool focus = Screen.HasFocus;
        if (focus == _hadFocus) return;
        _hadFocus = focus;
        // In its own method: a lambda's captured state is made on entry to the method that holds it, change or not.
        Tell(!focus);

        void Tell(bool paused) => Lifecycle.ForEachActive(b => b.CallOnApplicationPause(paused));
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void Run(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaTime);
        }
        return condition();
    }

    /// <summary>One immediate-mode pass: the interface hooks of every running behaviour.</summary>
    public void RunGuiPass() => Lifecycle.ForEachRunning(static b => b.CallOnGui());

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private enum ModulePhase { BeforeFixedSteps, PhysicsStep, TrackingUpdate, AfterUpdate, Render, EndOfFrame }

    // A switch rather than a delegate per module and phase: a delegate made every frame is garbage every frame.
    private void RunPhase(IEngineModule[] modules, ModulePhase phase)
    {
        foreach (var m in modules)
        {
            try
            {
                switch (phase)
                {
                    case ModulePhase.BeforeFixedSteps: m.BeforeFixedSteps(); break;
                    case ModulePhase.PhysicsStep: m.PhysicsStep(Time.FixedDeltaTime); break;
                    case ModulePhase.TrackingUpdate: m.TrackingUpdate(); break;
                    case ModulePhase.AfterUpdate: m.AfterUpdate(); break;
                    case ModulePhase.Render: m.Render(); break;
                    case ModulePhase.EndOfFrame: m.EndOfFrame(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys a scene object (with its children) or a component at the end of this frame, or after
    /// <paramref name="delay"/> scaled seconds. It answers <see cref="EngineObject.IsAlive"/> false afterwards.
    /// </summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target == null || !target.IsAlive) return;
        if (delay > 0f) _delayedDestroys.Add((target, Time.TimeAsDouble + delay));
        else if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
        if (!InFrame && delay <= 0f) RunDeferredDestroys();
    }

    /// <summary>Destroys at once; for code that must not see the object again in this frame.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case SceneObject o: Lifecycle.DestroyObjectNow(o); break;
            case Component c: Lifecycle.DestroyComponentNow(c); break;
            case DataAsset a: a.DestroyNow(); break;
        }
    }

    private void QueueDueDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.TimeAsDouble;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroys[i];
            if (now + 1e-5 < due) continue;
            _delayedDestroys.RemoveAt(i);
            if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
        }
    }

    private void RunDeferredDestroys()
    {
        // A destroy hook may destroy more; those go in the same pass.
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 16; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch) DestroyImmediate(target);
        }
    }
}
