using Pictavo.App.Analytics;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.App.Shell;

/// <summary>
/// A demo's way back to the menu: the exit button (and Esc) opens a confirmation pop-up, whose yes fades out and
/// loads the menu. Esc closes the page view first when it is open.
/// </summary>
public sealed class DemoExit : Behaviour
{
    public const string MenuSceneName = "MainMenu";

    public PlayAnimationBool? exitPopup;
    public SceneFadeInOut? fade;
    public string menuScene = MenuSceneName;

    [NotCopied] private bool _pageViewWasOpen;
    [NotCopied] private bool _leaving;

    public bool IsAsking => exitPopup != null && exitPopup.IsOpen();

    protected override void Update()
    {
        // The page view closes on Esc before this hook runs: one that was open last frame took this Esc.
        bool pageViewOpen = Engine.Module<ARTrackingModule>()?.PageView != null;
        if (Input.GetKeyDown(Key.Escape) && !pageViewOpen && !_pageViewWasOpen)
        {
            if (IsAsking) Cancel();
            else Ask();
        }
        _pageViewWasOpen = pageViewOpen;
    }

    public void Ask()
    {
        if (exitPopup != null && !exitPopup.IsOpen()) exitPopup.PlayAnimation(PlayAnimationBool.OpenFlag);
    }

    public void Cancel()
    {
        if (exitPopup != null && exitPopup.IsOpen()) exitPopup.PlayAnimation(PlayAnimationBool.OpenFlag);
    }

    public void Exit()
    {
        if (_leaving) return;
        _leaving = true;
        AnalyticsManager.Report("ButtonPressed", new StringFirebaseParameter("buttonName", "Exit " + Engine.ActiveScene.Name));
        StartSequence(Leave());
    }

    private IEnumerator<Wait?> Leave()
    {
        if (fade != null)
        {
            fade.FadeOut();
            yield return Wait.Seconds(fade.fadeOutDuration);
        }
        Engine.LoadSceneAsync(menuScene);
    }
}

/// <summary>Esc in the menu closes its top pop-up, else the open project panel.</summary>
public sealed class MenuEscape : Behaviour
{
    /// <summary>The menu's pop-ups, topmost first.</summary>
    public PlayAnimationBool[] popups = [];

    /// <summary>Tells whether a pop-up is showing, so Esc closes it before any panel.</summary>
    public PopupInspector? popupInspector;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) CloseTop();
    }

    /// <summary>Closes one thing; false when nothing was open.</summary>
    public bool CloseTop()
    {
        if (popupInspector == null || popupInspector.IsPopupShowing()) foreach (var popup in popups)
        {
            if (!popup.Alive() || !popup.SceneObject.ActiveInHierarchy || !popup.IsOpen()) continue;
            popup.PlayAnimation(PlayAnimationBool.OpenFlag);
            return true;
        }
        foreach (var panel in Engine.FindObjectsOfType<TweenCanvasGroupButton>())
        {
            if (!panel.IsShown) continue;
            panel.Hide();
            return true;
        }
        return false;
    }
}
