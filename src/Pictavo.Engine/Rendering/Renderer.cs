namespace Pictavo.Engine.Rendering;

/// <summary>Base of the components the render module draws; disabled renderers and inactive objects are skipped.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the render module would draw it now (enabled, on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    internal static Bounds TransformBounds(Bounds local, System.Numerics.Matrix4x4 matrix)
    {
        var min = new System.Numerics.Vector3(float.PositiveInfinity);
        var max = new System.Numerics.Vector3(float.NegativeInfinity);
        var lo = local.Min;
        var hi = local.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new System.Numerics.Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = System.Numerics.Vector3.Transform(corner, matrix);
            min = System.Numerics.Vector3.Min(min, p);
            max = System.Numerics.Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}
