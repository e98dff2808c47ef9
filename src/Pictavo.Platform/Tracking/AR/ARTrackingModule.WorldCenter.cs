using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed partial class ARTrackingModule
{
    private Transform? _worldCenter;

    /// <summary>
    /// One object shared by several targets (a room that stands on whichever placard is seen): each frame it is
    /// posed on the first target found, and stays where it was while none is.
    /// </summary>
    public Transform? WorldCenter
    {
        get => _worldCenter is { } w && w.SceneObject.IsAlive ? w : null;
        set => _worldCenter = value;
    }

    /// <summary>The target the world centre stood on last; none before the first find.</summary>
    public ImageTargetBehaviour? WorldCenterTarget { get; private set; }

    private void PoseWorldCenter()
    {
        var world = WorldCenter;
        if (world == null) return;
        foreach (var target in _foundOrder)
        {
            if (!target.IsAlive || target.CurrentStatus is TrackingStatus.NoPose or TrackingStatus.Limited) continue;
            world.SetPositionAndRotation(target.Transform.Position, target.Transform.Rotation);
            WorldCenterTarget = target;
            return;
        }
    }
}
