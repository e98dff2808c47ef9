/*
 * Plays each layer as a Track. Advance enters default states, moves the clocks and fires events,
 * lets each layer take at most one transition, then writes the clips' values. Transitions, Play
 * and CrossFade all switch states through StartFade followed by Enter; that order matters, because
 * StartFade saves the state and time that Enter overwrites. Writing runs through Evaluate and
 * EvaluateClip, which add weighted curve samples to bound properties and gather these in _touched
 * until the layer is flushed.
 */
namespace Pictavo.Engine.Animation;

// The state machine: time, transitions, cross-fades and writing the clips' values, once per layer.
public sealed partial class Animator
{
    /// <summary>The playback of one layer: its current state and time, and the state it fades from.</summary>
    private sealed class Track
    {
        public AnimatorState? State;
        /// <summary>
        /// Seconds, not wrapped at the end of a loop: exit times can count whole cycles and
        /// FireEvents can see each pass. ClipTime wraps it only for sampling.
        /// </summary>
        public float Time;
        /// <summary>
        /// Null when no fade is running.
        /// </summary>
        public AnimatorState? Previous;
        public float PreviousTime;
        public float FadeElapsed;
        /// <summary>
        /// Above zero whenever Previous is set, since StartFade is the place that sets both; Write
        /// divides by it.
        /// </summary>
        public float FadeDuration;
    }

    [NotCopied] private Track _base = new();
    /// <summary>
    /// Entry i belongs to the controller's Layers[i], which callers address as layer i + 1.
    /// </summary>
    [NotCopied] private Track[] _layerTracks = [];
    /// <summary>
    /// Counts state entries on all layers together. FireEvents gets the count from before its
    /// calls, and a difference afterwards shows that an event's method switched state.
    /// </summary>
    [NotCopied] private int _entries;

    private AnimatorState? _state { get => _base.State; set => _base.State = value; }
    private AnimatorState? _previous { get => _base.Previous; set => _base.Previous = value; }

    /// <summary>The state playing now (the destination during a cross-fade); none before the first frame.</summary>
    public AnimatorState? CurrentState => _base.State;

    /// <summary>The state playing on layer <paramref name="layer"/> (0 = the controller's own states).</summary>
    public AnimatorState? CurrentStateOnLayer(int layer) =>
        layer == 0 ? _base.State : layer - 1 < _layerTracks.Length ? _layerTracks[layer - 1].State : null;

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        // Before the first Advance nothing has been entered, so the default state is reported at
        // time 0.
        if (_base.State == null && _controller?.DefaultState is { } d) return Info(d, 0f);
        return _base.State == null ? default : Info(_base.State, _base.Time);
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
        // Layers were added or removed. Tracks are kept by index with their playing state; new
        // ones start empty and get their default state below.
        if (_layerTracks.Length != c.Layers.Count)
        {
            var tracks = new Track[c.Layers.Count];
            for (int i = 0; i < tracks.Length; i++) tracks[i] = i < _layerTracks.Length ? _layerTracks[i] : new Track();
            _layerTracks = tracks;
        }
        if (_base.State == null)
        {
            // With no default state the animator stands still until Play enters one.
            if (c.DefaultState == null) return;
            Enter(_base, c.DefaultState, 0f);
        }
        for (int i = 0; i < _layerTracks.Length; i++)
            if (_layerTracks[i].State == null && c.Layers[i].DefaultState is { } d) Enter(_layerTracks[i], d, 0f);

        // Negative when playing backwards. Each state's own speed is applied later, in Step.
        float step = deltaTime * _speed;
        if (!Step(_base, step)) return;
        for (int i = 0; i < _layerTracks.Length; i++)
            if (!Step(_layerTracks[i], step)) return;

