/*
 * Runs the menu's tabs, project panels, list scrolling and web links. At start MainMenuToggle
 * reads the stored project name, finds the TweenCanvasGroupButton whose projectName matches and
 * shows its panel through a Tweener, for which TweenAnchoredPosition supplies the sliding
 * movement. AutomaticScrollManager restores the list's position from the same StoredSettings. Both
 * bring back only what SetLastSceneName and SaveVerticalScrollPos have stored, so call those
 * before leaving the menu.
 */
using System.Globalization;
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Tracking;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tween;

namespace Pictavo.App.Shell;

/// <summary>The menu's two tabs (projects, news) and the re-opening of the panel of the project left last.</summary>
public sealed class MainMenuToggle : Behaviour
{
    public const string LastSceneNameKey = "lastSceneName";

    public Toggle? projectsToggle;
    public RectTransform? projectsPanel;
    public Toggle? newsToggle;
    public RectTransform? newsPanel;
    public SceneEvent onNewsToggled = new();
    public SceneEvent onProjectsToggled = new();

    protected override void Start()
    {
        // The first tab state is set before the listeners are added, so these two assignments do
        // not reach the handlers below.
        projectsToggle!.IsOn = true;
        newsToggle!.IsOn = false;
        projectsToggle.OnValueChanged.AddListener(OnProjectToggled);
        newsToggle.OnValueChanged.AddListener(OnNewsToggled);
        string last = StoredSettings.GetString(LastSceneNameKey);
        if (string.IsNullOrEmpty(last)) return;
        newsToggle.IsOn = false;
        projectsToggle.IsOn = true;
        // The match is exact and case-sensitive; a stored name that no button carries opens
        // nothing.
        foreach (var button in Engine.FindObjectsOfType<TweenCanvasGroupButton>())
            if (button.projectName == last) button.StartSequence(DelayedShow(button));
    }

    private static IEnumerator<Wait?> DelayedShow(TweenCanvasGroupButton button)
    {
        yield return Wait.Seconds(0.1);
        button.Show();
    }

    public void OnProjectToggled(bool isOn)
    {
        // The panel follows both states of its tab, but the event is raised only when the tab
        // turns on, so a switch of tabs does not announce the one being left.
        projectsPanel?.SceneObject.SetActive(isOn);
        if (isOn) onProjectsToggled.Invoke(Log);
    }

    public void OnNewsToggled(bool isOn)
    {
        newsPanel?.SceneObject.SetActive(isOn);
        if (isOn) onNewsToggled.Invoke(Log);
    }

    public void SetLastSceneName(string lastSceneName) => StoredSettings.SetString(LastSceneNameKey, lastSceneName);
}

/// <summary>A project's button with its panel, which a tween slides in (forward) and out (back).</summary>
public sealed class TweenCanvasGroupButton : Behaviour
{
    public bool tweenOnStart;
    public Tweener? projectPanelTweener;
    [NotCopied] public CanvasGroup? projectCanvasGroup;
    public SceneEvent onShow = new();
    public SceneEvent onHide = new();
    public string projectName = "";

    protected override void Start()
    {
        GetComponent<Button>()?.OnClick.AddListener(OnProjectClicked);
        projectCanvasGroup = projectPanelTweener!.GetComponent<CanvasGroup>();
        if (tweenOnStart) StartSequence(ShowLater());
    }

    private IEnumerator<Wait?> ShowLater()
    {
        yield return Wait.Seconds(1);
        Show();
    }

    public void OnProjectClicked() => Show();

    /// <summary>Whether the panel is shown (its input is on).</summary>
    public bool IsShown => projectCanvasGroup is { Interactable: true };

    public void Show()
    {
        // Show can be called before this button's Start has filled the group, so it is looked up
        // on demand; projectPanelTweener must be assigned by then.
        projectCanvasGroup ??= projectPanelTweener!.GetComponent<CanvasGroup>();
        projectPanelTweener!.TweenForward();
        projectCanvasGroup!.BlocksRaycasts = true;
        projectCanvasGroup.Interactable = true;
        onShow.Invoke(Log);
    }

