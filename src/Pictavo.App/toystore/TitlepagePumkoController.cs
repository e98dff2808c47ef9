using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Animation;

namespace Pictavo.App.ToyStore;

/// <summary>The title page's mascot: swings now and then, giggles when touched (at most once every 3 seconds).</summary>
public sealed class TitlepagePumkoController : Behaviour
{
    public Animator? animator;
    public bool isGiggleAnimationPlaying;

    protected override void Awake()
    {
        isGiggleAnimationPlaying = false;
        animator = GetComponent<Animator>();
        if (animator == null) Log.Error("No aniamtor", this);
    }

    // Sequences stop when the object goes inactive, so the swing starts again whenever the page is shown.
    protected override void OnEnable()
    {
        isGiggleAnimationPlaying = false;
        StartSequence(DoASwing(), nameof(DoASwing));
    }

    private IEnumerator<Wait?> DoASwing()
    {
        while (true)
        {
            animator?.SetTrigger("IdleSwing");
            yield return Wait.Seconds(Random.Range(3, 10));
        }
    }

    protected override void OnPointerDown() => OnTouched();

    /// <summary>A touch on him (his body's collider may sit on a child object).</summary>
    public void OnTouched()
    {
        if (isGiggleAnimationPlaying) return;
        AudioManager.Instance?.SinglePlayVolumePitch(SinglePlaySounds.clipsGiggle, 0.6f, 1.0f, 0.85f, 1.15f);
        animator?.SetTrigger("Laughing");
        isGiggleAnimationPlaying = true;
        StartSequence(nameof(DelayedResetGiggleAnimation));
    }

    private IEnumerator<Wait?> DelayedResetGiggleAnimation()
    {
        yield return Wait.Seconds(3);
        isGiggleAnimationPlaying = false;
    }
}
