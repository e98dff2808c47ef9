using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>
/// A 2D trigger area. On an interface rectangle it lives in screen pixels; elsewhere in world x/y units.
/// Two areas in the same space that start to overlap call <c>OnTriggerEnter2D</c> on the behaviours of both
/// objects, once per entry; <c>OnTriggerExit2D</c> when they part or one of them is disabled or destroyed.
/// </summary>
/// <remarks>Overlaps are checked once per frame, after the frame hooks and sequences.</remarks>
public abstract class Collider2D : Behaviour
{
    public Vector2 Offset { get; set; }

    /// <summary>Areas that are not triggers report nothing to each other.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>True when the area is on an interface rectangle (screen space).</summary>
    public bool IsInterfaceArea => GetComponent<RectTransform>() is { } rt && rt.Canvas != null;

    protected override void OnEnable() => Engine.GetOrAddModule<EventSystem>().Triggers.Register(this);

    protected override void OnDisable() => Engine.Module<EventSystem>()?.Triggers.Unregister(this);

    /// <summary>Pixels per unit of this area's space and its centre in that space.</summary>
    private protected (Vector2 Center, Vector2 Scale) Frame()
    {
        if (GetComponent<RectTransform>() is { } rt && rt.Canvas is { } canvas)
        {
            var r = rt.ScreenRect;
            var s = rt.CanvasScale * canvas.ScaleFactor;
            return (r.Center + Offset * s, s);
        }
        var p = Transform.Position;
        var ls = Transform.LossyScale;
        var scale = new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        return (new Vector2(p.X, p.Y) + Offset * scale, scale);
    }

    /// <summary>The area as a box (min, max) or a circle (centre, radius).</summary>
    internal abstract Shape2D Shape();

    public bool Overlaps(Collider2D other) => Shape2D.Overlap(Shape(), other.Shape());
}

internal readonly record struct Shape2D(bool IsCircle, Vector2 Min, Vector2 Max, Vector2 Center, float Radius)
{
    public static bool Overlap(Shape2D a, Shape2D b)
    {
        if (a.IsCircle && b.IsCircle) return Vector2.DistanceSquared(a.Center, b.Center) < (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (!a.IsCircle && !b.IsCircle) return a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
        var (box, circle) = a.IsCircle ? (b, a) : (a, b);
        var closest = Vector2.Clamp(circle.Center, box.Min, box.Max);
        return Vector2.DistanceSquared(closest, circle.Center) < circle.Radius * circle.Radius;
    }
}

/// <summary>A box area; a zero <see cref="Size"/> on an interface rectangle takes the rectangle's size.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; }

    internal override Shape2D Shape()
    {
        var (center, scale) = Frame();
        var size = Size;
        if (size == Vector2.Zero && GetComponent<RectTransform>() is { } rt && rt.Canvas != null) size = rt.Rect.Size;
        var half = size * scale / 2;
        return new Shape2D(false, center - half, center + half, center, 0);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape2D Shape()
    {
        var (center, scale) = Frame();
        return new Shape2D(true, default, default, center, Radius * Math.Max(scale.X, scale.Y));
    }
}

/// <summary>Keeps the overlapping pairs of trigger areas and reports the changes.</summary>
public sealed class TriggerAreas
{
    private readonly List<Collider2D> _areas = [];
    private HashSet<(Collider2D, Collider2D)> _overlaps = [];
    private HashSet<(Collider2D, Collider2D)> _now = [];
    private readonly List<Collider2D> _active = [];

    internal void Register(Collider2D c)
    {
        if (!_areas.Contains(c)) _areas.Add(c);
    }

    internal void Unregister(Collider2D c) => _areas.Remove(c);

    /// <summary>Compares this frame's overlaps with the last frame's and calls the hooks.</summary>
    public void Update()
    {
        // Two sets swapped every frame, so an idle scene keeps comparing without garbage.
        var now = _now;
        now.Clear();
        var areas = _active;
        areas.Clear();
        foreach (var a in _areas)
            if (a.IsActiveAndEnabled) areas.Add(a);
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
            {
                var a = areas[i];
                var b = areas[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.SceneObject == b.SceneObject || a.IsInterfaceArea != b.IsInterfaceArea) continue;
                if (a.Overlaps(b)) now.Add(Order(a, b));
            }
        foreach (var pair in _overlaps)
            if (!now.Contains(pair)) Notify(pair, enter: false);
        foreach (var pair in now)
            if (!_overlaps.Contains(pair)) Notify(pair, enter: true);
        areas.Clear();
        (_overlaps, _now) = (now, _overlaps);
    }

    private static (Collider2D, Collider2D) Order(Collider2D a, Collider2D b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    private static void Notify((Collider2D A, Collider2D B) pair, bool enter)
    {
        Send(pair.A, pair.B, enter);
        Send(pair.B, pair.A, enter);
    }

    private static void Send(Collider2D self, Collider2D other, bool enter)
    {
        if (!self.IsAlive || !self.SceneObject.IsAlive) return;
        foreach (var c in self.SceneObject.Components.ToArray())
        {
            if (c is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                if (enter) b.CallOnTriggerEnter2D(other);
                else b.CallOnTriggerExit2D(other);
            }
            catch (Exception e) { self.Engine.Log.Exception(e, b); }
        }
    }
}
