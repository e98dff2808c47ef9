using Pictavo.Platform.Tracking;
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Share;

namespace Pictavo.App.Coloring;

/// <summary>What the sharing sequence asks of the museum guide's game after a shot.</summary>
public interface ICollectibleAnimations
{
    void SetCollectibleAnimationsFromStoredSettings();
}

/// <summary>
/// The share button of the demo scenes: flashes, takes a screenshot with the logos and without the main
/// interface, and hands "screenshot.png" to the share sheet.
/// </summary>
/// <remarks>
/// Keep it outside <see cref="mainGui"/>: the sequence belongs to this component and would stop, leaving the
/// interface hidden, if hiding the interface deactivated its own object.
/// </remarks>
public sealed class GeneralSharing : Behaviour
{
    public const string ScreenshotFileName = "screenshot.png";
    public const string FlashAnimatorTrigger = "Flash";

    public SceneObject? mainGui;
    public SceneObject? logosGui;
    public bool shouldHideMainGui = true;
    public Text? shareText;
    public Animator? flashAnimator;
    public int flashAnimatorTriggerId;
    public ICollectibleAnimations? geodomeGameManager;
    public Behaviour? quillGameManager;
    public SceneObject? savingPopup;

    /// <summary>How long the sequence waits for the capture to reach the disk before giving up.</summary>
    internal const float FileDeadlineSeconds = 5f;

    protected override void OnEnable() => flashAnimatorTriggerId = Animator.StringToHash(FlashAnimatorTrigger);

    /// <summary>Bound to the share button.</summary>
    public void OnShareTextWithImage()
    {
        SharingAnalytics.Report(Engine, "ShareScreenshot", "text", shareText.Alive() ? shareText!.Value : "");
        StartSequence(ShareScreenshot());
    }

    private IEnumerator<Wait?> ShareScreenshot()
    {
        string path = Path.Combine(Engine.PersistentDataPath, ScreenshotFileName);
        if (File.Exists(path)) File.Delete(path);

        if (flashAnimator.Alive()) flashAnimator!.SetTrigger(flashAnimatorTriggerId);
        AudioManager.Instance?.SinglePlay(SinglePlaySounds.clipGeneralCameraShutter);
        yield return Wait.Seconds(0.3);

        if (shouldHideMainGui) SetActive(mainGui, false);
        // The device's key help belongs to this desktop, not to the visitor's picture.
        var tracker = Engine.Module<ARTrackingModule>();
        if (tracker != null) tracker.HintSuppressed = true;
        SetActive(logosGui, true);
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;

        if (Engine.Module<RenderModule>() is { } rendering) _ = rendering.Capture.Request(ScreenshotFileName);
        else Log.Warning("No rendering: the screenshot cannot be taken.");
        yield return Wait.Seconds(0.1);

        if (shouldHideMainGui) SetActive(mainGui, true);
        if (tracker != null) tracker.HintSuppressed = false;
        // The logos belong to the picture only, whether or not the interface was hidden.
        SetActive(logosGui, false);
        SetActive(savingPopup, true);
        geodomeGameManager?.SetCollectibleAnimationsFromStoredSettings();

        float deadline = Time.Now + FileDeadlineSeconds;
        while (Time.Now < deadline)
        {
            if (File.Exists(path))
            {
                Engine.GetOrAddModule<ShareSheet>().CreateRequest().AddFile(path).SetSubject("").SetText("").Show();
                break;
            }
            yield return Wait.Seconds(0.1);
        }
        SetActive(savingPopup, false);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o!.SetActive(active);
    }
}

/// <summary>Where the sharing reports its analytics event.</summary>
internal static class SharingAnalytics
{
    // Tests replace this to record the event without an analytics client.
    internal static Action<EngineHost, string, string, string> Report = static (_, name, parameter, value) =>
        Pictavo.App.Analytics.AnalyticsManager.Report(name, new Pictavo.App.Analytics.StringFirebaseParameter(parameter, value));
}
