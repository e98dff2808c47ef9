using System.Globalization;
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Platform.Deformation;

namespace Pictavo.App.Museum;

/// <summary>
/// A part of the painting that reacts to a finger dragging it. The gun passes every frame's swipe movement to
/// <see cref="Drag"/> and calls <see cref="EndDrag"/> when the finger lifts.
/// </summary>
public abstract class DragCollider : Behaviour
{
    public enum DragModifierDirection
    {
        x = 0,
        y = 1,
        z = 2,
    }

    public float minAmountForSound = 1f;
    public float minAmount;
    public float maxAmount;
    public float multiplier = 1f;
    public DragModifierDirection direction = DragModifierDirection.x;
    protected Vector3 delta;
    public AudioEvent? dragSound;
    public AudioSource? audioSource;

    /// <summary>Set when a required piece of the scene data is missing: the part then ignores every drag.</summary>
    protected bool inert;

    protected sealed override void Start()
    {
        string? missing = MissingPiece();
        if (missing != null)
        {
            inert = true;
            Log.Error($"{GetType().Name} on '{Name}': {missing}; the part does not react.", this);
            return;
        }
        OnStart();
    }

    /// <summary>What required piece is missing, or none; looked up when first active.</summary>
    protected virtual string? MissingPiece() => null;

    protected virtual void OnStart() { }

    public virtual void Drag(Vector3 delta) => this.delta = delta;

    public virtual void EndDrag()
    {
        float m = GetDirection(delta);
        if (audioSource.Alive() && dragSound.Alive() && !audioSource!.IsPlaying && MathF.Abs(m) >= minAmountForSound)
            dragSound!.Play(audioSource);
    }

    public float GetDirection(Vector3 input) => direction switch
    {
        DragModifierDirection.y => input.Y,
        DragModifierDirection.z => input.Z,
        _ => input.X,
    };

    /// <summary>The quantity after one drag: moved by the movement's whole length, signed by the selected component.</summary>
    protected float Dragged(float quantity, Vector3 movement)
    {
        float sign = GetDirection(movement) > 0 ? 1 : -1;
        return Math.Clamp(quantity + sign * movement.Length() * multiplier, minAmount, maxAmount);
    }

    protected static string F(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

/// <summary>Bends the part: the drag changes the bend angle of the bend deformer on its object.</summary>
public sealed class DragColliderBend : DragCollider, IInspectDetails
{
    private BendDeformer? megaBend;

    protected override string? MissingPiece() =>
        (megaBend = GetComponent<BendDeformer>()) == null ? "no bend deformer on the same object" : null;

    public override void Drag(Vector3 delta)
    {
        base.Drag(delta);
        if (inert || !megaBend.Alive()) return;
        megaBend!.Angle = Dragged(megaBend.Angle, delta);
    }

    public string InspectDetails() => megaBend.Alive() ? "bend " + F(megaBend!.Angle) : "";
}

/// <summary>Stretches the part: the drag changes the amount of the stretch deformer on its object.</summary>
public sealed class DragColliderStretch : DragCollider, IInspectDetails
{
    private StretchDeformer? megaStretch;

    protected override string? MissingPiece() =>
        (megaStretch = GetComponent<StretchDeformer>()) == null ? "no stretch deformer on the same object" : null;

    public override void Drag(Vector3 delta)
    {
        base.Drag(delta);
        if (inert || !megaStretch.Alive()) return;
        megaStretch!.Amount = Dragged(megaStretch.Amount, delta);
    }

    public string InspectDetails() => megaStretch.Alive() ? "stretch " + F(megaStretch!.Amount) : "";
}

/// <summary>A flick on the hair shows the next or previous hairstyle.</summary>
public sealed class DragColliderHairSwitcher : DragCollider
{
    public float minDistance = 1f;
    private HairSwitcher? hairs;

    protected override string? MissingPiece()
    {
        hairs = Engine.FindObjectOfType<HairSwitcher>();
        if (hairs == null) return "no hair switcher in the scene";
        return hairs.objects.Length == 0 ? "the hair switcher has no hairstyles" : null;
    }

    public override void EndDrag()
    {
        base.EndDrag();
        if (inert || !hairs.Alive()) return;
        float m = GetDirection(delta);
        if (MathF.Abs(m) >= minDistance) hairs!.Switch(m > 0);
    }
}

/// <summary>Turns and scales its object under two fingers; one-finger swipes leave it alone.</summary>
public sealed class DragColliderRotateAndScale : DragCollider
{
    public float scaleMultiplier = 1f;

    public override void Drag(Vector3 delta)
    {
        base.Drag(delta);
        var t = Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta.X * multiplier * (MathF.PI / 180f));
        float s = Math.Clamp(delta.Y * scaleMultiplier + t.LocalScale.X, minAmount, maxAmount);
        t.LocalScale = new Vector3(s);
    }
}
