/*
 * Builds the complete guide scene: camera, light, sound, the room, the screen interface, the game
 * manager, the shell and one tracked placard per collectible. Build runs these steps in dependency
 * order: room and screen first, then the localiser and game manager, which Wire and WireInterface
 * connect to them, and finally the placards, which need the finished manager and world. Most
 * behaviour lives in the components created here; this class mainly fills in their fields and
 * button listeners. Objects are matched by name constants, by text field names and by the order of
 * the collectibles, so these must agree across the methods.
 */
using System.Numerics;
using Pictavo.App.Coloring;
using Pictavo.App.Guide;
using Pictavo.App.Shell;
using Pictavo.Content.Guide;
using Pictavo.Content.Sounds;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using Pictavo.Platform.Localisation;
using Pictavo.Platform.Tracking;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The museum guide of the Geodome: five placards on the table; the one the device sees carries a small stone
/// pavilion whose door, once touched, collects the exhibit inside. A menu of icons shows what is collected.
/// </summary>
public sealed partial class GeodomeScene : ISceneBuilder
{
    public const string SceneName = "Geodome";
    /// <summary>
    /// The name constants serve both for creating objects and for finding them again, as when Press
    /// looks for ResetYesName. Use the constant on both sides, or the lookup stops matching.
    /// </summary>
    public const string GameManagerName = "GameManager", WorldName = "World", RoomName = "Room";
    public const string DoorLeftName = "DoorLeft", HandName = "DoorHandClicker", PlaqueName = "Plaquette", MenuName = "Menu";
    public const string RoverNextName = "RoverNext", PhotoWallNextName = "PhotoWallNext";
    public const string InfoButtonName = "InfoButton", ShareButtonName = "ShareButton", ResetButtonName = "ResetButton", ExitButtonName = "ExitButton";
    public const string IntroductionPopupName = "PopupIntroduction", IntroductionCloseName = "IntroductionClose";
    public const string MapButtonName = "MapButton", PdfButtonName = "PdfButton", CreditsButtonName = "CreditsButton";
    public const string UnlockedPopupName = "PopupUnlocked", UnlockedCloseName = "UnlockedClose";
    public const string HintPopupName = "PopupHint", HintCloseName = "HintClose";
    public const string ZorbitHelperName = "PopupZorbitHelper";
    public const string ResetPopupName = "PopupReset", ResetYesName = "ResetYes", ResetNoName = "ResetNo";
    public const string ExitPopupName = "PopupExit", ExitYesName = "ExitYes", ExitNoName = "ExitNo";
    public const string ScreenshotPopupName = "PopupScreenshot", ScreenshotYesName = "ScreenshotYes", ScreenshotNoName = "ScreenshotNo";
    public const string CreditsPopupName = "PopupCredits", CreditsCloseName = "CreditsClose";
    public const string SavingPopupName = "PopupSaving", OperatorPanelName = "OperatorPanel";

    /// <summary>Where the placards lie on the table (centre x), in collectible order.</summary>
    public static readonly float[] PlacardX = [-0.52f, -0.26f, 0f, 0.26f, 0.52f];

    public string Name => SceneName;

    /// <summary>
    /// Makes the guide's own sound, unless made already, and draws the pictures of its textures, on the calling thread
    /// (the start warm-up calls it).
    /// </summary>
    public static void Prepare()
    {
        GuideSounds.Prepare();
        GuideArt.DrawAhead();
    }

    /// <summary>
    /// Derived from the enum member's name, so Collectible.Zorbit gives "IconZorbit" and renaming a
    /// member renames its icon.
    /// </summary>
    public static string IconName(Collectible c) => "Icon" + c;

    /// <summary>
    /// Creates everything once, in an order the later steps rely on. The room must be complete
    /// before its renderers and colliders are turned off, and the placards come after the manager
    /// that they report to.
    /// </summary>
    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        engine.GetOrAddModule<GuideScriptCommands>();
        // Adds the guide's texts to the localisation service before the localiser components are
        // created.
        GuideTexts.AddMissing(engine.GetOrAddModule<LocalisationService>());
        BuildCameraAndLight(scene);
        AudioManagerContent.Build(scene);

