// DELETE THIS FILE when the platform's mesh deformers (Pictavo.Platform.Deformation) are on main, and switch the
// `using` in ModifierParams.cs and AudioLoopMegaStretch.cs to Pictavo.Platform.Deformation. Until then the band's
// parameter sets drive these stand-ins, which keep the value and deform nothing.
using Pictavo.Engine;

namespace Pictavo.App.Band.DeformerStandIn;

public enum DeformAxis { X = 0, Y = 1, Z = 2 }

public abstract class MeshDeformer : Behaviour
{
    public float Value { get; set; }
    public DeformAxis Axis { get; set; } = DeformAxis.Y;
}

public sealed class StretchDeformer : MeshDeformer { public float Amount { get => Value; set => Value = value; } }
public sealed class BendDeformer : MeshDeformer { public float Angle { get => Value; set => Value = value; } }
public sealed class TaperDeformer : MeshDeformer { public float Amount { get => Value; set => Value = value; } }
public sealed class SpherifyDeformer : MeshDeformer { public float Percent { get => Value; set => Value = value; } }
public sealed class TwistDeformer : MeshDeformer { public float Angle { get => Value; set => Value = value; } }
