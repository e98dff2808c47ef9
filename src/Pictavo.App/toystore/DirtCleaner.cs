using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The vacuum robot's brain: drives to the confetti patch nearest to it (the oldest of equally near ones), stands on
/// it while it sucks it away over <see cref="cleaningTime"/> seconds, and goes on to the next.
/// </summary>
/// <remarks>
/// An arrival works on the patch it arrived at. A reset ends the game's current round: a cleaning still running
/// from before it finishes without touching anything, so a patch shot after the reset is never taken for it.
/// </remarks>
public sealed class DirtCleaner : Behaviour, IToyGame, IInspectDetails
{
    public enum CleaningState { Waiting = 0, GoingToDirt = 1, Cleaning = 2 }

    public CleaningState cleaningState = CleaningState.Waiting;
    public DirtPaintCollider? dirtPaintCollider;
    public float dirtCleaningRadius;
    public float cleaningTime = 3f;
    public SimpleNavAgent? simpleNavAgent;
    public float stopBeforeDirtDistance = 1f;
    public SceneObject? destinationDirt;
    public Animator? animator;
    public VacuumScoreCounter? vacuumScoreCounter;

    [NotCopied] private int _round;

    /// <summary>Patches cleaned since the robot was made, in order (for tests and inspection).</summary>
    [NotCopied] public readonly List<string> Cleaned = [];

    protected override void Awake()
    {
        simpleNavAgent = GetComponent<SimpleNavAgent>();
        animator = GetComponent<Animator>();
        if (simpleNavAgent == null) Log.Error("No nav mesh agent!", this);
        if (animator == null) Log.Error("No animator!", this);
        Reset();
    }

    public void Reset()
    {
        _round++;
        Transform.LocalPosition = Vector3.Zero;
        if (dirtPaintCollider.Alive()) dirtPaintCollider!.Reset();
        cleaningState = CleaningState.Waiting;
        if (simpleNavAgent.Alive()) simpleNavAgent!.notMoving = true;
        destinationDirt = null;
        animator?.SetBool("IsCleaning", false);
        if (vacuumScoreCounter.Alive()) vacuumScoreCounter!.Reset();
    }

    protected override void Update()
    {
        switch (cleaningState)
        {
            case CleaningState.Waiting:
                if (Nearest() is not { } patch) return;
                destinationDirt = patch;
                if (simpleNavAgent.Alive())
                {
                    simpleNavAgent!.SetDestination(patch.Transform);
                    simpleNavAgent.notMoving = false;
                }
                cleaningState = CleaningState.GoingToDirt;
                break;
            case CleaningState.GoingToDirt:
                if (!destinationDirt.Alive())
                {
                    // The patch went (a reset of the floor alone): look again.
                    cleaningState = CleaningState.Waiting;
                    return;
                }
                if (Vector3.DistanceSquared(destinationDirt!.Transform.Position, Transform.Position) < dirtCleaningRadius)
                {
                    cleaningState = CleaningState.Cleaning;
                    StartSequence(ArrivedAtDirt(destinationDirt, _round));
                }
                break;
        }
    }

    /// <summary>The patch nearest to the robot; the first in the list wins a tie.</summary>
    private SceneObject? Nearest()
    {
        if (!dirtPaintCollider.Alive()) return null;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var at = Transform.Position;
        foreach (var patch in dirtPaintCollider!.DirtList)
        {
            if (!patch.Alive()) continue;
            float d = Vector3.Distance(patch.Transform.Position, at);
            if (d < bestDistance)
            {
                best = patch;
                bestDistance = d;
            }
        }
        return best;
    }

    private IEnumerator<Wait?> ArrivedAtDirt(SceneObject patch, int round)
    {
        AudioManager.Instance?.SinglePlayExternalSource(ExternalPlaySounds.sourceVacuumClean);
        animator?.SetBool("IsCleaning", true);
        if (simpleNavAgent.Alive()) simpleNavAgent!.notMoving = true;
        var suck = StartSequence(AnimatedDirtSuck(patch));
        yield return Wait.Seconds(cleaningTime);
        StopSequence(suck);
        if (round != _round) yield break;
        animator?.SetBool("IsCleaning", false);
        Cleaned.Add(patch.Name);
        dirtPaintCollider?.Remove(patch);
        destinationDirt = null;
        cleaningState = CleaningState.Waiting;
    }

    private IEnumerator<Wait?> AnimatedDirtSuck(SceneObject patch)
    {
        int level = DirtPaintCollider.FullLevel;
        var material = patch.Alive() ? patch.GetComponent<Engine.Rendering.MeshRenderer>()?.SharedMaterial : null;
        while (true)
        {
            if (!patch.Alive()) yield break;
            material?.SetInt(DirtPaintCollider.LevelProperty, level);
            level--;
            yield return Wait.Seconds(cleaningTime / 10f);
        }
    }

    public string InspectDetails() => $"{cleaningState}, to {destinationDirt?.Name ?? "none"}, cleaned {Cleaned.Count}";
}

/// <summary>Turns the vacuum robot's travel into points for the vacuum toy.</summary>
/// <remarks>
/// Travel counts by distance × frame duration, and a frame that moves the robot 0.01 or less counts nothing, so a
/// creeping robot never scores.
/// </remarks>
public sealed class VacuumScoreCounter : ScoreCounter
{
    public const float CreepDistance = 0.01f;

    public SimpleNavAgent? agent;
    public float currentDistance;
    public float debugCurrentDistanceReadOnly;
    public Vector3 lastPosition;
    public float distancePerPoint = 0.5f;

    public override string SceneName() => "Vacuum";

    protected override void Start()
    {
        base.Start();
        Reset();
    }

    /// <summary>Starts counting afresh from where the robot stands (the stored score stays).</summary>
    public new void Reset()
    {
        currentDistance = 0;
        lastPosition = agent.Alive() ? agent!.Transform.LocalPosition : Vector3.Zero;
    }

    protected override void Update()
    {
        base.Update();
        if (!agent.Alive()) return;
        var now = agent!.Transform.LocalPosition;
        float d = Vector3.Distance(lastPosition, now);
        if (d > CreepDistance) currentDistance += d * Time.DeltaTime;
        lastPosition = now;
        if (currentDistance >= distancePerPoint)
        {
            currentDistance = 0;
            ScoreManager.Instance?.AddToScore(Toy.VacuumCleaner, 1);
        }
        debugCurrentDistanceReadOnly = currentDistance;
    }

    public override string InspectDetails() => $"{base.InspectDetails()}, travel {currentDistance:0.####}/{distancePerPoint:0.####}";
}
