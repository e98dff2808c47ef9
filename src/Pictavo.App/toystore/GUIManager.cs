/*
 * Turns requests from the toy store's logic into animator flags, triggers and pop-up content.
 * Awake publishes the instance that other components reach through Instance; Start then hides
 * panels and opens the intro. Icon requests go through IconOf, which gives the toy's animator or
 * null, so a request for an unset icon does nothing. Help requests pick their text by whether the
 * toy is still wrapped, asking QuillManager first and the stored settings if there is none.
 */
using Pictavo.App.Audio;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The toy store's screen: the intro, the four toy icons, the help pop-up, the game panels, the score displays
/// and the present that unwraps a toy the first time its card is found.
/// </summary>
/// <remarks>
/// Everything is shown through animator flags and triggers; icons and panels hide by animation and are never
/// deactivated, because an inactive animator would drop the triggers sent to it meanwhile.
/// </remarks>
public sealed partial class GUIManager : Behaviour
{
    public const string Sheet = "Quillstone";
    public const string VisibleFlag = "Visible", SetLockedTrigger = "SetLocked", SetUnlockedTrigger = "SetUnlocked", UnlockTrigger = "Unlock";
    /// <summary>
    /// Panels and score displays use "isVisible", while the toy icons use "Visible" from the line
    /// above; the two are not interchangeable.
    /// </summary>
    public const string IsVisibleFlag = "isVisible", IsTestGroupFlag = "isTestGroup", OpenFlag = "Open";

    private static GUIManager? _instance;

    public Animator? bikeItemAnimator, magblokItemAnimator, kitchenItemAnimator, vacuumItemAnimator;
    public PlayAnimationBool? popupIntro;
    public PlayAnimationBool? popupHelp;
    public Text? popupHelpText;
    public Image? popupHelpImage;
    public Sprite? bikeHelpIllustration, magblokHelpIllustration, kitchenHelpIllustration, vacuumHelpIllustration;
    public Animator? magblokUIAnimator, bikeUIAnimator;

    /// <summary>
    /// Gives null once the manager is destroyed, not only before Awake, so callers need no more
    /// than a null check.
    /// </summary>
    public static GUIManager? Instance => _instance.Alive() ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        ShowMagblokUI(false);
        ShowKitchenUI(false);
        if (presentCamera.Alive()) presentCamera!.SceneObject.SetActive(false);
        // Only the camera is switched off for the start; the present's object is made active so
        // that its animator can receive triggers.
        if (presentAnimator.Alive()) presentAnimator!.SceneObject.SetActive(true);
        ShowIntro();
    }

    public void ShowIntro() => popupIntro?.PlayAnimation(OpenFlag);

    // ---- toy icons ----

    public Animator? GetToyIconAnimator(Toy toy) => toy switch
    {
        Toy.Bike => bikeItemAnimator,
        Toy.Kitchen => kitchenItemAnimator,
        Toy.Magblok => magblokItemAnimator,
        Toy.VacuumCleaner => vacuumItemAnimator,
        _ => null,
    };

    public void SetVisibilityToyIcon(Toy toy, bool isVisible) => AnimateBoolToyIcon(toy, VisibleFlag, isVisible);

    public void SetVisibilityAllToysIcons(bool isVisible)
    {
        // The toys are listed by hand, so a new toy must be added here as well as in
        // GetToyIconAnimator.
        foreach (var toy in new[] { Toy.Bike, Toy.Magblok, Toy.Kitchen, Toy.VacuumCleaner }) SetVisibilityToyIcon(toy, isVisible);
    }

    public void SetToyIconLocked(Toy toy) => AnimateTriggerToyIcon(toy, SetLockedTrigger);

    public void SetToyIconUnlocked(Toy toy) => AnimateTriggerToyIcon(toy, SetUnlockedTrigger);

    public void UnlockToyIcon(Toy toy) => AnimateTriggerToyIcon(toy, UnlockTrigger);

    private void AnimateTriggerToyIcon(Toy toy, string triggerName)
    {
        if (IconOf(toy) is { } animator) animator.SetTrigger(triggerName);
    }

    private void AnimateBoolToyIcon(Toy toy, string boolName, bool value)
    {
        if (IconOf(toy) is { } animator) animator.SetBool(boolName, value);
    }

    /// <summary>
    /// A toy that Toys.IsKnown rejects is logged and gives null; a known toy whose animator is not
    /// set gives null without a log. Both animating methods skip null.
    /// </summary>
    private Animator? IconOf(Toy toy)
    {
        if (!Toys.IsKnown(toy))
        {
            Log.Error($"GUIManager: no icon for toy {(int)toy}", this);
            return null;
        }
        return GetToyIconAnimator(toy);
    }

    // ---- game panels ----

    public void ShowBikeUI(bool isVisible)
    {
        if (bikeUIAnimator == null) return;
        // The group flag goes in before the visibility flag, so the animator already has it when
        // the panel is told to show. Without a ScoreManager the device counts as outside the test
        // group.
        bikeUIAnimator.SetBool(IsTestGroupFlag, ScoreManager.Instance?.IsTestGroup() ?? false);
        bikeUIAnimator.SetBool(IsVisibleFlag, isVisible);
    }

    public void ShowMagblokUI(bool isVisible) => magblokUIAnimator?.SetBool(IsVisibleFlag, isVisible);

    // ---- help ----

    public void ShowHelpBikeIcon() => ShowHelp(Toy.Bike, "bikeHelp");
    public void ShowHelpMagblokIcon() => ShowHelp(Toy.Magblok, "magblokHelp");
    public void ShowHelpKitchenIcon() => ShowHelp(Toy.Kitchen, "kitchenHelp");
    public void ShowHelpVacuumIcon() => ShowHelp(Toy.VacuumCleaner, "vacuumHelp");

    private void ShowHelp(Toy toy, string ownKey)
    {
        SetHelpToyIconImage(toy);
        // Without a QuillManager the stored value decides by the same rule: 1 means unwrapped. For
        // the bike, a stored 1 leads to the text "bikeHelp" and a stored 0 to "iconHelp".
        bool wrapped = QuillManager.Instance?.IsToyWrapped(toy) ?? !StoredSettingsSaysUnwrapped(toy);
        string key = wrapped ? "iconHelp" : ownKey;
        if (popupHelpText != null) popupHelpText.Value = Engine.GetOrAddModule<LocalisationService>().GetText(Sheet, key);
        // Played last, so the pop-up already holds the new picture and text when it opens.
        popupHelp?.PlayAnimation(OpenFlag);
    }

    private bool StoredSettingsSaysUnwrapped(Toy toy) => StoredSettings.GetInt(Toys.Key(toy)) == 1;

    private void SetHelpToyIconImage(Toy toy)
    {
        if (popupHelpImage == null) return;
        // A toy outside the list gets the current sprite assigned back, which leaves the picture
        // as it was.
        popupHelpImage.Sprite = toy switch
        {
            Toy.Bike => bikeHelpIllustration,
            Toy.Magblok => magblokHelpIllustration,
            Toy.Kitchen => kitchenHelpIllustration,
            Toy.VacuumCleaner => vacuumHelpIllustration,
            _ => popupHelpImage.Sprite,
        };
    }

    private static void StopAllSounds() => AudioManager.Instance?.StopAllSounds();
}
