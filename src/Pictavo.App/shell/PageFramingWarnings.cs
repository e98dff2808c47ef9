/*
 * Each frame, after the updates, projects the corners of every detected or tracked target into the
 * main camera's view and combines the verdicts into two warnings. Judge decides for one target;
 * LateUpdate merges the results and calls Show only when a warning changes. Without a camera or a
 * found target both warnings go off.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Shell;

/// <summary>
/// A demo screen's two framing warnings while a printed target is found: too close (the target overflows the view
/// on both axes) and not all of it in view (a corner is off screen).
/// </summary>
public sealed class PageFramingWarnings : Behaviour
{
    public Component? controller;
    public FadingCanvasGroup? tooClose;
    public FadingCanvasGroup? pageCut;

    [NotCopied] private bool _close, _cut;
    [NotCopied] private readonly List<ImageTargetBehaviour> _targets = [];

    protected override void LateUpdate()
    {
        bool close = false, cut = false;
        var camera = Camera.Main(Engine);
        if (camera != null)
        {
            Engine.FindObjectsOfType(_targets);
            foreach (var target in _targets)
            {
                if (target.CurrentStatus is not (TrackingStatus.Detected or TrackingStatus.Tracked)) continue;
                var (c, o) = Judge(camera, target);
                close |= c;
                // Too close wins over cut for the same target, but another target can still raise
                // the cut warning.
                cut |= o && !c;
            }
        }
        _targets.Clear();
        if (close != _close) tooClose?.Show(_close = close);
        if (cut != _cut) pageCut?.Show(_cut = cut);
    }

    private static (bool TooClose, bool Cut) Judge(Camera camera, ImageTargetBehaviour target)
    {
        // The target lies flat in its local XZ plane, centred on its origin, so the size's Y runs
        // along Z.
        var half = target.PhysicalSize / 2;
        var t = target.Transform;
        Span<Vector3> corners =
        [
            t.TransformPoint(new Vector3(-half.X, 0, -half.Y)), t.TransformPoint(new Vector3(half.X, 0, -half.Y)),
            t.TransformPoint(new Vector3(half.X, 0, half.Y)), t.TransformPoint(new Vector3(-half.X, 0, half.Y)),
        ];
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        bool cut = false;
        foreach (var corner in corners)
        {
            var v = camera.WorldToViewportPoint(corner);
            // A corner with Z at or below 0 is not in front of the camera, so it counts as cut
            // whatever its X and Y.
            cut |= v.Z <= 0 || v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1;
            minX = MathF.Min(minX, v.X);
            maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y);
            maxY = MathF.Max(maxY, v.Y);
        }
        // The view spans 0 to 1 on each axis. Corners from -0.1 to 1.1 across span 1.2, but with
        // 0.1 to 0.9 upwards the span is 0.8, so that target is cut and not too close.
        bool close = maxX - minX > 1.05f && maxY - minY > 1.05f;
        return (close, cut);
    }
}
