namespace Pictavo.Engine.Animation;

/// <summary>
/// Where one curve of a clip writes: an object found by <paramref name="Path"/> below the animated object
/// ("" for the object itself, "a/b" for a grandchild), a component by type name, and a property of it.
/// </summary>
/// <remarks>
/// Properties: <c>Transform</c> with "LocalPosition", "LocalScale", "LocalEulerAngles" or "LocalRotation"
/// (a quaternion) and a channel suffix ".x" … ".w"; <c>SceneObject</c> with "Active" (on above 0.5);
/// any component field or property of type float, bool (on above 0.5), int (rounded), <see cref="Color"/>
/// (".r" … ".a") or a vector (".x" … ".w"); and a member "Material" of type
/// <see cref="Rendering.Material"/> as "Material.&lt;property&gt;" (float), with ".r" … ".a" (colour) or
/// ".x" … ".w" (vector).
/// </remarks>
public readonly record struct CurveBinding(string Path, string Component, string Property);

/// <summary>One curve of a clip and the property it drives.</summary>
public sealed record ClipCurve(CurveBinding Binding, AnimationCurve Curve);

/// <summary>
/// A call made when a clip's playback passes <see cref="Time"/> (seconds): the method
/// <see cref="FunctionName"/> of every behaviour on the animated object that has one. A method with one
/// parameter receives the float, int or string argument by its type, or the event itself.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string? StringParameter { get; init; }
}

/// <summary>Keyframed object properties and events over time; an asset shared by every animator that plays it.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Plays again from the start at the end; otherwise holds the last values.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key or event time unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float max = 0f;
            foreach (var c in _curves) max = MathF.Max(max, c.Curve.LastKeyTime);
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            return max;
        }
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length must be finite and not negative.");
            _length = value;
        }
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bumped when curves change, so animators bind again.</summary>
    internal int Version { get; private set; }

    /// <summary>Sets the curve of one property, replacing the one it had.</summary>
    public AnimationClip SetCurve(string path, string component, string property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(component);
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(curve);
        var binding = new CurveBinding(path, component, property);
        int i = _curves.FindIndex(c => c.Binding == binding);
        if (i >= 0) _curves[i] = new ClipCurve(binding, curve);
        else _curves.Add(new ClipCurve(binding, curve));
        Version++;
        return this;
    }

    public AnimationClip SetCurve(string path, Type component, string property, AnimationCurve curve) =>
        SetCurve(path, component.Name, property, curve);

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.FunctionName);
        if (!float.IsFinite(animationEvent.Time)) throw new ArgumentOutOfRangeException(nameof(animationEvent), "An event time must be finite.");
        int i = 0;
        while (i < _events.Count && _events[i].Time <= animationEvent.Time) i++;
        _events.Insert(i, animationEvent);
        return this;
    }

    public override string ToString() => $"AnimationClip '{Name}'";
}