        var world = scene.CreateObject(WorldName);
        // The same key and picture as textureZorbit in Wire, so the doors begin with the Zorbit
        // teaser.
        var room = BuildRoom(scene, world, GuideArt.Texture(engine, "Door Zorbit", () => GuideArt.DoorTeaser(Collectible.Zorbit)));
        // Nothing of the room shows until a placard is found.
        foreach (var r in world.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = false;
        // Colliders go off together with the renderers, so an unseen door or arrow cannot be
        // touched. Inactive objects are included because several exhibits are already switched off
        // by now. Anything added under world after these loops would start out enabled.
        foreach (var c in world.GetComponentsInChildren<Pictavo.Engine.Physics.Collider>(includeInactive: true)) c.Enabled = false;
        // Makes the room's parent the tracker's fixed reference, the same object that each
        // placard's handler receives as its world.
        tracker.WorldCenter = world.Transform;

        var screen = BuildScreen(scene);
        var managerObject = scene.CreateObject(GameManagerName);
        var localiser = BuildLocaliser(scene, screen);
        var game = managerObject.AddComponent<GameManager>();
        // Fills the manager's fields first; WireInterface then adds further components to the
        // manager's object and connects the buttons to it.
        Wire(game, room, screen, localiser);
        WireInterface(scene, game, room, screen, localiser);
        // The guide keeps its own exit dialog and Esc; the shell's common step names its share and exit buttons.
        var shell = Shell.DemoShell.Build(scene, SceneName, exit: false, game);
        // Gets the share and exit captions from the guide's own buttons, searching inactive
        // children too because a caption may be hidden at this point.
        var common = shell.Shell.AddComponent<CommonScreenLocaliser>();
        common.shareText = screen.Share.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        common.exitText = screen.Exit.SceneObject.GetComponentInChildren<Text>(includeInactive: true);

        // Targets are found by the enum member's name, so the dataset needs an entry spelled
        // exactly like each Collectible; without one, the placard cannot be built.
        var dataset = GuideDataset.Load(engine);
        foreach (var c in Enum.GetValues<Collectible>()) BuildPlacard(scene, dataset.Find(c.ToString())!, c, game, world);

        // One placard at a time: the room can stand on one only.
        tracker.SetMaxSimultaneousImageTargets(1);
        // Starting pose of the device. An x of 0.13 lies halfway between the placards at 0 and
        // 0.26.
        tracker.Device.Pivot = new Vector3(0.13f, 0, -0.45f);
        tracker.Device.Yaw = 0;
        tracker.Device.Pitch = 55;
        tracker.Device.Distance = 0.45f;
    }

    private static void BuildCameraAndLight(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        // The tag marks this camera as the scene's main one for code that looks it up that way.
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        var light = scene.CreateObject("Light").AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(50, -35, 0);
    }

    /// <summary>
    /// Creates one tracked target and the handler that links it to the game. The placard's place
    /// comes from the enum value used as an index into PlacardX, so the collectibles must be
    /// numbered 0 to 4 in the table's order; a sixth needs a sixth x position.
    /// </summary>
    private static void BuildPlacard(Scene scene, DatasetTarget target, Collectible c, GameManager game, SceneObject world)
    {
        var o = scene.CreateObject("Placard " + c);
        // Kept off while the fields are filled and turned on at the end, so the components first
        // become active with their target, picture, game and world already set.
        o.SetActive(false);
        o.Transform.Position = new Vector3(PlacardX[(int)c], 0, 0);
        var image = o.AddComponent<ImageTargetBehaviour>();
        image.TrackableName = target.Name;
        image.PhysicalSize = new Vector2(target.Width, target.Height);
        image.Picture = target.ToFeedPicture();
        var handler = o.AddComponent<GeodomeTrackingBehaviour>();
        handler.gameManager = game;
        handler.collectible = c;
        handler.world = world;
        o.SetActive(true);
    }

    /// <summary>
    /// Fills the localiser by reflection: the keys of screen.Texts are names of public fields on
    /// GeodomeLocaliser. A key without such a field is skipped without an error, so after renaming
    /// a field, check its key as well, or the text simply stays unassigned.
    /// </summary>
    private static GeodomeLocaliser BuildLocaliser(Scene scene, Screen screen)
    {
        var localiser = scene.CreateObject("GeodomeLocaliser").AddComponent<GeodomeLocaliser>();
        foreach (var (field, text) in screen.Texts)
            typeof(GeodomeLocaliser).GetField(field)?.SetValue(localiser, text);
        return localiser;
    }

