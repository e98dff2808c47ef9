namespace Pictavo.Engine.Animation;

/// <summary>A state of a controller: the clip it plays, its speed and the transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = [];

    internal AnimatorState(string name)
    {
        Name = name;
        NameHash = Animation.NameHash.Of(name);
    }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>None plays nothing; such a state counts as one second long for normalised time.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> as well (none: only the fixed speed).</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>For a 1D blend state: the float parameter that picks the mix of <see cref="BlendMotions"/>.</summary>
    public string? BlendParameter { get; set; }

    /// <summary>The clips of a 1D blend state by rising threshold; the two around the parameter's value are mixed.</summary>
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> BlendMotions => _blend;

    private readonly List<(float Threshold, AnimationClip Clip)> _blend = [];

    /// <summary>Makes this a 1D blend state by <paramref name="parameter"/>; the first clip also gives its length and events.</summary>
    public AnimatorState BlendBy(string parameter, params (float Threshold, AnimationClip Clip)[] motions)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (motions.Length == 0) throw new ArgumentException("A blend state needs at least one clip.", nameof(motions));
        BlendParameter = parameter;
        _blend.Clear();
        // A stable insertion by threshold: the library's ordering over tuples is compiled at run time, on the start path.
        foreach (var motion in motions)
        {
            int at = _blend.Count;
            while (at > 0 && _blend[at - 1].Threshold.CompareTo(motion.Threshold) > 0) at--;
            _blend.Insert(at, motion);
        }
        Clip ??= _blend[0].Clip;
        return this;
    }

    /// <summary>Tested in the order added; the first that holds fires.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Seconds of one pass, as used for normalised time.</summary>
    internal float CycleLength => Clip is { Length: > 0f } c ? c.Length : 1f;

    public override string ToString() => $"AnimatorState '{Name}'";
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is on, or a trigger is set.</summary>
    If,
    /// <summary>A bool is off, or a trigger is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a parameter; ints compare with the threshold truncated, floats with it as is.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold)
{
    public int ParameterHash { get; } = NameHash.Of(Parameter);
}

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds and, with <see cref="HasExitTime"/>, the
/// state's normalised time has reached <see cref="ExitTime"/>. Triggers it tests are consumed when it fires.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>The earliest normalised time of the source state (1 = the end of its first pass) at which it may fire.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade from the source state; 0 switches at once.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: may also fire while its destination is playing (restarting it).</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => AddCondition(AnimatorConditionMode.If, parameter);
    public AnimatorTransition IfNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, parameter);
    public AnimatorTransition Greater(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Greater, parameter, threshold);
    public AnimatorTransition Less(string parameter, float threshold) => AddCondition(AnimatorConditionMode.Less, parameter, threshold);
    public AnimatorTransition EqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.Equals, parameter, value);
    public AnimatorTransition NotEqualTo(string parameter, int value) => AddCondition(AnimatorConditionMode.NotEqual, parameter, value);

    /// <summary>Fires only once the source state has reached <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}
