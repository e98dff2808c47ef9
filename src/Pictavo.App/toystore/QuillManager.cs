/*
 * Drives the toy store from card events. OnMarkerFound either unwraps a toy seen for the first
 * time or starts its game, and OnMarkerLost schedules a stop that a card found in time cancels.
 * currentToy, currentMarkerLanguage and isGameRunning carry the state between these events, and
 * the start and stop methods act on currentToy, so it must be set before a start and left alone
 * until a stop is done. Which toys are unwrapped lives in the stored settings and so outlasts a
 * run.
 */
using Pictavo.App.Audio;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.App.ToyStore;

/// <summary>
/// The toy store's coordinator: which toy is current, with which card language, whether a game runs; it switches
/// the toys' content, resets the games, stores which toys were unwrapped and tells the screen and the scores.
/// </summary>
public sealed partial class QuillManager : Behaviour
{
    public const string BuildTowerSequence = "BuildTowerTimed";

    private static QuillManager? _instance;

    public SceneObject? bikeSceneContainer, kitchenSceneContainer, kitchenCookieDraw;
    public SceneObject? magblokSceneContainer, magblokGroundPlane, magblokPaintGun;
    public SceneObject? vacuumSceneContainerDE, vacuumSceneContainerFR, vacuumPaintGun;
    public CanvasGroup? popupIntro;
    public BikeGameManager? bikeGameManager;
    public KitchenGameManager? kitchenGameManager;
    /// <summary>The tower game (an <see cref="IToyGame"/> and <see cref="ITowerBlocks"/>).</summary>
    public Behaviour? magblokGameManager;
    /// <summary>The two vacuum games (each an <see cref="IToyGame"/>).</summary>
    public Behaviour? vacuumGameManagerDE, vacuumGameManagerFR;
    public SceneObject? bikeToyTitlePage, kitchenToyTitlePage, magblokToyTitlePage, vacuumToyTitlePage;

    public Toy currentToy = Toy.Bike;
    public MarkerLanguage currentMarkerLanguage = MarkerLanguage.Irrelevant;
    public bool isGameRunning;

    private readonly HashSet<string> _warnedMissing = [];

    public static QuillManager? Instance => _instance.Alive() ? _instance : null;

    protected override void Awake() => _instance = this;

    protected override void Start() => InitToys();

    public static string ToyToString(Toy toy) => toy switch
    {
        Toy.Bike => "Bike",
        Toy.Kitchen => "Kitchen",
        Toy.Magblok => "Magblok",
        Toy.VacuumCleaner => "Vacuum",
        _ => "UnknownToy",
    };

    public bool IsToyWrapped(Toy toy)
    {
        string key = Toys.Key(toy);
        // Only a stored 1 means unwrapped; a missing key and the 0 written by ResetUnwrappedToys
        // both count as wrapped.
        return !StoredSettings.HasKey(key) || StoredSettings.GetInt(key) != 1;
    }

    public void InitToys()
    {
        isGameRunning = false;
        var screen = GUIManager.Instance;
        foreach (var toy in Toys.All)
        {
            bool wrapped = IsToyWrapped(toy);
            SetToyTitlePageActive(toy, !wrapped);
            if (wrapped) screen?.SetToyIconLocked(toy);
            else screen?.SetToyIconUnlocked(toy);
            SetToyActive(toy, false);
        }
        screen?.SetVisibilityAllToysIcons(true);
    }

    public void OnMarkerFound(Toy trackedToy, MarkerLanguage markerLanguage)
    {
        // Cancels a pending stop before anything else, even while the intro is open. The same card
        // back within two seconds finds its game still running.
        StopSequence(nameof(DelayedMarkerLost));
        if (!IsIntroOpen())
        {
            if (isGameRunning && trackedToy == currentToy)
            {
                // The running game goes on untouched.
            }
            else
            {
                // Must come before currentToy changes, because the stop acts on currentToy and
                // would otherwise switch off the new toy and leave the old one on.
                if (isGameRunning) StopCurrentToyGame();
                currentToy = trackedToy;
                // Every card brings its own language, also on a switch mid-game: a vacuum card opens its own content.
                currentMarkerLanguage = markerLanguage;
                // The first find only unwraps: it stores 1 and leaves isGameRunning false. A later
                // find of that toy then takes the other branch and starts the game.
                if (IsToyWrapped(trackedToy)) UnwrapToy(currentToy);
                else
                {
                    isGameRunning = true;
                    StartCurrentToyGame();
                }
            }
        }
        // Outside the intro check, so the blocks hidden by OnMarkerLost come back whenever a card
        // is found.
        Tower()?.SetBlocksVisibility(true);
    }

    public void OnMarkerLost()
    {
        if (GUIManager.Instance is { } screen) screen.trackerLostDuringPresentAnimation = true;
        Tower()?.SetBlocksVisibility(false);
        StartSequence(DelayedMarkerLost(), nameof(DelayedMarkerLost));
    }

    /// <summary>
    /// The delay bridges short tracking losses. OnMarkerFound stops this sequence by name, so the
    /// name it was started under must stay the same.
    /// </summary>
    private IEnumerator<Wait?> DelayedMarkerLost()
    {
        yield return Wait.Seconds(2);
        StopCurrentToyGame();
    }

    public void StartCurrentToyGame()
    {
        Log.Info("QuillManager: start " + ToyToString(currentToy), this);
        // The order gives a clean start: everything goes off, the current toy is reset while off,
        // and only then is it switched on.
        DeactivateAllToys();
        GUIManager.Instance?.SetVisibilityAllToysIcons(false);
        ResetToy(currentToy);
        SetToyActive(currentToy, true);
        // Brings back the current toy's icon alone, after all of them were hidden above.
        GUIManager.Instance?.SetVisibilityToyIcon(currentToy, true);
        ScoreManager.Instance?.OnMarkerFound();
    }

    private void StopCurrentToyGame()
    {
        Log.Info("QuillManager: stop " + ToyToString(currentToy), this);
        SetToyActive(currentToy, false);
        GUIManager.Instance?.SetVisibilityAllToysIcons(true);
        // Reset once the content is off, so the toy is not left in the state of the stopped run.
        ResetToy(currentToy);
        AudioManager.Instance?.StopAllSounds();
        isGameRunning = false;
        ScoreManager.Instance?.OnMarkerLost();
    }

    private void UnwrapToy(Toy toy)
    {
        Log.Info("QuillManager: unwrap " + ToyToString(toy), this);
        StoredSettings.SetInt(Toys.Key(toy), 1);
        // An unwrap is rare and must survive an unplugged kiosk: it goes to disk at once.
        StoredSettings.Flush();
        SetToyTitlePageActive(toy, true);
        GUIManager.Instance?.ShowPresent(toy);
    }

    public void ResetUnwrappedToys()
    {
        foreach (var toy in Toys.All)
        {
            // Writes 0 instead of removing the key, which IsToyWrapped reads the same way. The
            // flush after the loop saves all toys at once.
            StoredSettings.SetInt(Toys.Key(toy), 0);
            SetToyTitlePageActive(toy, false);
            GUIManager.Instance?.SetToyIconLocked(toy);
        }
        StoredSettings.Flush();
    }

    /// <summary>
    /// The intro counts as open only while it is active and blocks raycasts. An unset or destroyed
    /// pop-up counts as closed, so cards still work without one.
    /// </summary>
    private bool IsIntroOpen() => popupIntro.Alive() && popupIntro!.BlocksRaycasts && popupIntro.SceneObject.ActiveInHierarchy;
}
