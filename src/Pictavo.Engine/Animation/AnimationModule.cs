namespace Pictavo.Engine.Animation;

/// <summary>Advances every running animator once per frame, after the frame hooks and sequences.</summary>
public sealed class AnimationModule : IEngineModule<AnimationModule>
{
    private readonly EngineHost _engine;
    private readonly List<Animator> _animators = [];
    private Animator[] _snapshot = [];

    internal AnimationModule(EngineHost engine) => _engine = engine;

    static AnimationModule IEngineModule<AnimationModule>.Create(EngineHost engine) => new(engine);

    /// <summary>Animators enabled before the module came are picked up.</summary>
    void IEngineModule.Attached()
    {
        // A plain walk, not the engine's query: the query's first use costs a demo's start a few milliseconds.
        var all = _engine.Lifecycle.AllList;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Animator { IsAlive: true, IsActiveAndEnabled: true } a) Register(a);
    }

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    void IEngineModule.AfterUpdate()
    {
        // Events may enable, disable or destroy animators: walk a copy.
        int n = _animators.Count;
        if (_snapshot.Length < n) _snapshot = new Animator[Math.Max(n, _snapshot.Length * 2)];
        _animators.CopyTo(_snapshot);
        var time = _engine.Time;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { _engine.Log.Exception(e, a); }
        }
    }
}
