namespace Pictavo.Engine.Animation;

/// <summary>Advances every running animator once per frame, after the frame hooks and sequences.</summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly EngineHost _engine;
    private readonly List<Animator> _animators = [];
    private Animator[] _snapshot = [];

    internal AnimationModule(EngineHost engine) => _engine = engine;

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

public static class AnimationEngineExtensions
{
    /// <summary>
    /// Adds the animation module (once) so that animators play; animators already enabled are picked up.
    /// Call before stepping; not from inside a frame.
    /// </summary>
    public static AnimationModule AddAnimation(this EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetModule<AnimationModule>() is { } existing) return existing;
        var module = new AnimationModule(engine);
        engine.AddModule(module);
        foreach (var b in engine.Behaviours)
            if (b is Animator a && a.IsActiveAndEnabled) module.Register(a);
        return module;
    }
}
