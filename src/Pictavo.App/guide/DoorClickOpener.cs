/*
 * Passes touches and hint texts between the visitor and the game. DoorClickOpener turns a press on
 * the doors into GameManager.DoorClicked, naming the exhibit that GameManager last wrote into it.
 * ItemsHintMessageBehavior works the other way: its parameterless hint methods ask GameManager
 * whether an exhibit is collected, pick the matching text from GeodomeLocaliser and open the
 * pop-up.
 */
using Pictavo.App.Shell;
using Pictavo.Engine;

namespace Pictavo.App.Guide;

/// <summary>The touchable doorway of the room: one collider over both leaves.</summary>
public sealed class DoorClickOpener : Behaviour
{
    public PopupInspector? popupInspector;
    public GameManager? gameManager;

    /// <summary>The exhibit behind the door; set whenever a marker is found.</summary>
    public GameManager.Collectible collectible;

    protected override void OnPointerDown() => Touched();

    public void Touched()
    {
        // While a pop-up is showing the press is dropped here, so it cannot open the door behind;
        // without an inspector the check is skipped.
        if (popupInspector.Alive() && popupInspector!.IsPopupShowing()) return;
        // Before the first marker the field holds its default, SolarSystem; DoorClicked turns such
        // a press away because nothing is showing.
        if (gameManager.Alive()) gameManager!.DoorClicked(collectible);
    }
}

/// <summary>The hint pop-up behind the menu icons: a collected exhibit's message, or a hint where to find it.</summary>
public sealed class ItemsHintMessageBehavior : Behaviour
{
    public GeodomeLocaliser? localizer;
    public SceneObject? popUpMenu;
    public Pictavo.Engine.UI.Text? text;
    public GameManager? gameManager;

    protected override void Start() => popUpMenu?.SetActive(true);

    public void DisplayMessage(string message)
    {
        if (text.Alive()) text!.Value = message;
        popUpMenu?.GetComponent<PlayAnimationBool>()?.PlayAnimation("Open");
    }

    public void DisplaySolarsystemHint() => Display(GameManager.Collectible.SolarSystem);
    public void DisplayMarsLandermHint() => Display(GameManager.Collectible.MarsLander);
    public void DisplayMarsRoverHint() => Display(GameManager.Collectible.MarsRover);
    public void DisplayTardigardeHint() => Display(GameManager.Collectible.Tardigarde);
    public void DisplayZorbitHint() => Display(GameManager.Collectible.Zorbit);

    private void Display(GameManager.Collectible c)
    {
        // Without a localiser or a live game the pop-up neither opens nor changes its text.
        if (localizer == null || !gameManager.Alive()) return;
        var l = localizer;
        bool unlocked = gameManager!.IsUnlocked(c);
        DisplayMessage(c switch
        {
            GameManager.Collectible.SolarSystem => unlocked ? l.popupUnlockedTextSolarSystem : l.solarSystemHint,
            GameManager.Collectible.MarsLander => unlocked ? l.popupUnlockedTextMarsLander : l.marsLanderHint,
            GameManager.Collectible.MarsRover => unlocked ? l.popupUnlockedTextMarsRover : l.marsRoverHint,
            GameManager.Collectible.Tardigarde => unlocked ? l.popupUnlockedTextTardigarde : l.tardigardeHint,
            _ => unlocked ? l.popupUnlockedTextZorbit : l.zorbitHint,
        });
    }
}
