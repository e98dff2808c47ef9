using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>The tracking state of a printed target, as reported to handlers (values fixed).</summary>
public enum TrackingStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}

/// <summary>Receives every tracking state change of a target, on the main thread.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}

/// <summary>
/// A printed image target lying on the table: its name (as in its dataset), physical size and picture.
/// The object's position is the target's centre; its local +Y is the printed side and +Z the picture's
/// top edge. The target's content is its children, so it stands on the target.
/// </summary>
public sealed class ImageTargetBehaviour : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = [];
    [NotCopied] private FeedTarget? _feedTarget;

    /// <summary>The target's name as in its dataset.</summary>
    public string TrackableName = "";

    /// <summary>Printed width (local X) and height (local Z) in metres.</summary>
    public Vector2 PhysicalSize = new(0.21f, 0.297f);

    /// <summary>Keeps the target as extended tracked after it leaves the view, until the device is far away.</summary>
    public bool ExtendedTracking;

    /// <summary>Whether the card lies on the table (cards off the table are neither seen nor tracked).</summary>
    public bool OnTable = true;

    public IFeedPicture? Picture;

    public TrackingStatus CurrentStatus { get; internal set; } = TrackingStatus.NoPose;

    /// <summary>Frames in a row the target qualified or failed; the tracker's hysteresis reads them.</summary>
    internal int StableFrames;

    internal FeedTarget FeedTarget
    {
        get
        {
            var t = _feedTarget ??= new FeedTarget(TrackableName, PhysicalSize.X, PhysicalSize.Y, Picture);
            t.Width = PhysicalSize.X;
            t.Height = PhysicalSize.Y;
            t.Picture = Picture;
            t.Position = Transform.Position;
            t.Rotation = Transform.Rotation;
            t.Visible = OnTable && SceneObject.ActiveSelf;
            return t;
        }
    }

    /// <summary>World corners: 0 far left, 1 near left, 2 near right, 3 far right (far = the picture's top).</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The same corners into <paramref name="into"/> (four long), for the tracking's per-frame checks.</summary>
    public void WorldCorners(Span<Vector3> into)
    {
        var p = Transform.Position;
        var f = Transform.Forward * (PhysicalSize.Y / 2);
        var r = Transform.Right * (PhysicalSize.X / 2);
        into[0] = p + f - r;
        into[1] = p - f - r;
        into[2] = p - f + r;
        into[3] = p + f + r;
    }

    private readonly List<ITrackableEventHandler> _newHandlers = [];

    /// <summary>
    /// Adds a handler. At the next tracking update it is told the current state (previous = new), so a
    /// handler that starts while its target is not found can hide its content at once.
    /// </summary>
    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        if (_handlers.Contains(handler)) return;
        _handlers.Add(handler);
        _newHandlers.Add(handler);
    }

    internal void NotifyNewHandlers()
    {
        if (_newHandlers.Count == 0) return;
        var fresh = _newHandlers.ToArray();
        _newHandlers.Clear();
        foreach (var h in fresh)
        {
            try { h.OnTrackableStateChanged(CurrentStatus, CurrentStatus); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        _newHandlers.Remove(handler);
        return _handlers.Remove(handler);
    }

    internal void SetStatus(TrackingStatus next)
    {
        var previous = CurrentStatus;
        if (previous == next) return;
        CurrentStatus = next;
        foreach (var h in _handlers.ToArray())
        {
            try { h.OnTrackableStateChanged(previous, next); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    protected override void OnEnable() => Engine.GetOrAddModule<ARTrackingModule>().Register(this);

    protected override void OnDisable()
    {
        Engine.GetOrAddModule<ARTrackingModule>().Unregister(this);
        // A target whose object goes away is no longer seen; at shutdown nobody needs telling.
        if (!Engine.HasQuit) SetStatus(TrackingStatus.NoPose);
    }
}
