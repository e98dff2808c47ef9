using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tween;

/// <summary>Tweens the local position of its object.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;

    protected override void Apply(float factor) => TargetObject.Transform.LocalPosition = Vector3.Lerp(from, to, factor);
}

/// <summary>Tweens the local scale of its object.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    protected override void Apply(float factor) => TargetObject.Transform.LocalScale = Vector3.Lerp(from, to, factor);
}

/// <summary>Tweens the float "Alpha" of the object's canvas group (a component named CanvasGroup).</summary>
public sealed class TweenAlpha : Tweener
{
    public float from;
    public float to = 1f;

    [NotCopied] private ReflectedMember? _alpha;
    [NotCopied] private bool _bound;

    protected override void Apply(float factor)
    {
        if (!_bound) { _alpha = ReflectedMember.Find(TargetObject, "CanvasGroup", "Alpha", this); _bound = true; }
        _alpha?.Set(new Vector4(from + (to - from) * factor, 0, 0, 0));
    }
}

/// <summary>Tweens the member "Color" of the first component of the object that has one (an image, a sprite renderer).</summary>
public sealed class TweenColor : Tweener
{
    public Color from = Color.White;
    public Color to = Color.White;

    [NotCopied] private ReflectedMember? _color;
    [NotCopied] private bool _bound;

    protected override void Apply(float factor)
    {
        if (!_bound) { _color = ReflectedMember.Find(TargetObject, null, "Color", this); _bound = true; }
        // Not clamped, so a curve may overshoot as with the other kinds.
        var c = new Color(from.R + (to.R - from.R) * factor, from.G + (to.G - from.G) * factor,
            from.B + (to.B - from.B) * factor, from.A + (to.A - from.A) * factor);
        _color?.Set(new Vector4(c.R, c.G, c.B, c.A));
    }
}