    /// <summary>
    /// Hands the room's and screen's objects to the game manager field by field. Nothing here
    /// checks for completeness, so a new manager field needs its own line.
    /// </summary>
    private static void Wire(GameManager game, Room room, Screen screen, GeodomeLocaliser localiser)
    {
        game.plaqueTitle = screen.PlaqueTitle;
        game.plaqueText = screen.PlaqueText;
        game.localizer = localiser;
        game.guiMenuAnimator = screen.Menu;
        // The icons come by position: solar system, rover, lander, tardigrade, Zorbit. The icon
        // buttons in WireInterface rely on the same order.
        game.guiSolarSystemAnimator = screen.Icons[0];
        game.guiMarsRoverAnimator = screen.Icons[1];
        game.guiMarsLanderAnimator = screen.Icons[2];
        game.guiTardigardeAnimator = screen.Icons[3];
        game.guiZorbitAnimator = screen.Icons[4];
        game.roomAnimator = room.Animator;
        game.popupIntroductionAnimator = screen.Popups[IntroductionPopupName].Toggle;
        game.popupUnlockedAnimator = screen.Popups[UnlockedPopupName].Toggle;
        game.popupUnlockedText = screen.Texts["popupUnlockedText"];
        game.collectibleMarsLander = room.Lander;
        game.collectibleMarsRover = room.Rover;
        game.collectibleTardigarde = room.Tardigrade;
        game.collectibleSolarSystem = room.SolarSystem;
        game.collectibleZorbitFotowand = room.Fotowand;
        game.collectibleZorbitImpressum = room.Impressum;
        // The left door is passed as its click component, since it takes the touches for the whole
        // doorway; the right one is only an object.
        game.doorLeft = room.DoorLeft;
        game.doorRight = room.DoorRight;
        game.normalRoom = room.Normal;
        game.solarSystemRoom = room.Solar;
        // One teaser picture per collectible for the doors, prepared here so that the manager
        // already holds all five when it changes the leaves.
        game.textureSolar = GuideArt.Texture(game.Engine, "Door SolarSystem", () => GuideArt.DoorTeaser(Collectible.SolarSystem));
        game.textureRover = GuideArt.Texture(game.Engine, "Door MarsRover", () => GuideArt.DoorTeaser(Collectible.MarsRover));
        game.textureLander = GuideArt.Texture(game.Engine, "Door MarsLander", () => GuideArt.DoorTeaser(Collectible.MarsLander));
        game.textureTardi = GuideArt.Texture(game.Engine, "Door Tardigarde", () => GuideArt.DoorTeaser(Collectible.Tardigarde));
        game.textureZorbit = GuideArt.Texture(game.Engine, "Door Zorbit", () => GuideArt.DoorTeaser(Collectible.Zorbit));
        game.marsLanderAnimator = room.LanderAnimator;
        game.zorbitAnimator = room.ZorbitAnimator;
        game.plaquette = screen.Plaque;
        // Despite the field's name, this receives the whole pop-up's root object, not a text
        // component.
        game.guiZorbitHelperText = screen.Popups[ZorbitHelperName].Root;
        game.doorHandClicker = room.Hand;
    }

    /// <summary>
    /// Adds the helper components to the manager's own object and connects the buttons. It needs
    /// the pop-ups, the room and the game to exist already.
    /// </summary>
    private static void WireInterface(Scene scene, GameManager game, Room room, Screen screen, GeodomeLocaliser localiser)
    {
        var o = game.SceneObject;
        var inspector = o.AddComponent<PopupInspector>();
        // The mascot's banner blocks nothing; every other pop-up keeps the door shut while it shows.
        inspector.popups = [.. screen.Popups.Values.Where(p => p.Name != ZorbitHelperName).Select(p => p.Group)];
        room.DoorLeft.popupInspector = inspector;
        room.DoorLeft.gameManager = game;

        var hints = o.AddComponent<ItemsHintMessageBehavior>();
        hints.localizer = localiser;
        hints.popUpMenu = screen.Popups[HintPopupName].Root;
        hints.text = screen.Texts["hintText"];
        hints.gameManager = game;
        // Matched to the icon buttons by index, so this order must stay that of the icons: entry 1
        // is the rover's hint and goes to button 1.
        Action[] display = [hints.DisplaySolarsystemHint, hints.DisplayMarsRoverHint, hints.DisplayMarsLandermHint, hints.DisplayTardigardeHint, hints.DisplayZorbitHint];
        for (int i = 0; i < 5; i++) screen.IconButtons[i].OnClick.AddListener(display[i]);

        var keys = o.AddComponent<GuideKeys>();
        // The order is passed on unchanged to GuideKeys, with the exit dialog last. A new pop-up
        // that the keys should handle has to be added here by hand, unlike the inspector's list
        // above, which is taken from all pop-ups.
        string[] escOrder = [CreditsPopupName, IntroductionPopupName, HintPopupName, UnlockedPopupName, ResetPopupName, ScreenshotPopupName, ExitPopupName];
        keys.popups = [.. escOrder.Select(n => screen.Popups[n].Toggle)];
        keys.exitDialog = screen.Popups[ExitPopupName].Toggle;
        keys.operatorPanel = screen.OperatorPanel;

        var p = screen.Popups;
        // These buttons play "Open" to show a pop-up, and the reset and screenshot Yes buttons
        // play it again on the one already showing. The call therefore has to work as a toggle.
        screen.Info.OnClick.AddListener(() => p[IntroductionPopupName].Toggle.PlayAnimation("Open"));
        screen.Reset.OnClick.AddListener(() => p[ResetPopupName].Toggle.PlayAnimation("Open"));
        screen.Exit.OnClick.AddListener(() => p[ExitPopupName].Toggle.PlayAnimation("Open"));
        screen.Share.OnClick.AddListener(() => p[ScreenshotPopupName].Toggle.PlayAnimation("Open"));
        Press(p[ResetPopupName], ResetYesName, () => { game.ResetGame(); p[ResetPopupName].Toggle.PlayAnimation("Open"); });
        Press(p[ExitPopupName], ExitYesName, keys.ExitToMenu);

        // Made after the screen, because BuildSharing looks up the saving pop-up by name.
        var sharing = BuildSharing(scene, screen.MainGui, game);
        // The dialog is told to go away before sharing begins, so that its closing is already
        // under way when the picture is requested.
        Press(p[ScreenshotPopupName], ScreenshotYesName, () => { p[ScreenshotPopupName].Toggle.PlayAnimation("Open"); sharing.OnShareTextWithImage(); });
    }

