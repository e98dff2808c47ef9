/*
 * Turns paw-step results into a speed level and moves the rider round a closed loop of nodes.
 * BikeGameManager calls OnPawStepSuccess or OnPawStepFail, which change the counter first and the
 * speed second, because the counter decides whether any speed is allowed. Update converts the
 * level and the elapsed unscaled time into distance, which UpdatePumkoPositionAndRotation maps to
 * a segment, a position and a heading. A counter at its minimum starts a crash, which halts
 * movement until OnCrashOver or Reset clears isCrashed. Reset has to run before riding, since it
 * sets the first segment's length and the clock.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The rider: moves along the closed path on the card with the speed level, keeps the balance of hits and
/// misses, drives the rider's and wheels' animations and handles the crash.
/// </summary>
public sealed class BikeController : Behaviour, IInspectDetails
{
    public const string NotEnoughNodesMessage = "BikeController: the path needs at least two distinct nodes; the rider stays where he is";

    public Transform? pathNodesContainer;
    public Vector3[]? pathNodes;
    public Animator? pumkoOnBikeAnimator, frontWheelAnimator, rearWheelAnimator;
    public Image? speedBarInside;
    public bool isCrashed;
    public int lastNodeIndex;
    public float currentSegmentTotalLength;
    public float currentSegmentTraveledDistance;
    public float timeLastLerpCompute;
    public int currentSpeedLevel;
    public int restartSpeedLevel;
    public int successCounter;
    public Vector3 referenceOrientation = new(0, 0, 1);
    public float previousNodeHeading, targetHeading;
    public float lastTime;
    public float deltaTime = 2.5f;
    public float speedDelta = 0.03f;
    public int minSuccessCounter = -2, maxSuccessCounter = 3;
    public int minSpeedLevel = 0, maxSpeedLevel = 50;

    /// <summary>Laps completed since the last reset.</summary>
    public int Laps { get; private set; }

    /// <summary>
    /// True only when there are two distinct nodes and no two neighbours coincide, the closing pair
    /// included. While it is false the rider is not moved, which keeps zero lengths out of the
    /// divisions below.
    /// </summary>
    private bool _pathUsable;

    public int CurrentSpeedLevel => currentSpeedLevel;

    private float Now => Time.UnscaledNow;

    protected override void Start()
    {
        restartSpeedLevel = 0;
        InitializePathNodes();
    }

    protected override void Update()
    {
        if (!isCrashed)
        {
            MoveBikingPumko();
            if (Now - lastTime >= deltaTime)
            {
                // Integer division: level 25 earns 2 points every 2.5 s, and levels below 10 earn
                // none.
                ScoreManager.Instance?.AddToScore(Toy.Bike, currentSpeedLevel / 10);
                lastTime = Now;
            }
        }
        if (Random.Value < 0.015f) pumkoOnBikeAnimator?.SetTrigger("Blink");
    }

    public void Reset()
    {
        SetSpeed(restartSpeedLevel);
        isCrashed = false;
        lastNodeIndex = 0;
        currentSegmentTraveledDistance = 0;
        currentSpeedLevel = 0;
        successCounter = 0;
        Laps = 0;
        // Reset may be called before Start has read the nodes.
        if (pathNodes == null) InitializePathNodes();
        int n = pathNodes?.Length ?? 0;
        if (n >= 2) currentSegmentTotalLength = Vector3.Distance(pathNodes![0], pathNodes[1]);
        // With the counter now 0 this gives level 0 whatever restartSpeedLevel holds, and brings
        // the animators and the speed bar in line with it.
        SetSpeed(restartSpeedLevel);
        if (!_pathUsable) return;
        Transform.LocalPosition = pathNodes![0];
        SetPumkoHeading(0);
        timeLastLerpCompute = Now;
        previousNodeHeading = 0;
        targetHeading = SignedAngle(pathNodes[1] - pathNodes[0]);
        SetPumkoHeading(0);
    }

    public void OnPawStepSuccess()
    {
        // The counter goes first because SetSpeed forces 0 while it is not positive: from counter
        // 0 and level 0 a hit gives 1 and 1, but from counter -1 it gives 0 and 0.
        SetSuccessCounter(successCounter + 1);
        SetSpeed(currentSpeedLevel + 1);
    }

    public void OnPawStepFail()
    {
        // From counter 3, three misses in a row stop the rider and two more crash him.
        SetSuccessCounter(successCounter - 1);
        SetSpeed(currentSpeedLevel - 1);
    }

    public bool CheckIfCrashed() => isCrashed;

    /// <summary>The end of the crash animation (an event of its clip).</summary>
    public void OnCrashOver()
    {
        // ApplyCrash left the counter at 0, so the rider resumes at level 0. His first step is
        // then 0 long, although timeLastLerpCompute still dates from before the crash.
        SetSpeed(restartSpeedLevel);
        isCrashed = false;
    }

    private void InitializePathNodes()
    {
        if (pathNodesContainer == null) return;
        // The order of the container's children is the order of the path.
        pathNodes = pathNodesContainer.Children.Select(c => c.LocalPosition).ToArray();
        // Fewer than two distinct nodes give a zero-length segment that the rider would loop on forever.
        _pathUsable = pathNodes.Distinct().Count() >= 2 && AllSegmentsHaveLength(pathNodes);
        if (!_pathUsable) Log.Error(NotEnoughNodesMessage, this);
    }

    private static bool AllSegmentsHaveLength(Vector3[] nodes)
    {
        // The modulo also checks the segment from the last node back to the first.
        for (int i = 0; i < nodes.Length; i++)
            if (Vector3.Distance(nodes[i], nodes[(i + 1) % nodes.Length]) <= 1e-6f) return false;
        return true;
    }

    private void MoveBikingPumko()
    {
        if (!_pathUsable)
        {
            timeLastLerpCompute = Now;
            return;
        }
        // Level 10 gives 0.03 * 10 = 0.3 units per second, whatever the frame rate.
        float step = speedDelta * currentSpeedLevel * (Now - timeLastLerpCompute);
        UpdatePumkoPositionAndRotation((currentSegmentTraveledDistance + step) / currentSegmentTotalLength);
        currentSegmentTraveledDistance += step;
        timeLastLerpCompute = Now;
    }

    private void UpdatePumkoPositionAndRotation(float c)
    {
        var nodes = pathNodes!;
        int n = nodes.Length;
        // c is the covered fraction of the current segment. Above 1 a node has been passed, and
        // one long frame may pass several.
        while (c > 1)
        {
            // The segment just finished was the closing one, so the rider is back at node 0.
            if (lastNodeIndex + 1 >= n)
            {
                Laps++;
                ScoreManager.Instance?.AddToScore(Toy.Bike, 10);
            }
            lastNodeIndex = (lastNodeIndex + 1) % n;
            currentSegmentTotalLength = Vector3.Distance(Node(lastNodeIndex), Node(lastNodeIndex + 1));
            currentSegmentTraveledDistance = 0;
            previousNodeHeading = targetHeading;
            targetHeading = ComputeTangentHeading(lastNodeIndex + 1);
            // Restates the old heading within 180 degrees of the new one, so that the plain Lerp
            // turns the short way: from 170 to -170 the start becomes -190 and the turn is 20
            // degrees, not 340.
            previousNodeHeading = targetHeading - DeltaAngle(previousNodeHeading, targetHeading);
            c -= 1;
        }
        var from = Node(lastNodeIndex);
        Transform.LocalPosition = from + (Node(lastNodeIndex + 1) - from) * c;
        SetPumkoHeading(c);
    }

    private void SetPumkoHeading(float c)
    {
        float heading = Lerp(previousNodeHeading, targetHeading, c);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        if (!_pathUsable) return;
        // "Angle" blends the heading change over this segment into the change over the next one,
        // so it does not jump at a node.
        float h0 = ComputeTangentHeading(lastNodeIndex), h1 = ComputeTangentHeading(lastNodeIndex + 1), h2 = ComputeTangentHeading(lastNodeIndex + 2);
        pumkoOnBikeAnimator?.SetFloat("Angle", Lerp(DeltaAngle(h0, h1), DeltaAngle(h1, h2), c));
    }

    private void SetSpeed(int v)
    {
        v = Math.Clamp(v, minSpeedLevel, maxSpeedLevel);
        // A rider whose misses have caught up with his hits stands still, whatever level was asked
        // for.
        if (successCounter <= 0) v = 0;
        currentSpeedLevel = v;
        rearWheelAnimator?.SetFloat("Speed", speedDelta * v);
        frontWheelAnimator?.SetFloat("Speed", speedDelta * v);
        pumkoOnBikeAnimator?.SetFloat("Speed", speedDelta * v * 50);
        if (speedBarInside != null) speedBarInside.FillAmount = (float)v / maxSpeedLevel;
    }

    private void SetSuccessCounter(int v)
    {
        v = Math.Clamp(v, minSuccessCounter, maxSuccessCounter);
        successCounter = v;
        // The isCrashed test keeps further misses during a crash from starting another.
        if (!isCrashed && v == minSuccessCounter) ApplyCrash();
    }

    private void ApplyCrash()
    {
        if (isCrashed) return;
        AudioManager.Instance?.SinglePlay(SinglePlaySounds.clipBikeCrash);
        isCrashed = true;
        pumkoOnBikeAnimator?.SetTrigger("Crash");
        SetSpeed(0);
        // Leaves the rider two misses away from the next crash.
        SetSuccessCounter(0);
    }

    /// <summary>
    /// The heading at a node is the direction from its previous to its next neighbour, which rounds
    /// corners instead of snapping to each segment.
    /// </summary>
    public float ComputeTangentHeading(int k) => SignedAngle(Node(k + 1) - Node(k - 1));

    /// <summary>
    /// Indices wrap both ways: ComputeTangentHeading(0) asks for node -1, the last one.
    /// </summary>
    private Vector3 Node(int i) => pathNodes![MathExtensions.Mod(i, pathNodes.Length)];


    /// <summary>Degrees from the reference direction to <paramref name="d"/> about the up axis, negative to the left.</summary>
    public float SignedAngle(Vector3 d)
    {
        var a = referenceOrientation;
        float la = a.Length(), ld = d.Length();
        if (la < 1e-9f || ld < 1e-9f) return 0;
        // Rounding can push the cosine just past 1, for which Acos would return NaN.
        float cos = Math.Clamp(Vector3.Dot(a, d) / (la * ld), -1f, 1f);
        float angle = MathF.Acos(cos) * MathUtil.Rad2Deg;
        return Vector3.Cross(a, d).Y < 0 ? -angle : angle;
    }

    /// <summary>The shortest signed difference b − a in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        // The remainder keeps its sign and stays within 360 either way, so one correction is
        // enough: from 350 to 10 gives -340, then 20.
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public string InspectDetails() => $"speed {currentSpeedLevel}, counter {successCounter}, crashed {(isCrashed ? "yes" : "no")}, laps {Laps}, node {lastNodeIndex}";
}
