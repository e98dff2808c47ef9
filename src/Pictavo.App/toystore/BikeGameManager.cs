/*
 * Scrolls paw steps down two lanes, spawns them from a repeating queue and judges presses by their
 * distance from the buttons. FixedUpdate derives scroll speed and spawn interval from the rider's
 * speed level, then moves both lanes and spawns, while presses arrive separately through the paw
 * handlers. Hits and misses go to the BikeController, whose new level feeds into the next tick, so
 * good play speeds the game up. Steps move only after both SetToyActive(true) and a Reset, and a
 * crash freezes them until the controller clears it.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The bike game's two lanes: paw steps scroll down after a fixed choreography and the visitor taps the paw
/// when a step passes the buttons. Positions and heights are canvas units of the bike panel.
/// </summary>
public sealed class BikeGameManager : Behaviour, IToyGame, IInspectDetails
{
    public enum ChoreographyStep { LEFTPAW = 0, RIGHTPAW = 1, BOTHPAWS = 2, NOPAW = 3 }

    public enum Paw { LEFT = 0, RIGHT = 1 }

    /// <summary>
    /// Marks a step already counted as hit or missed, so that MovePaws does not count it as a miss
    /// once it has passed the buttons.
    /// </summary>
    public const string HandledTag = "Quill_Handled_Paw_Step";

    private static readonly ChoreographyStep[] Choreography = Parse(
        "L R L R L B R B L B R B L B R B B B B L R L R L B R L R L R B N B B B L R B L R B L R B B B B N");

    public SceneObject? leftPawStepTemplate, rightPawStepTemplate;
    public RectTransform? pawButtonTransform;
    public BikeController? bikeController;
    public Canvas? bikeUICanvas;
    public SceneObject? leftPawStepsContainer, rightPawStepsContainer;

    public Queue<ChoreographyStep> choreography = new();
    /// <summary>
    /// Negative until the first Reset, which keeps FixedUpdate from moving or spawning anything
    /// before a game has begun.
    /// </summary>
    public float lastStepTime = -1;
    public bool isToyActive;
    /// <summary>
    /// Used as the seconds between two steps, not as a rate: 2 means one step every two seconds at
    /// level 0, and a smaller value is faster.
    /// </summary>
    public float initialChoregraphyStepsPerSecond = 2;
    public float currentChoregraphyStepsPerSecond = 2;
    /// <summary>
    /// Used as units per second, since MovePaws multiplies it by the fixed time step: steps fall
    /// 200 units a second at level 0.
    /// </summary>
    public Vector3 initialTranslateStepPerFrame = new(0, -200, 0);
    public Vector3 currentTranslateStepPerFrame = new(0, -200, 0);
    /// <summary>
    /// Half the height of the hit window, in canvas units above and below the buttons' centre.
    /// </summary>
    public float successPawPressedDistanceThreshold = 30f;
    public float translateSpeedModifier = 0.2f;

    /// <summary>Hits and misses of the presses and the lanes since the last reset, for the script's check.</summary>
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>Real time: the engine's unscaled clock, so a paused game scale does not freeze the rhythm.</summary>
    private float Now => Time.UnscaledNow;

    protected override void Start() => LoadChoreography();

    public void SetToyActive(bool isActive) => isToyActive = isActive;

    public void OnClickStartGame() => Reset();

    public void OnClickLeftPaw() => HandlePressedPaw(Paw.LEFT);

    public void OnClickRightPaw() => HandlePressedPaw(Paw.RIGHT);

    public void Reset()
    {
        foreach (var lane in new[] { leftPawStepsContainer, rightPawStepsContainer })
        {
            if (!lane.Alive()) continue;
            // Iterates over a copy, because detaching a child changes the lane's own collection.
            foreach (var child in lane!.Transform.Children.ToArray())
            {
                Destroy(child.SceneObject);
                // Detached as well, so the lane is empty at once and does not depend on when the
                // destruction takes effect.
                child.SetParent(null);
            }
        }
        ScoreManager.Instance?.ResetSessionScore();
        bikeController?.Reset();
        // Drops the rest of the previous round; without this the new sequence would queue up
        // behind it.
        choreography.Clear();
        LoadChoreography();
        // Opens the lastStepTime check in FixedUpdate and delays the first step by one full
        // interval.
        lastStepTime = Now;
        Hits = Misses = 0;
    }

    // On a desktop the arrow keys are the two paws.
    protected override void Update()
    {
        if (!isToyActive) return;
        if (Input.GetKeyDown(Key.Left)) OnClickLeftPaw();
        if (Input.GetKeyDown(Key.Right)) OnClickRightPaw();
    }

    protected override void FixedUpdate()
    {
        int level = bikeController?.CurrentSpeedLevel ?? 0;
        // Speed is multiplied and the interval divided by the same factor, so the gap between
        // steps stays the same: level 0 gives 200 units/s * 2 s = 400 units, and level 10 (factor
        // 3) gives 600 * 0.67 = 400.
        float factor = translateSpeedModifier * level + 1;
        currentTranslateStepPerFrame = initialTranslateStepPerFrame * factor;
        currentChoregraphyStepsPerSecond = initialChoregraphyStepsPerSecond / factor;
        // Tested once per tick: a miss in MovePaws that crashes the rider still lets this tick
        // finish, and the lanes freeze from the next one.
        if (!isToyActive || lastStepTime < 0 || bikeController == null || bikeController.isCrashed) return;
        MovePaws(leftPawStepsContainer);
        MovePaws(rightPawStepsContainer);
        SpawnPawStepsFromChoreography();
    }

    private void MovePaws(SceneObject? lane)
    {
        if (!lane.Alive() || pawButtonTransform == null) return;
        float button = HeightOf(pawButtonTransform);
        var step = new Vector2(currentTranslateStepPerFrame.X, currentTranslateStepPerFrame.Y) * Time.FixedDeltaTime;
        foreach (var child in lane!.Transform.Children.ToArray())
        {
            var paw = child.SceneObject;
            if (!paw.IsAlive || paw.GetComponent<RectTransform>() is not { } rect) continue;
            rect.AnchoredPosition += step;
            float height = HeightOf(rect);
            // More than 30 units below the buttons a step can no longer be hit, so an unhandled
            // one turns red and counts as a miss; the tag limits that to a single tick.
            if (height < button - successPawPressedDistanceThreshold && paw.Tag != HandledTag)
            {
                Colour(paw, new Color(1, 0, 0, 1));
                paw.Tag = HandledTag;
                CountMiss();
            }
            // Handled or not, a step stays visible until it is 300 units below the buttons and is
            // then removed.
            if (height < button - 10 * successPawPressedDistanceThreshold)
            {
                child.SetParent(null);
                Destroy(paw);
            }
        }
    }

    private void SpawnPawStepsFromChoreography()
    {
        if (Now - lastStepTime >= currentChoregraphyStepsPerSecond)
        {
            // NOPAW is taken from the queue but spawns nothing, which makes a rest of one
            // interval.
            if (choreography.TryDequeue(out var step))
            {
                if (step is ChoreographyStep.LEFTPAW or ChoreographyStep.BOTHPAWS) SpawnLeftPaw();
                if (step is ChoreographyStep.RIGHTPAW or ChoreographyStep.BOTHPAWS) SpawnRightPaw();
            }
            // Set to the present rather than advanced by one interval, so the time lost in a crash
            // brings one step at most and no burst.
            lastStepTime = Now;
        }
        // Refilled as soon as the last step is taken, so the choreography repeats without a gap.
        if (choreography.Count == 0) LoadChoreography();
    }

    private void SpawnLeftPaw() => Spawn(leftPawStepTemplate, leftPawStepsContainer);

    private void SpawnRightPaw() => Spawn(rightPawStepTemplate, rightPawStepsContainer);

    private void Spawn(SceneObject? template, SceneObject? lane)
    {
        if (template == null || !lane.Alive()) return;
        var paw = Instantiate(template, lane!.Transform);
        // Makes the copy visible even if its template is kept switched off.
        paw.SetActive(true);
    }

    private void LoadChoreography()
    {
        foreach (var step in Choreography) choreography.Enqueue(step);
    }

    private void HandlePressedPaw(Paw paw)
    {
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipsBikeFootstep, 0.5f, 0.8f, 0.85f, 1.0f);
        // During a crash a press still sounds but counts neither as a hit nor as a miss.
        if (bikeController == null || bikeController.isCrashed) return;
        var lane = paw == Paw.LEFT ? leftPawStepsContainer : rightPawStepsContainer;
        bool any = false;
        if (lane.Alive() && pawButtonTransform != null)
        {
            float button = HeightOf(pawButtonTransform);
            foreach (var child in lane!.Transform.Children)
            {
                if (child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
                // The limit itself is outside: 29.9 units away is a hit, 30 is not.
                if (MathF.Abs(HeightOf(rect) - button) >= successPawPressedDistanceThreshold) continue;
                Colour(child.SceneObject, new Color(0, 1, 0, 1));
                child.SceneObject.Tag = HandledTag;
                Hits++;
                bikeController.OnPawStepSuccess();
                any = true;
            }
        }
        // A press with no step in the window costs as much as a missed step. A step still above
        // the window stays untagged, so it can be hit later or missed in its own right.
        if (!any) CountMiss();
    }

    private void CountMiss()
    {
        Misses++;
        bikeController?.OnPawStepFail();
    }

    /// <summary>Where a paw step or the buttons are, in canvas units up from the bottom.</summary>
    public static float HeightOf(RectTransform rect) => rect.CanvasRect.Center.Y;

    /// <summary>Whether a step of that lane is inside the hit window now (for the script that plays the game).</summary>
    public bool StepInWindow(Paw paw, out SceneObject? step)
    {
        step = null;
        var lane = paw == Paw.LEFT ? leftPawStepsContainer : rightPawStepsContainer;
        if (!lane.Alive() || pawButtonTransform == null) return false;
        float button = HeightOf(pawButtonTransform);
        foreach (var child in lane!.Transform.Children)
        {
            // Uses the same window as HandlePressedPaw but passes over handled steps, so a step
            // that was already hit is not reported again.
            if (child.SceneObject.Tag == HandledTag || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            if (MathF.Abs(HeightOf(rect) - button) < successPawPressedDistanceThreshold) { step = child.SceneObject; return true; }
        }
        return false;
    }

    private static void Colour(SceneObject paw, Color color)
    {
        // A step without an Image keeps its look but is judged all the same.
        if (paw.GetComponent<Image>() is { } image) image.Color = color;
    }

    /// <summary>
    /// Anything other than L, R or B becomes a rest, including the empty entry that a doubled space
    /// would produce.
    /// </summary>
    private static ChoreographyStep[] Parse(string steps) => steps.Split(' ').Select(s => s switch
    {
        "L" => ChoreographyStep.LEFTPAW,
        "R" => ChoreographyStep.RIGHTPAW,
        "B" => ChoreographyStep.BOTHPAWS,
        _ => ChoreographyStep.NOPAW,
    }).ToArray();

    public string InspectDetails() => $"hits {Hits}, misses {Misses}, queue {choreography.Count}";
}
