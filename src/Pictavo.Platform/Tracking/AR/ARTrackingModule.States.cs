using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed partial class ARTrackingModule
{
    // Found targets, in the order they were found, for the simultaneous-targets limit.
    private readonly List<ImageTargetBehaviour> _foundOrder = [];

    private void UpdateStates()
    {
        _foundOrder.RemoveAll(t => !t.IsAlive || !_targets.Contains(t));
        foreach (var target in _targets.ToArray())
            if (target.IsAlive) target.NotifyNewHandlers();
        var pending = new List<(ImageTargetBehaviour Target, TrackingStatus Next)>();
        foreach (var target in _targets.ToArray())
        {
            if (!target.IsAlive) continue;
            bool found = target.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked;
            bool qualifies = Qualifies(target, found);
            if (qualifies && !found && !_foundOrder.Contains(target) && CountTracked() >= MaxSimultaneousImageTargets)
                qualifies = false;

            var next = target.CurrentStatus switch
            {
                TrackingStatus.NoPose or TrackingStatus.Limited => qualifies ? TrackingStatus.Detected : target.CurrentStatus,
                TrackingStatus.Detected or TrackingStatus.Tracked => qualifies ? TrackingStatus.Tracked : Lost(target),
                TrackingStatus.ExtendedTracked => qualifies ? TrackingStatus.Tracked : (StillExtended(target) ? TrackingStatus.ExtendedTracked : TrackingStatus.NoPose),
                _ => TrackingStatus.NoPose,
            };
            if (next is TrackingStatus.Detected or TrackingStatus.Tracked)
            {
                if (!_foundOrder.Contains(target)) _foundOrder.Add(target);
            }
            else if (next is not TrackingStatus.ExtendedTracked)
            {
                _foundOrder.Remove(target);
            }
            if (next != target.CurrentStatus) pending.Add((target, next));
        }
        // Handlers run after every state is decided, so one handler sees a consistent picture of the others.
        foreach (var (target, next) in pending) target.SetStatus(next);
    }

    private int CountTracked() => _foundOrder.Count;

    private TrackingStatus Lost(ImageTargetBehaviour target) =>
        target.ExtendedTracking && StillExtended(target) ? TrackingStatus.ExtendedTracked : TrackingStatus.NoPose;

    private bool StillExtended(ImageTargetBehaviour target)
    {
        if (!target.OnTable || !target.SceneObject.ActiveInHierarchy) return false;
        float far = MathF.Max(target.PhysicalSize.X, target.PhysicalSize.Y) * ExtendedFarFactor;
        return Vector3.Distance(Device.Camera.Pose.Position, target.Transform.Position) <= far;
    }

    /// <summary>
    /// Whether a target is seen well enough: every corner inside the feed, facing the camera and large enough.
    /// A target already found keeps qualifying under looser limits, so one at the edge does not flicker.
    /// </summary>
    internal bool Qualifies(ImageTargetBehaviour target, bool alreadyFound)
    {
        if (!target.OnTable || !target.SceneObject.ActiveInHierarchy) return false;
        var camera = Device.Camera;
        var toCamera = camera.Pose.Position - target.Transform.Position;
        if (toCamera.LengthSquared() < 1e-8f) return false;
        float angle = MathUtil.Angle(target.Transform.Up, toCamera);
        if (angle > (alreadyFound ? LoseAngle : FindAngle)) return false;

        float margin = alreadyFound ? -0.04f : 0.02f;
        float minX = camera.Width * margin, maxX = camera.Width * (1 - margin);
        float minY = camera.Height * margin, maxY = camera.Height * (1 - margin);
        var corners = target.WorldCorners();
        Span<Vector2> projected = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (camera.WorldToFeed(corners[i]) is not { } p) return false;
            if (alreadyFound ? false : (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY)) return false;
            projected[i] = p;
        }
        if (alreadyFound)
        {
            // A found target is lost once less than about half of it remains in view.
            int inside = 0;
            foreach (var p in projected)
                if (p.X >= minX && p.X <= maxX && p.Y >= minY && p.Y <= maxY) inside++;
            if (inside < 2) return false;
        }
        float size = MathF.Min(Vector2.Distance(projected[0], projected[1]), Vector2.Distance(projected[1], projected[2]));
        return size >= (alreadyFound ? LoseMinPixels : FindMinPixels);
    }
}
