namespace Pictavo.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its scene object: keeps this instance's parameter values,
/// current state and time, takes transitions, writes the clips' properties and fires their events.
/// </summary>
/// <remarks>
/// The engine advances it once per frame after the frame hooks and sequences (see
/// <see cref="AnimationModule"/>, added with <see cref="EngineHost.GetOrAddModule{T}"/>), so parameters set in a frame hook act in the same
/// frame. Curves are bound to their objects the first time a clip plays; call <see cref="Rebind"/> after
/// adding the objects or components a clip animates. Parameters keep their values while disabled; on being
/// enabled again the animator starts over in the default state unless <see cref="KeepStateOnDisable"/>.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1f;
    private bool _unscaledTime;
    private bool _keepStateOnDisable;

    [NotCopied] private AnimatorController? _runtimeFor;
    [NotCopied] private float[] _floats = [];
    [NotCopied] private int[] _ints = [];
    [NotCopied] private Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    [NotCopied] private Dictionary<string, AnimatedProperty?> _properties = [];
    [NotCopied] private List<AnimatedProperty> _touched = [];
    [NotCopied] private AnimationModule? _module;

    /// <summary>Converts a parameter or state name to its id (the same in every run).</summary>
    public static int StringToHash(string name) => NameHash.Of(name);

    /// <summary>The controller asset; setting another starts this animator over with its default values.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _runtimeFor = null;
            _state = null;
            _previous = null;
            _layerTracks = [];
        }
    }

    /// <summary>Playback speed of every state (multiplied by the state's own).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be finite.");
    }

    /// <summary>Plays in real time, unaffected by the time scale (menus that run while the game is paused).</summary>
    public bool UnscaledTime { get => _unscaledTime; set => _unscaledTime = value; }

    public bool KeepStateOnDisable { get => _keepStateOnDisable; set => _keepStateOnDisable = value; }

    /// <summary>Whether a cross-fade from a previous state is under way.</summary>
    public bool IsInTransition => _previous != null;

    /// <summary>Forgets the bound curves; the next frame binds them again.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _properties.Clear();
    }

    protected override void OnEnable()
    {
        if (!_keepStateOnDisable)
        {
            _state = null;
            _previous = null;
            _layerTracks = [];
            // Triggers fired while the object was away are stale: replaying them all at once is not what anyone asked for.
            if (_controller is { } c && _ints.Length == c.Parameters.Count)
                foreach (var p in c.Parameters)
                    if (p.Type == AnimatorParameterType.Trigger) _ints[p.Index] = 0;
        }
        _module = Engine.Module<AnimationModule>();
        if (_module == null) Log.Warning($"Animator on '{Name}' will not play: the engine has no animation module.", this);
        _module?.Register(this);
    }

    protected override void OnDisable()
    {
        _module?.Unregister(this);
        _module = null;
    }

    /// <summary>Makes the per-instance values match the controller (after it was set or grew parameters).</summary>
    private void EnsureRuntime()
    {
        var c = _controller;
        if (c == null) return;
        if (_runtimeFor == c && _floats.Length == c.Parameters.Count) return;
        int keep = _runtimeFor == c ? _floats.Length : 0;
        var floats = new float[c.Parameters.Count];
        var ints = new int[c.Parameters.Count];
        Array.Copy(_floats, floats, keep);
        Array.Copy(_ints, ints, keep);
        for (int i = keep; i < floats.Length; i++)
        {
            var p = c.Parameters[i];
            floats[i] = p.DefaultValue;
            ints[i] = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? (p.DefaultValue != 0f ? 1 : 0) : (int)p.DefaultValue;
        }
        _floats = floats;
        _ints = ints;
        if (_runtimeFor != c)
        {
            _runtimeFor = c;
            Rebind();
        }
    }
}
