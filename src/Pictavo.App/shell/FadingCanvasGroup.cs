using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.Shell;

/// <summary>Fades a group of controls in or out at 1 / <see cref="fadingDuration"/> per second, one step per physics step.</summary>
public class FadingCanvasGroup : Behaviour
{
    [NotCopied] public CanvasGroup? canvasGroup;

    /// <summary>Seconds of a full fade from 0 to 1.</summary>
    public float fadingDuration = 0.33f;

    public bool hideAtStart;

    [NotCopied] private Sequence? _fade;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        if (hideAtStart) ShowNoFade(false);
    }

    public virtual void Show(bool show)
    {
        // A new fade replaces one under way, so two fades never pull the opacity both ways.
        StopSequence(_fade);
        _fade = StartSequence(Fade(show));
    }

    public void ShowNoFade(bool show)
    {
        StopSequence(_fade);
        var group = Group();
        group.BlocksRaycasts = show;
        group.Interactable = show;
        group.Alpha = show ? 1f : 0f;
    }

    private CanvasGroup Group() => canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    private IEnumerator<Wait?> Fade(bool show)
    {
        var group = Group();
        group.BlocksRaycasts = show;
        group.Interactable = show;
        float target = show ? 1f : 0f;
        float start = group.Alpha;
        float t = 0f;
        while (true)
        {
            t += Time.FixedDeltaTime / MathF.Max(fadingDuration, 1e-6f);
            group.Alpha = MoveTowards(start, target, t);
            yield return Wait.PhysicsStep;
            if (t >= 1f)
            {
                group.Alpha = target;
                yield break;
            }
        }
    }

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;
}