    /// <summary>
    /// Connects an action to a button inside a pop-up. Hidden buttons are searched too, since
    /// pop-ups may start inactive. If no button has the name, First throws, so a wrong name shows
    /// up while the scene is built and not at the first touch.
    /// </summary>
    private static void Press(Popup popup, string buttonName, Action action)
    {
        var button = popup.Root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.SceneObject.Name == buttonName);
        button.OnClick.AddListener(action);
    }

    private static GeneralSharing BuildSharing(Scene scene, SceneObject mainGui, GameManager game)
    {
        var engine = scene.Engine;
        // Sorting order 20 against 30 for the flash puts the flash on top of the logo.
        var logos = engine.CreateCanvas("GuideLogos", sortingOrder: 20);
        var logo = logos.CreateElement("Logo", 420, 60);
        // Anchors and pivot all sit at the top left corner, so the position (20, -20) means 20
        // units in from the left and 20 down from the top.
        logo.AnchorMin = logo.AnchorMax = logo.Pivot = new Vector2(0, 1);
        logo.AnchoredPosition = new Vector2(20, -20);
        logo.CreateLabel("LogoText", "GEODOME", 40, new Color(0.95f, 0.8f, 0.45f));
        logos.SceneObject.SetActive(false);

        var flashCanvas = engine.CreateCanvas("GuideFlash", sortingOrder: 30);
        var flash = flashCanvas.CreateElement("FlashImage");
        flash.Stretch();
        var white = flash.SceneObject.AddComponent<Image>();
        // Starts fully transparent, matching the first key of the flash clip, so nothing shows
        // until the trigger fires.
        white.Color = new Color(1, 1, 1, 0);
        // The image is stretched over the whole canvas; as a raycast target it would catch touches
        // meant for the buttons beneath, even while transparent.
        white.RaycastTarget = false;
        var flashAnimator = flash.SceneObject.AddComponent<Animator>();
        flashAnimator.Controller = FlashController(engine);

        var shareTextObject = scene.CreateObject("GuideShareText");
        var shareText = shareTextObject.AddComponent<Text>();
        shareText.Value = "Geodome";
        // The object only carries the text for sharing and is switched off so that it is not
        // drawn.
        shareTextObject.SetActive(false);

        var sharing = scene.CreateObject("Sharing").AddComponent<GeneralSharing>();
        sharing.mainGui = mainGui;
        sharing.logosGui = logos.SceneObject;
        sharing.flashAnimator = flashAnimator;
        sharing.savingPopup = engine.FindObjectIncludingInactive(SavingPopupName);
        sharing.shareText = shareText;
        sharing.geodomeGameManager = game;
        return sharing;
    }

    /// <summary>
    /// Kept in the asset store under a fixed key, so building the scene again reuses the
    /// controller. Two states suffice: the trigger leads from Idle to Flash, and Flash returns by
    /// itself.
    /// </summary>
    private static AnimatorController FlashController(EngineHost e) => e.Assets.GetOrCreate("guide/flash-controller", () =>
    {
        var c = new AnimatorController("GuideFlash");
        c.AddParameter(GeneralSharing.FlashAnimatorTrigger, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        var clip = new AnimationClip("Flash");
        // Alpha rises to 0.9 within 0.06 s and fades to 0 by 0.35 s. It must end at 0, or a white
        // veil would remain over the screen.
        clip.SetCurve("", "Image", "Color.a", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.06f, 0.9f), new Keyframe(0.35f, 0)));
        var flash = c.AddState("Flash", clip);
        idle.AddTransition(flash).If(GeneralSharing.FlashAnimatorTrigger);
        // Leaves after one full run of the clip. Without this step the controller would stay in
        // Flash, and the trigger's transition, which starts from Idle, could not fire again.
        flash.AddTransition(idle).AtExitTime(1f);
        return c;
    });
}
