using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Coloring;
using Pictavo.App.Shell;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine;

namespace Pictavo.App.Guide;

/// <summary>
/// The museum guide's game: which exhibits are collected, the door of the room shown on the placard in view, and
/// the menu of icons. Collected state lives in the stored settings "unlocked0" to "unlocked4".
/// </summary>
public sealed partial class GameManager : Behaviour, ICollectibleAnimations
{
    public enum Collectible { SolarSystem = 0, MarsRover = 1, MarsLander = 2, Tardigarde = 3, Zorbit = 4 }

    public enum DoorState { Open = 0, Closed = 1 }

    public const string AnalyticsEventName = "Geodome";
    public const string UnlockedKeyPrefix = "unlocked";
    public const float MarkerLostDelay = 1.5f;
    public static readonly Vector3 LanderShownPosition = new(0, 0.93f, 0);
    public static readonly Vector3 LanderAwayPosition = new(1000, 1000, 1000);
    public static readonly string[] LanderFlags = ["Arm", "SolarPanels", "Antenna", "Scissors"];

    public Text? plaqueTitle, plaqueText;
    public GeodomeLocaliser? localizer;
    public Animator? guiMenuAnimator;
    public Animator? guiSolarSystemAnimator, guiMarsRoverAnimator, guiMarsLanderAnimator, guiTardigardeAnimator, guiZorbitAnimator;
    public Animator? roomAnimator;
    public PlayAnimationBool? popupIntroductionAnimator;
    public PlayAnimationBool? popupUnlockedAnimator;
    public Text? popupUnlockedText;
    public SceneObject? collectibleMarsLander, collectibleMarsRover, collectibleTardigarde, collectibleSolarSystem;
    public SceneObject? collectibleZorbitFotowand, collectibleZorbitImpressum;
    public DoorClickOpener? doorLeft;
    public SceneObject? doorRight;
    public SceneObject? normalRoom, solarSystemRoom;
    public Texture? textureTardi, textureLander, textureSolar, textureRover;

    /// <summary>The doors' picture at the mascot's marker (the last exhibit's picture would otherwise stay on them).</summary>
    public Texture? textureZorbit;

    public Animator? marsLanderAnimator;
    public Animator? zorbitAnimator;
    public SceneObject? plaquette;
    public SceneObject? guiZorbitHelperText;
    public SceneObject? doorHandClicker;

    internal readonly bool[] collectibleUnlocked = new bool[5];
    internal DoorState doorState = DoorState.Open;
    internal bool cancelDelayedMarkerLost;
    internal bool isGuiZorbitHelperTextShowing;

    public DoorState CurrentDoorState => doorState;

    /// <summary>The exhibit whose marker is in view; none before the first find and after a loss.</summary>
    public Collectible? Showing { get; private set; }

    protected override void Start()
    {
        Report(new StringFirebaseParameter("event", "start"));
        SetCollectibleAnimationsFromStoredSettings();
        guiZorbitHelperText?.SetActive(true);
        if (popupIntroductionAnimator.Alive())
        {
            popupIntroductionAnimator!.SceneObject.SetActive(true);
            popupIntroductionAnimator.PlayAnimation("Open");
        }
        doorState = DoorState.Closed;
    }

    /// <summary>
    /// Loads the collected state from the stored settings and sets the icons without their unlock animation.
    /// Also the refresh after a share: it leaves the door as it is, so a door already opened cannot open twice.
    /// </summary>
    public void SetCollectibleAnimationsFromStoredSettings()
    {
        for (int i = 0; i < 4; i++)
        {
            // Only presence counts: any value of the key means collected.
            bool unlocked = Engine.StoredSettings.HasKey(UnlockedKeyPrefix + i);
            collectibleUnlocked[i] = unlocked;
            CollectibleAnimSetTrigger((Collectible)i, unlocked ? "SetUnlocked" : "SetLocked");
            Log.Info("Collectible " + i + " is " + (unlocked ? "True" : "False"));
        }
        CheckZorbitUnlocked(false);
    }

    public bool CheckZorbitUnlocked(bool showAnim)
    {
        bool all = collectibleUnlocked[0] && collectibleUnlocked[1] && collectibleUnlocked[2] && collectibleUnlocked[3];
        if (all)
        {
            collectibleUnlocked[4] = true;
            if (showAnim)
            {
                CollectibleAnimSetTrigger(Collectible.Zorbit, "Unlock");
                Report(new StringFirebaseParameter("event", "unlockZorbit"));
            }
            else
            {
                CollectibleAnimSetTrigger(Collectible.Zorbit, "SetUnlocked");
            }
        }
        else
        {
            collectibleUnlocked[4] = false;
            CollectibleAnimSetTrigger(Collectible.Zorbit, "SetLocked");
        }
        return all;
    }

    public bool IsSolarSystemUnlocked() => collectibleUnlocked[(int)Collectible.SolarSystem];
    public bool IsMarsRoverUnlocked() => collectibleUnlocked[(int)Collectible.MarsRover];
    public bool IsMarsLanderUnlocked() => collectibleUnlocked[(int)Collectible.MarsLander];
    public bool IsTardigardeUnlocked() => collectibleUnlocked[(int)Collectible.Tardigarde];
    public bool IsZorbitUnlocked() => collectibleUnlocked[(int)Collectible.Zorbit];

    public bool IsUnlocked(Collectible collectible) => (int)collectible is >= 0 and < 5 && collectibleUnlocked[(int)collectible];

    public void CollectibleAnimSetTrigger(Collectible collectible, string trigger)
    {
        var animator = collectible switch
        {
            Collectible.SolarSystem => guiSolarSystemAnimator,
            Collectible.MarsRover => guiMarsRoverAnimator,
            Collectible.MarsLander => guiMarsLanderAnimator,
            Collectible.Tardigarde => guiTardigardeAnimator,
            Collectible.Zorbit => guiZorbitAnimator,
            _ => null,
        };
        if (animator.Alive()) animator!.SetTrigger(trigger);
    }

    public void SetLanderAnimations(bool state)
    {
        if (!marsLanderAnimator.Alive()) return;
        foreach (var flag in LanderFlags) marsLanderAnimator!.SetBool(flag, state);
    }

    /// <summary>The reset dialog's confirmation: every collectible locked again, on disk at once.</summary>
    public void ResetGame()
    {
        Report(new StringFirebaseParameter("event", "reset"));
        Log.Info("Resetting game!");
        for (int i = 0; i < 5; i++) Engine.StoredSettings.DeleteKey(UnlockedKeyPrefix + i);
        Engine.StoredSettings.Flush();
        SetCollectibleAnimationsFromStoredSettings();
        doorState = DoorState.Closed;
    }

    /// <summary>One line for scripts and the operator: "Guide: collected 0 1; door Closed; showing MarsRover".</summary>
    public string StateLine()
    {
        var collected = Enumerable.Range(0, 5).Where(i => collectibleUnlocked[i]).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string list = string.Join(' ', collected);
        return "Guide: collected " + (list.Length == 0 ? "none" : list) + "; door " + doorState + "; showing " + (Showing?.ToString() ?? "nothing");
    }

    private static void Report(FirebaseParameter parameter) => AnalyticsManager.Report(AnalyticsEventName, parameter);

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o!.SetActive(active);
    }
}
