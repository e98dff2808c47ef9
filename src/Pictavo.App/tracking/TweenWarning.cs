using Pictavo.Engine;
using Pictavo.Platform.Tween;

namespace Pictavo.App.Tracking;

public static class TweenerExtensions
{
    /// <summary>Plays the tween forward only when its direction already points forward, so a shown element is not replayed.</summary>
    public static void TweenForward(this Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.direction == TweenDirection.Forward) tween.Enabled = true;
    }

    /// <summary>Plays the tween back only when its direction already points back.</summary>
    public static void TweenBack(this Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.direction == TweenDirection.Back) tween.Enabled = true;
    }
}

/// <summary>A warning panel that slides in while the tracked page is out of view and out when it is seen.</summary>
public sealed class TweenWarning : Behaviour
{
    public Tweener? tweener;

    protected override void Start()
    {
        if (!tweener.Alive()) tweener = GetComponent<Tweener>();
    }

    /// <summary>Bound in the scene data to the event that reports whether the tracked page is visible.</summary>
    public void OnTrackerVisible(bool isVisible)
    {
        if (isVisible) Hide();
        else Show();
    }

    private void Show()
    {
        if (tweener.Alive()) tweener!.TweenForward();
    }

    private void Hide()
    {
        if (tweener.Alive()) tweener!.TweenBack();
    }
}
