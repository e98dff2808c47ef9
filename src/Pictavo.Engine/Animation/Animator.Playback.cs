namespace Pictavo.Engine.Animation;

// The state machine: time, transitions, cross-fades and writing the clips' values.
public sealed partial class Animator
{
    [NotCopied] private AnimatorState? _state;
    [NotCopied] private float _time;
    [NotCopied] private AnimatorState? _previous;
    [NotCopied] private float _previousTime;
    [NotCopied] private float _fadeElapsed;
    [NotCopied] private float _fadeDuration;
    [NotCopied] private int _entries;

    /// <summary>The state playing now (the destination during a cross-fade); none before the first frame.</summary>
    public AnimatorState? CurrentState => _state;

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (_state == null && _controller?.DefaultState is { } d) return Info(d, 0f);
        return _state == null ? default : Info(_state, _time);
    }

    /// <summary>Jumps to the state at once (no cross-fade), at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Play(FindState(stateName, $"'{stateName}'"), normalizedTime, 0f);

    public void Play(int stateNameHash, float normalizedTime = 0f) => Play(FindState(stateNameHash, $"with id {stateNameHash}"), normalizedTime, 0f);

    /// <summary>Fades from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds) => Play(FindState(stateName, $"'{stateName}'"), 0f, seconds);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds of the animator's clock and writes the values; the engine calls it each frame.</summary>
    public void Advance(float deltaTime)
    {
        var c = _controller;
        if (c == null) return;
        EnsureRuntime();
        if (_state == null)
        {
            if (c.DefaultState == null) return;
            Enter(c.DefaultState, 0f);
        }

        float step = deltaTime * _speed;
        if (_previous != null)
        {
            float from = _previousTime;
            _previousTime += step * _previous.Speed;
            FireEvents(_previous, from, _previousTime, _entries);
            _fadeElapsed += MathF.Abs(step);
            if (_fadeElapsed >= _fadeDuration) _previous = null;
        }
        if (_state != null)
        {
            float from = _time;
            _time += step * _state.Speed;
            FireEvents(_state, from, _time, _entries);
        }
        if (_state == null || !IsAlive) return;

        TakeTransition(c);
        Write();
    }

    private void TakeTransition(AnimatorController c)
    {
        // Indexed loops: these lists are read through interfaces, whose enumerators would allocate every frame.
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.Destination == _state) continue;
            if (CanFire(t)) { Fire(t); return; }
        }
        var own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanFire(own[i])) { Fire(own[i]); return; }
    }

    private bool CanFire(AnimatorTransition t)
    {
        if (t.HasExitTime && _time / _state!.CycleLength < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        ConsumeTriggers(t);
        StartFade(t.Duration);
        Enter(t.Destination, t.Offset * t.Destination.CycleLength);
    }

    private void Play(AnimatorState? state, float normalizedTime, float fade)
    {
        if (state == null) return;
        EnsureRuntime();
        StartFade(fade);
        Enter(state, normalizedTime * state.CycleLength);
    }

    private void StartFade(float seconds)
    {
        if (seconds > 0f && _state != null)
        {
            _previous = _state;
            _previousTime = _time;
            _fadeElapsed = 0f;
            _fadeDuration = seconds;
        }
        else _previous = null;
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _time = time;
        _entries++;
    }

    private void Write()
    {
        if (_previous != null)
        {
            float w = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            Evaluate(_previous, _previousTime, 1f - w);
            Evaluate(_state!, _time, w);
        }
        else Evaluate(_state!, _time, 1f);

        foreach (var p in _touched) p.Flush();
        _touched.Clear();
    }

    private void Evaluate(AnimatorState state, float time, float weight)
    {
        var clip = state.Clip;
        if (clip == null || weight <= 0f) return;
        if (!_bindings.TryGetValue(clip, out var binding) || binding.Version != clip.Version)
        {
            binding = ClipBinding.Bind(clip, SceneObject, _properties,
                b => Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{b.Property}' of {b.Component} at '{b.Path}', which does not exist.", this));
            _bindings[clip] = binding;
        }
        float t = ClipTime(clip, time);
        foreach (var ch in binding.Channels)
        {
            if (!ch.Property.Touched) _touched.Add(ch.Property);
            ch.Property.Add(ch.Index, ch.Curve.Evaluate(t), weight);
        }
    }

    private static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (length <= 0f) return 0f;
        if (!clip.Loop) return Math.Clamp(time, 0f, length);
        float t = time % length;
        return t < 0 ? t + length : t;
    }

    private static AnimatorStateInfo Info(AnimatorState s, float time) =>
        new(s.NameHash, time / s.CycleLength, s.Clip?.Length ?? 0f, s.Speed, s.Clip?.Loop ?? false);

    private AnimatorState? FindState(string name, string what) => CheckState(_controller?.FindState(name ?? ""), what);

    private AnimatorState? FindState(int hash, string what) => CheckState(_controller?.FindState(hash), what);

    private AnimatorState? CheckState(AnimatorState? state, string what)
    {
        if (state == null) Log.Warning($"Animator on '{Name}': state {what} does not exist.", this);
        return state;
    }
}