        // Runs after the clocks and events of all layers, so a parameter set by an event's method
        // counts in this same frame. Layers go in order: a trigger used up by the base layer is
        // already 0 for the later ones.
        TakeTransition(c, _base);
        for (int i = 0; i < _layerTracks.Length; i++) TakeTransition(c.Layers[i], _layerTracks[i]);
        Write();
    }

    /// <summary>Moves a layer's clocks and fires its events; false once this animator was switched off or destroyed by one.</summary>
    private bool Step(Track track, float step)
    {
        if (track.Previous != null)
        {
            // The state being faded out keeps playing and still fires its events.
            float from = track.PreviousTime;
            track.PreviousTime += step * SpeedOf(track.Previous);
            FireEvents(track.Previous, from, track.PreviousTime, _entries);
            // Uses the absolute step, without the state's speed, so a fade also completes in
            // reverse playback or on a stopped state.
            track.FadeElapsed += MathF.Abs(step);
            if (track.FadeElapsed >= track.FadeDuration) track.Previous = null;
        }
        if (track.State != null)
        {
            // Read only now, as the events fired above may have called Play; _entries is passed
            // afresh for the same reason.
            float from = track.Time;
            track.Time += step * SpeedOf(track.State);
            FireEvents(track.State, from, track.Time, _entries);
        }
        return track.State != null && IsAlive;
    }

    /// <summary>
    /// A speed parameter that cannot be read gives 0, which freezes the state.
    /// </summary>
    private float SpeedOf(AnimatorState state) =>
        state.SpeedParameter is { } p ? state.Speed * GetFloat(p) : state.Speed;

    /// <summary>
    /// Any-state transitions come before the state's own, and in each list the first that can fire
    /// wins.
    /// </summary>
    private void TakeTransition(AnimatorController c, Track track)
    {
        // Indexed loops: these lists are read through interfaces, whose enumerators would allocate every frame.
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Otherwise a condition that stays true, such as a set Bool, would restart the state
            // every frame.
            if (!t.CanTransitionToSelf && t.Destination == track.State) continue;
            if (CanFire(track, t)) { Fire(track, t); return; }
        }
        var own = track.State!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (CanFire(track, own[i])) { Fire(track, own[i]); return; }
    }

    private bool CanFire(Track track, AnimatorTransition t)
    {
        // Exit time is in cycles and stays passed: with a CycleLength of 2, an ExitTime of 0.75
        // allows firing from 1.5 seconds on, and 1.5 from 3 seconds on.
        if (t.HasExitTime && track.Time / track.State!.CycleLength < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private void Fire(Track track, AnimatorTransition t)
    {
        ConsumeTriggers(t);
        StartFade(track, t.Duration);
        // Offset is in cycles too: 0.5 with a CycleLength of 2 starts at 1 second.
        Enter(track, t.Destination, t.Offset * t.Destination.CycleLength);
    }

    private void Play(AnimatorState? state, float normalizedTime, float fade)
    {
        if (state == null) return;
        EnsureRuntime();
        var track = TrackOf(state);
        StartFade(track, fade);
        Enter(track, state, normalizedTime * state.CycleLength);
    }

    private Track TrackOf(AnimatorState state)
    {
        var layers = _controller?.Layers;
        if (layers == null) return _base;
        // Compares the state found, not just its hash, so a state of the same name in another
        // layer does not match.
        for (int i = 0; i < layers.Count && i < _layerTracks.Length; i++)
            if (layers[i].FindState(state.NameHash) == state) return _layerTracks[i];
        return _base;
    }

    private static void StartFade(Track track, float seconds)
    {
        if (seconds > 0f && track.State != null)
        {
            // A fade begun during another drops the older source, so at most two states are mixed.
            track.Previous = track.State;
            track.PreviousTime = track.Time;
            track.FadeElapsed = 0f;
            track.FadeDuration = seconds;
        }
        else track.Previous = null;
    }

    private void Enter(Track track, AnimatorState state, float time)
    {
        track.State = state;
        track.Time = time;
        // Counts re-entering the same state as well, which ends the event run of the earlier
        // entry.
        _entries++;
    }

    private void Write()
    {
        Write(_base);
        // Flushed before the next layer is evaluated, so weights add up within one layer and do
        // not mix across layers.
        foreach (var p in _touched) p.Flush();
        _touched.Clear();
        // A later layer overrides what the earlier ones wrote to the same property.
        for (int i = 0; i < _layerTracks.Length; i++)
        {
            Write(_layerTracks[i]);
            foreach (var p in _touched) p.Flush();
            _touched.Clear();
        }
    }

    private void Write(Track track)
    {
        if (track.State == null) return;
        if (track.Previous != null)
        {
            // With 0.1 of 0.4 seconds elapsed, w is 0.25: the old state weighs 0.75 and the new
            // one 0.25. On the frame a fade starts, w is 0 and only the old state is written.
            float w = Math.Clamp(track.FadeElapsed / track.FadeDuration, 0f, 1f);
            Evaluate(track.Previous, track.PreviousTime, 1f - w);
            Evaluate(track.State, track.Time, w);
        }
        else Evaluate(track.State, track.Time, 1f);
    }

    private void Evaluate(AnimatorState state, float time, float weight)
    {
        if (weight <= 0f) return;
        if (state.BlendParameter is { } parameter && state.BlendMotions.Count > 0)
        {
            var motions = state.BlendMotions;
            float v = GetFloat(parameter);
            // Finds the first threshold not below v, which relies on ascending thresholds. Outside
            // their range the first or last clip plays alone.
            int hi = 0;
            while (hi < motions.Count && motions[hi].Threshold < v) hi++;
            if (hi == 0) EvaluateClip(motions[0].Clip, time, weight);
            else if (hi == motions.Count) EvaluateClip(motions[^1].Clip, time, weight);
            else
            {
                var (t0, c0) = motions[hi - 1];
                var (t1, c1) = motions[hi];
                // Thresholds 2 and 6 with v = 3 give w = 0.25, so c0 gets three quarters of the
                // weight. Both clips are sampled at the same seconds, each fitted to its own
                // length by ClipTime.
                float w = t1 > t0 ? (v - t0) / (t1 - t0) : 1f;
                EvaluateClip(c0, time, weight * (1f - w));
                EvaluateClip(c1, time, weight * w);
            }
            return;
        }
        if (state.Clip is { } clip) EvaluateClip(clip, time, weight);
    }

    private void EvaluateClip(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        // Curves were changed since the clip was bound, or it was never bound here.
        if (!_bindings.TryGetValue(clip, out var binding) || binding.Version != clip.Version) binding = Bind(clip);
        float t = ClipTime(clip, time);
        foreach (var ch in binding.Channels)
        {
            // Several clips may add to one property in a pass; the check keeps it from being
            // listed again for Flush.
            if (!ch.Property.Touched) _touched.Add(ch.Property);
            ch.Property.Add(ch.Index, ch.Curve.Evaluate(t), weight);
        }
    }

    // Apart from the evaluation: its warning lambda would otherwise be made on every evaluation.
    private ClipBinding Bind(AnimationClip clip)
    {
        var binding = ClipBinding.Bind(clip, SceneObject, _properties,
            b => Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates '{b.Property}' of {b.Component} at '{b.Path}', which does not exist.", this));
        // Replaces an outdated binding. As the result is cached, a missing target is warned about
        // once per binding, not every frame.
        _bindings[clip] = binding;
        return binding;
    }

    private static float ClipTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        // Also keeps the remainder below from dividing by zero.
        if (length <= 0f) return 0f;
        if (!clip.Loop) return Math.Clamp(time, 0f, length);
        // The remainder keeps the sign of time: with length 2, a time of 5 gives 1, while -0.5
        // stays -0.5 and becomes 1.5.
        float t = time % length;
        return t < 0 ? t + length : t;
    }

    /// <summary>
    /// Normalized time is not wrapped: 2.5 means halfway through the third cycle. A state without a
    /// clip reports length 0 and no loop.
    /// </summary>
    private static AnimatorStateInfo Info(AnimatorState s, float time) =>
        new(s.NameHash, time / s.CycleLength, s.Clip?.Length ?? 0f, s.Speed, s.Clip?.Loop ?? false);

    private AnimatorState? FindState(string name, string what) => CheckState(FindAnyLayer(NameHash.Of(name ?? "")), what);

    private AnimatorState? FindState(int hash, string what) => CheckState(FindAnyLayer(hash), what);

    /// <summary>
    /// The controller's own states come first, then the layers in order, so a name used twice
    /// resolves to the earliest.
    /// </summary>
    private AnimatorState? FindAnyLayer(int hash)
    {
        if (_controller?.FindState(hash) is { } s) return s;
        if (_controller == null) return null;
        foreach (var layer in _controller.Layers)
            if (layer.FindState(hash) is { } l) return l;
        return null;
    }

    /// <summary>
    /// Warns here for both lookups, so Play can simply ignore a null state.
    /// </summary>
    private AnimatorState? CheckState(AnimatorState? state, string what)
    {
        if (state == null) Log.Warning($"Animator on '{Name}': state {what} does not exist.", this);
        return state;
    }
}