    public void Hide()
    {
        projectCanvasGroup ??= projectPanelTweener!.GetComponent<CanvasGroup>();
        projectPanelTweener!.TweenBack();
        // Input goes off as soon as the slide back is started, so IsShown is already false while
        // the panel may still be moving. The onHide event is likewise not delayed until the slide
        // ends.
        projectCanvasGroup!.BlocksRaycasts = false;
        projectCanvasGroup.Interactable = false;
        onHide.Invoke(Log);
    }
}

/// <summary>Saves, restores and animates the menu list's scroll position; (0, 1) is the top, (0, 0) the bottom.</summary>
public sealed class AutomaticScrollManager : Behaviour
{
    public const string LastScrollPosYKey = "lastScrollPosY";

    [NotCopied] public ScrollRect? scrollRect;

    protected override void Start()
    {
        scrollRect = GetComponent<ScrollRect>();
        StartSequence(Restore());
    }

    private IEnumerator<Wait?> Restore()
    {
        // The layout is built by the end of the frame.
        yield return Wait.EndOfFrame;
        // HasKey tells "never saved" from a saved 0, which is a real position: the bottom of the
        // list.
        if (StoredSettings.HasKey(LastScrollPosYKey)) ScrollTo(new Vector2(0, StoredSettings.GetFloat(LastScrollPosYKey)));
    }

    public void ScrollToTop() => ScrollTo(new Vector2(0, 1));
    public void ScrollToBottom() => ScrollTo(Vector2.Zero);

    public void ScrollTo(Vector2 pos)
    {
        var scroll = scrollRect ?? GetComponent<ScrollRect>()!;
        scroll.StopMovement();
        scroll.NormalizedPosition = pos;
    }

    /// <summary>
    /// A sequence that moves one step per frame, so the caller has to run it, for instance with
    /// StartSequence.
    /// </summary>
    public IEnumerator<Wait?> ScrollToWithAnimation(Vector2 pos, AnimationCurve curve, float duration)
    {
        var scroll = scrollRect ?? GetComponent<ScrollRect>()!;
        float progress = 0f;
        var start = scroll.NormalizedPosition;
        while (true)
        {
            // Checked before progress grows, so the step that passes the end is still applied with
            // t = 1. With a duration of 0.5 and frames of 0.2, t is 0.4, 0.8 and 1, and the next
            // pass stops. A duration of 0 jumps to t = 1 on the first pass.
            if (progress > duration) yield break;
            progress += Time.DeltaTime;
            float t = Math.Clamp(duration > 0 ? progress / duration : 1f, 0f, 1f);
            float k = curve.Evaluate(t);
            scroll.StopMovement();
            // Measured from the fixed start, not the current position, so steps do not accumulate.
            // The list ends exactly at pos only if the curve gives 1 at t = 1.
            scroll.NormalizedPosition = start + (pos - start) * k;
            yield return null;
        }
    }

    public void SaveVerticalScrollPos()
    {
        float y = (scrollRect ?? GetComponent<ScrollRect>()!).VerticalNormalizedPosition;
        StoredSettings.SetFloat(LastScrollPosYKey, y);
        Log.Info("Saved scrollpos = " + y.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A button that reports its web address to analytics and opens it in the browser.</summary>
public sealed class UrlButton : Behaviour
{
    public string url = "";

    protected override void Start() => GetComponent<Button>()?.OnClick.AddListener(OnClicked);

    public void OnClicked()
    {
        AnalyticsManager.Report("URLButtonPressed", new StringFirebaseParameter("url", url));
        Device.OpenUrl(url);
    }
}

/// <summary>Marks the folders' learn-more buttons; no behaviour of its own.</summary>
public sealed class LearnMoreButton : Behaviour;

/// <summary>Slides an interface rectangle between two anchored positions (the project panels).</summary>
public sealed class TweenAnchoredPosition : Tweener
{
    public Vector2 from;
    public Vector2 to;

    protected override void Apply(float factor)
    {
        // Factor 0 gives from and 1 gives to: from (800, 0) to (0, 0) at 0.25 is (600, 0). A
        // target without a RectTransform is left alone.
        if (TargetObject.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = Vector2.Lerp(from, to, factor);
    }
}
