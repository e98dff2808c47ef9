using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.Platform.Tween;

public enum TweenDirection
{
    /// <summary>From <c>from</c> towards <c>to</c>.</summary>
    Forward,
    /// <summary>From <c>to</c> back towards <c>from</c>.</summary>
    Back,
}

/// <summary>
/// Animates one value between two ends over <see cref="duration"/> seconds, shaped by <see cref="curve"/>
/// (normalised time 0..1 to a blend factor, 0 = <c>from</c>, 1 = <c>to</c>).
/// </summary>
/// <remarks>
/// The enable switch is the play control: enabling plays in <see cref="direction"/> from where the tween is
/// (the end it stopped at); at the end it turns <see cref="direction"/>, disables itself and raises
/// <see cref="onFinished"/>. So <c>Enabled</c> false means finished, and enabling again plays it back.
/// Disabling it half-way pauses it there.
/// </remarks>
public abstract class Tweener : Behaviour
{
    public float duration = 1f;

    /// <summary>None plays linearly.</summary>
    public AnimationCurve? curve = AnimationCurve.Linear(0, 0, 1, 1);

    public TweenDirection direction = TweenDirection.Forward;

    /// <summary>Plays in real time, unaffected by the time scale.</summary>
    public bool ignoreTimeScale;

    /// <summary>The object whose value is animated; none animates the tween's own object.</summary>
    public SceneObject? target;

    /// <summary>Raised at each end reached, after the direction turned and the tween disabled itself.</summary>
    public Action? onFinished;

    [NotCopied] private float _progress;

    /// <summary>Where the tween is between <c>from</c> (0) and <c>to</c> (1), in normalised time.</summary>
    public float Progress => _progress;

    /// <summary>The object animated: <see cref="target"/>, or this tween's own.</summary>
    protected SceneObject TargetObject => target.Alive() ? target! : SceneObject;

    /// <summary>Puts the tween at an end without playing: the value is applied, the direction points away from it.</summary>
    public void ResetTo(bool atEnd)
    {
        _progress = atEnd ? 1f : 0f;
        direction = atEnd ? TweenDirection.Back : TweenDirection.Forward;
        Apply(Factor(_progress));
    }

    /// <summary>Applies the value at normalised time <paramref name="progress"/> (0..1) without playing.</summary>
    public void Sample(float progress)
    {
        _progress = Math.Clamp(progress, 0f, 1f);
        Apply(Factor(_progress));
    }

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = duration > 0f ? dt / duration : 1f;
        bool forward = direction == TweenDirection.Forward;
        _progress = Math.Clamp(_progress + (forward ? step : -step), 0f, 1f);
        Apply(Factor(_progress));
        if (forward ? _progress < 1f : _progress > 0f) return;

        direction = forward ? TweenDirection.Back : TweenDirection.Forward;
        Enabled = false;
        try { onFinished?.Invoke(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    private float Factor(float t) => curve == null || curve.Length == 0 ? t : curve.Evaluate(t);

    /// <summary>Writes the value at blend factor <paramref name="factor"/> (0 = from, 1 = to; may overshoot).</summary>
    protected abstract void Apply(float factor);
}
