using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Core;
using Pictavo.App.ToyStore;
using Pictavo.App.Tracking;
using Pictavo.Content.Sounds;
using Pictavo.Content.ToyStore;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Localisation;
using Pictavo.Platform.Tracking;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The Quillstone toy store: five toy cards (bike, kitchen, tower, and the vacuum in a German and a French print)
/// that start off the table; a toy's first find unwraps its present, later finds start its game. The scene is
/// in decimetres: a card is 2 × 2 units.
/// </summary>
public sealed class QuillstoneScene : ISceneBuilder
{
    public const string SceneName = "Quillstone";
    public const float UnitsPerMetre = 10f;
    public const float CardSize = 2f;

    /// <summary>The cards in key order (keys 1 to 5 lay them), with their toy, print language and place on the table.</summary>
    public static readonly (string Name, Toy Toy, MarkerLanguage Language, string Art, Vector3 At)[] Cards =
    [
        ("QuillBike", Toy.Bike, MarkerLanguage.Irrelevant, "Bike", new(-2.4f, 0, 1.3f)),
        ("QuillKitchen", Toy.Kitchen, MarkerLanguage.Irrelevant, "Kitchen", new(0, 0, 1.3f)),
        ("QuillMagblok", Toy.Magblok, MarkerLanguage.Irrelevant, "Magblok", new(2.4f, 0, 1.3f)),
        ("QuillVacuumDE", Toy.VacuumCleaner, MarkerLanguage.DE, "VacuumDE", new(-1.2f, 0, -1.3f)),
        ("QuillVacuumFR", Toy.VacuumCleaner, MarkerLanguage.FR, "VacuumFR", new(1.2f, 0, -1.3f)),
    ];

    public string Name => SceneName;

    /// <summary>Reads back (or draws) the pictures the scene is built from (cards, dough, rug), unless done already.</summary>
    public static void Prepare() => ToyStoreArt.Prepare();

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.UnitsPerMetre = UnitsPerMetre;
        QuillTexts.AddTo(engine.GetOrAddModule<LocalisationService>());
        engine.GetOrAddModule<ToyStoreScriptCommands>();

        var (camera, mainLights) = BuildStage(scene);
        AudioManagerContent.Build(scene);

        var managers = scene.CreateObject("QuillManager");
        var manager = managers.AddComponent<QuillManager>();
        var scores = scene.CreateObject("ScoreManager").AddComponent<ScoreManager>();
        var gui = QuillstoneInterface.Build(scene, manager, scores);
        gui.mainLights = mainLights;
        QuillstoneToys.Present(scene, gui);

        foreach (var card in Cards)
        {
            var target = Card(scene, card.Name, card.Toy, card.Language, card.Art, card.At, manager);
            switch (card.Toy)
            {
                case Toy.Bike:
                    QuillstoneToys.Bike(target, manager, gui);
                    manager.bikeToyTitlePage = QuillstoneToys.TitlePage(target, "BikeTitlePage", "BIKE");
                    break;
                case Toy.Kitchen:
                    QuillstoneToys.Kitchen(target, manager, gui, camera);
                    manager.kitchenToyTitlePage = QuillstoneToys.TitlePage(target, "KitchenTitlePage", "KITCHEN");
                    break;
                case Toy.Magblok:
                    QuillstoneToys.Magblok(target, manager);
                    manager.magblokToyTitlePage = QuillstoneToys.TitlePage(target, "MagblokTitlePage", "MAGBLOK");
                    break;
                default:
                    QuillstoneToys.Vacuum(target, manager, card.Language);
                    // One title page serves both prints; it stands on the German card.
                    if (card.Language == MarkerLanguage.DE) manager.vacuumToyTitlePage = QuillstoneToys.TitlePage(target, "VacuumTitlePage", "VACUUM");
                    break;
            }
        }
        ToyStoreGuns.Build(scene, camera, manager, gui);
        ToyStoreMascots.Build(scene, camera, manager);

        // The shell's exit and its confirmation; the store's own question ("exitText") titles it.
        var shell = Shell.DemoShell.Build(scene, SceneName, manager, scores);
        shell.Bind(shell.Shell.AddComponent<Pictavo.App.Shell.CommonScreenLocaliser>());
        gui.GetComponent<QuillLocaliser>()!.exitText = shell.ExitTitleText;
        // Under the toy icons along the top.
        shell.ExitButton!.AnchoredPosition = new Vector2(-16, -116);

        // One card at a time: a lost report names no card, so a second card leaving the view would stop the first one's game.
        tracker.SetMaxSimultaneousImageTargets(1);
        tracker.Device.Pivot = Vector3.Zero;
        tracker.Device.Yaw = 0;
        tracker.Device.Pitch = 62;
        tracker.Device.Distance = 9f;
        tracker.Device.Update(0, null);
    }

    /// <summary>The camera, the lights and gravity; kept apart so the shared demo-scene builder can take its place.</summary>
    private static (Camera Camera, SceneObject MainLights) BuildStage(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        camera.CullingMask = ~(1 << QuillstoneToys.PresentLayer);
        var lights = scene.CreateObject("MainLights");
        var light = scene.CreateObject("MainLight", lights.Transform).AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(55, -30, 0);
        // Decimetres: gravity is ten times the metre figure.
        scene.CreateObject("Gravity").AddComponent<ResetGravity>().gravity = new Vector3(0, -9.81f * UnitsPerMetre, 0);
        return (camera, lights);
    }

    private static Transform Card(Scene scene, string name, Toy toy, MarkerLanguage language, string art, Vector3 at, QuillManager manager)
    {
        var card = scene.CreateObject(name);
        card.SetActive(false);
        card.Transform.Position = at;
        var target = card.AddComponent<ImageTargetBehaviour>();
        target.TrackableName = name;
        target.PhysicalSize = new Vector2(CardSize, CardSize);
        target.Picture = new FeedPicture(ToyStoreArt.CardSize, ToyStoreArt.CardSize, ToyStoreArt.Card(art));
        target.OnTable = false;
        // Shows and hides what stands on the card, and reports each find as the toy store's analytics event.
        card.AddComponent<DefaultTrackableEventHandler>().analyticsProjectName = SceneName;
        var quill = card.AddComponent<QuillTrackableBehaviour>();
        quill.trackedToy = toy;
        quill.markerLanguage = language;
        quill.quillManager = manager;
        card.SetActive(true);
        return card.Transform;
    }
}
