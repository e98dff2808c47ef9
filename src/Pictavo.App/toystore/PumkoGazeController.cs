using System.Numerics;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.ToyStore;

/// <summary>
/// Pumko's eyes follow a gaze target: each frame a line from the target to each eye's centre meets the eye's
/// collider, and the pupil texture moves by how far that point is from where the first target's line met it.
/// </summary>
/// <remarks>
/// The offsets are written on top of each eye material's own texture offset at start (the art's rest position of
/// the pupil). When only one eye sees the target, both eyes take that eye's offset, so they never look apart.
/// </remarks>
public sealed class PumkoGazeController : Behaviour, IInspectDetails
{
    public const string EyesLayerName = "PumkoEyes";
    public const string LeftEyeTag = "LeftEye", RightEyeTag = "RightEye";
    public const float maxUoffset = 0.19f, minUoffset = -0.11f, maxVoffset = 0.16f, minVoffset = -0.22f;

    public Transform? gazeController;
    public Renderer? LeftEyeRenderer, RightEyeRenderer;
    public Transform? leftEyeCenter, rightEyeCenter;
    public Transform[] targetsForGaze = [];
    public Vector3 gazeInitialPos;
    public float newUcoordLeft, newVcoordLeft, newUcoordRight, newVcoordRight;
    public int layerMask;
    public RaycastHit hitLeftEye, hitRightEye;
    public float UoffsetLeft, VoffsetLeft, UoffsetRight, VoffsetRight;
    public bool leftEyeActive, rightEyeActive;

    [NotCopied] private Vector2 _restLeft, _restRight;

    protected override void Start()
    {
        if (gazeController == null && targetsForGaze.Length > 0) gazeController = targetsForGaze[0];
        if (gazeController == null)
        {
            Log.Error($"PumkoGazeController on '{Name}': no gaze target; the eyes stay still.", this);
            return;
        }
        gazeInitialPos = gazeController.LocalPosition;
        layerMask = Engine.GetOrAddModule<LayerNames>().GetMask(EyesLayerName);
        _restLeft = Offset(LeftEyeRenderer);
        _restRight = Offset(RightEyeRenderer);
        if (Cast(leftEyeCenter, out var left)) (UoffsetLeft, VoffsetLeft) = (left.TextureCoord.X, left.TextureCoord.Y);
        if (Cast(rightEyeCenter, out var right)) (UoffsetRight, VoffsetRight) = (right.TextureCoord.X, right.TextureCoord.Y);
    }

    protected override void Update()
    {
        if (gazeController == null) return;
        leftEyeActive = Cast(leftEyeCenter, out hitLeftEye) && hitLeftEye.SceneObject.Tag == LeftEyeTag;
        rightEyeActive = Cast(rightEyeCenter, out hitRightEye) && hitRightEye.SceneObject.Tag == RightEyeTag;
        var left = leftEyeActive ? Clamp(new Vector2(UoffsetLeft - hitLeftEye.TextureCoord.X, VoffsetLeft - hitLeftEye.TextureCoord.Y)) : default;
        var right = rightEyeActive ? Clamp(new Vector2(UoffsetRight - hitRightEye.TextureCoord.X, VoffsetRight - hitRightEye.TextureCoord.Y)) : default;
        (newUcoordLeft, newVcoordLeft, newUcoordRight, newVcoordRight) = (left.X, left.Y, right.X, right.Y);
        var current = (Left: Offset(LeftEyeRenderer) - _restLeft, Right: Offset(RightEyeRenderer) - _restRight);
        if (Combine(leftEyeActive, left, rightEyeActive, right, current.Left, current.Right) is not var (l, r)) return;
        SetOffset(LeftEyeRenderer, _restLeft + l);
        SetOffset(RightEyeRenderer, _restRight + r);
    }

    /// <summary>
    /// Both eyes' new offsets from what each eye saw (relative to rest) and their current offsets; none when
    /// neither eye saw the target.
    /// </summary>
    public static (Vector2 Left, Vector2 Right)? Combine(bool leftActive, Vector2 left, bool rightActive, Vector2 right, Vector2 currentLeft, Vector2 currentRight)
    {
        if (leftActive && rightActive) return (left, right);
        if (leftActive)
        {
            var both = Clamp(left - currentLeft + currentRight);
            return (both, both);
        }
        if (rightActive)
        {
            var both = Clamp(right - currentRight + currentLeft);
            return (both, both);
        }
        return null;
    }

    public static Vector2 Clamp(Vector2 offset) =>
        new(Math.Clamp(offset.X, minUoffset, maxUoffset), Math.Clamp(offset.Y, minVoffset, maxVoffset));

    public void SwitchGazeTarget(int newTargetID)
    {
        if (newTargetID < 0 || newTargetID >= targetsForGaze.Length)
        {
            Log.Error($"PumkoGazeController on '{Name}': no gaze target {newTargetID} (it has {targetsForGaze.Length}).", this);
            return;
        }
        gazeController = targetsForGaze[newTargetID];
    }

    public void ResetGazeToInitial()
    {
        if (targetsForGaze.Length == 0) return;
        gazeController = targetsForGaze[0];
        gazeController.LocalPosition = gazeInitialPos;
    }

    public void UnparentGazeTarget()
    {
        if (gazeController == null) return;
        gazeController.SetParent(Transform, false);
        gazeController.LocalPosition = gazeInitialPos;
    }

    private bool Cast(Transform? eyeCentre, out RaycastHit hit)
    {
        hit = default;
        var physics = Engine.Module<PhysicsModule>();
        return eyeCentre != null && gazeController != null && physics != null
            && physics.Linecast(gazeController.Position, eyeCentre.Position, out hit, layerMask, TriggerQuery.Ignore);
    }

    private static Vector2 Offset(Renderer? r) => (r as MeshRenderer)?.SharedMaterial?.MainTextureOffset ?? default;

    private static void SetOffset(Renderer? r, Vector2 offset)
    {
        if ((r as MeshRenderer)?.SharedMaterial is { } m) m.MainTextureOffset = offset;
    }

    public string InspectDetails() =>
        $"eyes {(leftEyeActive ? "L" : "-")}{(rightEyeActive ? "R" : "-")}, left {newUcoordLeft:0.###} {newVcoordLeft:0.###}, right {newUcoordRight:0.###} {newVcoordRight:0.###}";
}
