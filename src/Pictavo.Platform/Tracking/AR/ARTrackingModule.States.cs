using System.Numerics;
using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

public sealed partial class ARTrackingModule
{
    // Found targets, in the order they were found, for the simultaneous-targets limit.
    private readonly List<ImageTargetBehaviour> _foundOrder = [];

    // Reused every frame: the tracking update runs whatever the visitor does.
    private readonly List<ImageTargetBehaviour> _targetsCopy = [];
    private readonly List<ImageTargetBehaviour> _slotOrder = [];
    // The candidates nearest first, with their distances alongside: a list and sort of tuples are compiled at run
    // time, in a demo's first frame.
    private readonly List<ImageTargetBehaviour> _candidates = [];
    private float[] _candidateDistances = new float[8];
    private readonly List<(ImageTargetBehaviour Target, TrackingStatus Next)> _pending = [];
    private readonly List<ImageTargetBehaviour> _evicted = [];

    private void UpdateStates()
    {
        for (int i = _foundOrder.Count - 1; i >= 0; i--)
            if (!_foundOrder[i].IsAlive || !_targets.Contains(_foundOrder[i])) _foundOrder.RemoveAt(i);
        _targetsCopy.Clear();
        _targetsCopy.AddRange(_targets);
        foreach (var target in _targetsCopy)
            if (target.IsAlive) target.NotifyNewHandlers();
        _targetsCopy.Clear();
        var pending = _pending;
        var evicted = _evicted;
        pending.Clear();
        evicted.Clear();
        foreach (var target in InSlotOrder())
        {
            if (!target.IsAlive) continue;
            bool found = target.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked;
            bool qualifies = Qualifies(target, found);
            if (qualifies && !found && !_foundOrder.Contains(target) && CountTracked() >= MaxSimultaneousImageTargets)
            {
                if (EvictionFor(target) is { } victim)
                {
                    _foundOrder.Remove(victim);
                    evicted.Add(victim);
                }
                else qualifies = false;
            }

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
        foreach (var victim in evicted)
        {
            pending.RemoveAll(p => p.Target == victim);
            if (victim.CurrentStatus != TrackingStatus.NoPose) pending.Add((victim, TrackingStatus.NoPose));
        }
        // Handlers run after every state is decided, so one handler sees a consistent picture of the others.
        foreach (var (target, next) in pending) target.SetStatus(next);
        pending.Clear();
        evicted.Clear();
    }

    private int CountTracked() => _foundOrder.Count;

    /// <summary>
    /// With every slot taken, a held target that has drifted to the edge of the view (outside its middle half)
    /// gives its slot to a new one nearer the middle: the visitor points at what they want.
    /// </summary>
    private ImageTargetBehaviour? EvictionFor(ImageTargetBehaviour candidate)
    {
        float candidateDistance = CentreDistance(candidate);
        ImageTargetBehaviour? victim = null;
        float worst = Device.Camera.Width * 0.25f;
        foreach (var held in _foundOrder)
        {
            float d = CentreDistance(held);
            if (d > worst && d > candidateDistance)
            {
                worst = d;
                victim = held;
            }
        }
        return victim;
    }

    private float CentreDistance(ImageTargetBehaviour target)
    {
        var centre = new Vector2(Device.Camera.Width / 2f, Device.Camera.Height / 2f);
        return target.IsAlive && Device.Camera.WorldToFeed(target.Transform.Position) is { } p ? Vector2.Distance(p, centre) : float.MaxValue;
    }

    /// <summary>
    /// Targets already found keep their slots; the others compete for free ones by how close to the middle of
    /// the view they are, so the page the visitor points at wins over one at the edge.
    /// </summary>
    private List<ImageTargetBehaviour> InSlotOrder()
    {
        var order = _slotOrder;
        order.Clear();
        foreach (var t in _foundOrder)
            if (_targets.Contains(t)) order.Add(t);
        _candidates.Clear();
        foreach (var t in _targets)
        {
            if (_foundOrder.Contains(t)) continue;
            float distance = CentreDistance(t);
            if (_candidates.Count == _candidateDistances.Length)
            {
                var larger = new float[_candidateDistances.Length * 2];
                Array.Copy(_candidateDistances, larger, _candidateDistances.Length);
                _candidateDistances = larger;
            }
            // A stable insertion: ties keep the registration order.
            int at = _candidates.Count;
            for (; at > 0 && _candidateDistances[at - 1].CompareTo(distance) > 0; at--) _candidateDistances[at] = _candidateDistances[at - 1];
            _candidateDistances[at] = distance;
            _candidates.Insert(at, t);
        }
        foreach (var c in _candidates) order.Add(c);
        _candidates.Clear();
        return order;
    }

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
        Span<Vector3> corners = stackalloc Vector3[4];
        target.WorldCorners(corners);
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
