namespace Pictavo.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A flag that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}

/// <summary>A named parameter of a controller; each animator keeps its own value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animation.NameHash.Of(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; bools and triggers are on when it is not 0, ints take it truncated.</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

/// <summary>
/// The state machine asset behind animators: parameters, states and transitions. Shared by every animator
/// that uses it; the per-instance values (parameters, current state, time) live in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<int, AnimatorParameter> _parametersByHash = [];
    private readonly List<AnimatorState> _states = [];
    private readonly Dictionary<int, AnimatorState> _statesByHash = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private AnimatorState? _defaultState;

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tested before the current state's own, whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState;
        set
        {
            if (value != null && !_states.Contains(value)) throw new ArgumentException($"State '{value.Name}' is not part of controller '{Name}'.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int hash = NameHash.Of(name);
        if (_parametersByHash.ContainsKey(hash)) throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _parametersByHash.Add(hash, p);
        return p;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(name) { Clip = clip };
        if (!_statesByHash.TryAdd(state.NameHash, state)) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        _states.Add(state);
        _defaultState ??= state;
        return state;
    }

    /// <summary>A transition into <paramref name="destination"/> that may fire from every state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (!_states.Contains(destination)) throw new ArgumentException($"State '{destination.Name}' is not part of controller '{Name}'.", nameof(destination));
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        return t;
    }

    private readonly List<AnimatorController> _layers = [];

    /// <summary>
    /// Layers played after this controller's own states, each with its own current state (a blink on top of a
    /// ride). A layer has states and transitions of its own but reads this controller's parameters; where two
    /// layers animate the same property, the later one wins.
    /// </summary>
    public IReadOnlyList<AnimatorController> Layers => _layers;

    public AnimatorController AddLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var layer = new AnimatorController(name);
        _layers.Add(layer);
        return layer;
    }

    public AnimatorParameter? FindParameter(int nameHash) => _parametersByHash.GetValueOrDefault(nameHash);
    public AnimatorParameter? FindParameter(string name) => FindParameter(NameHash.Of(name));
    public AnimatorState? FindState(int nameHash) => _statesByHash.GetValueOrDefault(nameHash);
    public AnimatorState? FindState(string name) => FindState(NameHash.Of(name));

    public override string ToString() => $"AnimatorController '{Name}'";
}
