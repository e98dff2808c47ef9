using System.Globalization;
using Pictavo.Engine;
using Pictavo.Platform.Deformation;

namespace Pictavo.App.Band;

/// <summary>
/// Drives the main parameter of the mesh deformer on its object towards a target between <see cref="minValue"/> and
/// <see cref="maxValue"/>, and keeps a beat clock at the song's tempo whose beats may flip the target's sign.
/// </summary>
/// <remarks>Clock times are the engine's double time, so the clock keeps to the beat on a kiosk that runs for weeks.
/// Only stretch, bend, taper and spherify deformers are driven; any other kind is left alone.</remarks>
public sealed class ModifierParams : Behaviour, IInspectDetails
{
    public float lerpRate = 1;
    public float oscillationRate = 1;
    public float minValue;
    public float maxValue;
    public bool oscillate;
    public float value = 1;

    [NotCopied] private MeshDeformer? mMegaMod;
    private float direction = 1;
    private double beatStep;
    private double nextBeatTime;
    [NotCopied] private bool _clockHeld;

    public float Direction => direction;
    public double BeatStep => beatStep;
    public double NextBeatTime => nextBeatTime;

    /// <summary>The deformer this set drives, if any.</summary>
    public MeshDeformer? Modifier => mMegaMod;

    protected override void Awake() => mMegaMod = GetComponent<MeshDeformer>();

    /// <summary>Restarts the beat clock from now at the conductor's tempo.</summary>
    public void Play()
    {
        float bpm = LoopManager.Instance?.bpm ?? 0f;
        if (!(bpm > 0) || !float.IsFinite(bpm) || !(oscillationRate > 0) || !float.IsFinite(oscillationRate))
        {
            // A clock with no period would beat every frame; it holds still instead.
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"ModifierParams on '{SceneObject.Name}': bpm {bpm} and oscillationRate {oscillationRate} must both be positive; the beat clock holds."), this);
            _clockHeld = true;
            beatStep = 0;
            nextBeatTime = double.PositiveInfinity;
            return;
        }
        _clockHeld = false;
        beatStep = 60.0 / bpm / oscillationRate;
        nextBeatTime = Time.TimeAsDouble + beatStep + beatStep / oscillationRate;
    }

    /// <summary>Takes one clock beat if one is due.</summary>
    public void PingPong()
    {
        if (_clockHeld || !(Time.TimeAsDouble > nextBeatTime)) return;
        nextBeatTime += beatStep;
        direction = oscillate ? -direction : 1;
    }

    /// <summary>Moves the deformer's parameter one frame towards the target.</summary>
    public void LerpValue()
    {
        float target = Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f)) * direction;
        if (mMegaMod is not (StretchDeformer or BendDeformer or TaperDeformer or SpherifyDeformer)) return;
        float t = Math.Clamp(Time.DeltaTime * lerpRate, 0f, 1f);
        mMegaMod.Value = Lerp(mMegaMod.Value, target, t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public string InspectDetails() => string.Create(CultureInfo.InvariantCulture,
        $"modifier {KindOf(mMegaMod)} {mMegaMod?.Value ?? 0f:0.###}, value {value:0.###}, direction {direction:0}");

    /// <summary>Short name of a deformer's kind: stretch, bend, taper, spherify, twist.</summary>
    public static string KindOf(MeshDeformer? modifier) => modifier switch
    {
        null => "none",
        StretchDeformer => "stretch",
        BendDeformer => "bend",
        TaperDeformer => "taper",
        SpherifyDeformer => "spherify",
        TwistDeformer => "twist",
        _ => modifier.GetType().Name,
    };
}
