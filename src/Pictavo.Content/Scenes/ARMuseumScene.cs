/*
 * Builds the museum scene in one pass of Build: first the stage, then the portrait and its event
 * handler, then the paint gun and its colour buttons, and last the shell, the localised texts and
 * the tracker's view. The order follows what is handed on: the camera carries the gun, the buttons
 * need the gun, and the shell takes both handler and gun. The portrait and the gun stay inactive
 * while they are filled in and are switched on once complete. Sounds, pools and shot templates sit
 * in the engine's asset cache under "museum/" keys, so a later Build reuses them, while the scene
 * objects are created anew.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Core;
using Pictavo.App.Museum;
using Pictavo.App.Shell;
using Pictavo.Content.Museum;
using Pictavo.Content.Shell;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The AR museum: a printed portrait whose hair, eyebrows, eyes, nose, mouth and flower come alive while the device
/// sees it, and a paint gun under the camera with six colour buttons.
/// </summary>
public sealed class ARMuseumScene : ISceneBuilder
{
    /// <summary>
    /// The menu finds this scene by the same string in Projects.All, so a change here without one
    /// there leaves the museum's card unavailable.
    /// </summary>
    public const string SceneName = "ARMuseum";
    public const string AnalyticsProject = "ARMuseum";
    /// <summary>
    /// Shared by the collision rule in Build, the bullet template and the gun's raycast mask, which
    /// must agree on one layer.
    /// </summary>
    public const int BulletLayer = 8;
    public const string TutorialName = "Tutorial", GotItName = "Got it";

    /// <summary>The colour buttons: name and paint colour.</summary>
    public static readonly (string Name, Color32 Color)[] PaintColours =
    [
        ("ColorRed", new Color32(230, 40, 50)),
        ("ColorGreen", new Color32(60, 180, 75)),
        ("ColorBlue", new Color32(40, 110, 230)),
        ("ColorYellow", new Color32(250, 205, 40)),
        ("ColorPurple", new Color32(150, 70, 200)),
        ("ColorWhite", new Color32(245, 245, 240)),
    ];

    public string Name => SceneName;

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        var camera = BuildStage(scene);
        engine.GetOrAddModule<MuseumScriptCommands>();
        var physics = engine.GetOrAddModule<PhysicsModule>();
        // Pairing the layer with itself stops bullets from colliding with one another; their
        // collisions with other layers are left as they are.
        physics.IgnoreLayerCollision(BulletLayer, BulletLayer);

        var portrait = scene.CreateObject(PortraitLayout.TargetName);
        // Built inactive so every field is set before the target registers and its handler first runs.
        portrait.SetActive(false);
        var target = portrait.AddComponent<ImageTargetBehaviour>();
        target.TrackableName = PortraitLayout.TargetName;
        target.PhysicalSize = new Vector2(PortraitLayout.Width, PortraitLayout.Height);
        target.Picture = new FeedPicture(PortraitLayout.PrintWidth, PortraitLayout.PrintHeight, PortraitArt.PrintToShare);

        var parts = new PaintingParts(scene, portrait.Transform, Event(engine, "PaintSplat", SoundLibrary.PaintSplat), Event(engine, "DragWhoosh", SoundLibrary.DragWhoosh));
        parts.BuildAll();
        var handler = portrait.AddComponent<PaintingTrackableEventHandler>();
        // The spread copies Overlay as it stands now, so BuildAll has to run first and a renderer
        // added to Overlay later would not reach the handler.
        handler.renderers = [.. parts.Overlay];
        handler.hairSwitch = parts.Hair;
        var (hints, hintTitle, hintLines) = BuildHints(scene);
        handler.infos = hints;

        // Built before the buttons because each colour changer keeps a reference to this gun.
        var gun = BuildGun(scene, camera);
        BuildColourButtons(scene, gun);
        portrait.SetActive(true);

        var shell = DemoShell.Build(scene, SceneName, handler, gun);
        var localiser = shell.Bind(shell.Shell.AddComponent<ARMuseumLocaliser>());
        (localiser.tutorialARMuseumText, localiser.gotitARMuseumText) = BuildTutorial(scene);
        // The hint texts are matched to the localiser by position: 0 hair, 1 nose, 2 eye, 3 mouth,
        // 4 colour. Reordering either side puts a text on the wrong line without any error.
        localiser.titleARMuseumText = hintTitle;
        (localiser.hairStyleText, localiser.noseText, localiser.eyeText, localiser.mouthText, localiser.colorText) =
            (hintLines[0], hintLines[1], hintLines[2], hintLines[3], hintLines[4]);

        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        tracker.Aim(target);
        // Set after Aim, so this pitch holds whatever view Aim has chosen.
        tracker.Device.Pitch = 78;
        tracker.Device.Update(0, null);
    }

    /// <summary>Camera, light, audio manager and the tracker; the shell comes after the painting.</summary>
    private static Camera BuildStage(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        var light = scene.CreateObject("Light").AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(60, -25, 0);
        AudioManagerContent.Build(scene);
        var tracker = scene.Engine.GetOrAddModule<ARTrackingModule>();
        // The module is kept by the engine, not the scene, and the band scene sets this same limit
        // to 5, so the museum has to state its own.
        tracker.SetMaxSimultaneousImageTargets(1);
        return camera;
    }

    // Once per engine: a new event per load would pile up in the engine's assets as the kiosk switches scenes.
    private static SimpleAudioEvent Event(EngineHost engine, string name, string clip) =>
        engine.Assets.GetOrCreate("museum/sound-" + name, e =>
        {
            // Runs only when the key is not cached yet. A later call with the same name returns
            // the first event and ignores its clip argument, so each sound needs a name of its
            // own.
            var sound = DataAsset.Create<SimpleAudioEvent>(e, name);
            sound.clips = [SoundLibrary.Get(clip)];
            sound.volume = new RangedFloat(0.8f, 1f);
            sound.pitch = new RangedFloat(0.95f, 1.05f);
            return sound;
        });

    /// <summary>
    /// Hangs the gun under the camera, so gun and muzzle follow the view, and returns it active
    /// with its fields set.
    /// </summary>
    private static Gun BuildGun(Scene scene, Camera camera)
    {
        var engine = scene.Engine;
        var o = scene.CreateObject("Gun", camera.Transform);
        o.SetActive(false);
        o.AddComponent<Swipes>();
        o.AddComponent<AudioSource>().PlayOnAwake = false;
        // The muzzle sits at the bottom centre of the view, just past the near plane.
        var muzzle = scene.CreateObject("Muzzle", o.Transform);
        const float ahead = 0.06f;
        // Half the view's height at a distance is tan(half the field of view) times that distance,
        // and 0.9 stops just short of the lower edge. With a 60 degree view this gives 0.577 *
        // 0.06 * 0.9, about 0.031 below the centre.
        muzzle.Transform.LocalPosition = new Vector3(0, -MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2) * ahead * 0.9f, ahead);

        // The cached bullet template holds on to the splash pool of its first build, so the pool
        // is cached as well; a new pool per load would differ from the one the template uses.
        var splashes = engine.Assets.GetOrCreate("museum/splash-pool", e => DataAsset.Create<ObjectRecyclerPool>(e, "SplashPool"));
        var bullets = engine.Assets.GetOrCreate("museum/bullet-pool", e => DataAsset.Create<ObjectRecyclerPool>(e, "BulletPool"));
        var gun = o.AddComponent<Gun>();
        gun.analyticsProjectName = AnalyticsProject;
        gun.muzzle = muzzle.Transform;
        gun.shootAudio = Event(engine, "GunShot", SoundLibrary.GunShot);
        gun.bulletPool = bullets;
        gun.bulletTemplate = engine.Assets.GetOrCreate("museum/bullet", e => BulletTemplate(e, splashes));
        gun.bulletSpeed = 2f;
        gun.bulletSize = 0.01f;
        gun.nBullets = 3;
        gun.smallBulletsSize = new RangedFloat(0.4f, 0.7f);
        gun.circleSize = 0.03f;
        gun.colorSaturation = new RangedFloat(0.75f, 1f);
        gun.colorValue = new RangedFloat(0.8f, 1f);
        gun.touchMaxDistance = 25;
        // 1 << 8 is the bullets' bit; inverting it leaves every other layer in the mask, so the
        // gun's rays pass through bullets.
        gun.raycastLayers = ~(1 << BulletLayer);
        o.SetActive(true);
        return gun;
    }

    /// <summary>
    /// The splash template is passed as a function, and each call of it returns the one object
    /// cached under "museum/splash".
    /// </summary>
    private static SceneObject BulletTemplate(EngineHost engine, ObjectRecyclerPool splashes) =>
        PaintShots.BulletTemplate(engine, "Bullet", BulletLayer, ARTableMeshes.Sphere(engine), splashes,
            () => engine.Assets.GetOrCreate("museum/splash", e => PaintShots.SplashTemplate(e, "Splash", burst: 28, speed: 0.12f, size: 0.006f, gravity: 0.25f, radius: 0.004f))).SceneObject;

    private static void BuildColourButtons(Scene scene, Gun gun)
    {
        var canvas = scene.Engine.CreateCanvas("MuseumColours", sortingOrder: 10);
        for (int i = 0; i < PaintColours.Length; i++)
        {
            var (name, colour) = PaintColours[i];
            var rect = canvas.CreateElement(name, 64, 64);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 0.5f);
            // Centres six buttons on the right edge: i = 0 gives y = 200 and i = 5 gives -200,
            // with gaps of 16 between buttons 64 high. The 2.5 is the middle of indexes 0 to 5, so
            // it must change with the number of colours.
            rect.AnchoredPosition = new Vector2(-20, (2.5f - i) * 80);
            var image = rect.SceneObject.AddComponent<Image>();
            image.Color = colour;
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var changer = rect.SceneObject.AddComponent<GunColorChanger>();
            changer.gun = gun;
            changer.color = colour;
            button.OnClick.AddListener(changer.OnClick);
            // The manager is looked up at each click, not now; with no instance the colour still
            // changes, only silently.
            button.OnClick.AddListener(() => AudioManager.Instance?.ButtonClick());
        }
        var hint = canvas.CreateElement("MuseumKeyHint", 1000, 24);
        hint.AnchorMin = hint.AnchorMax = hint.Pivot = new Vector2(0, 1);
        hint.AnchoredPosition = new Vector2(12, -8);
        var text = hint.SceneObject.AddComponent<Text>();
        text.Value = MuseumTexts.KeyHint;
        text.FontSize = 15;
        text.Color = new Color(1, 1, 1, 0.85f);
        text.RaycastTarget = false;
    }

    /// <summary>The first hint, until the visitor has read it: point at the painting.</summary>
    private static (Text Text, Text GotIt) BuildTutorial(Scene scene)
    {
        // Order 12 draws the tutorial above the colour buttons at 10 and the hints at 8.
        var canvas = scene.Engine.CreateCanvas("MuseumTutorial", sortingOrder: 12);
        var panel = canvas.CreateElement(TutorialName).Place(Anchor.TopCenter, new Vector2(620, 130), new Vector2(0, -44));
        panel.SceneObject.Add(new Image { Color = new Color(0.05f, 0.05f, 0.08f, 0.82f) });
        var body = panel.CreateElement("TutorialBody").Place(Anchor.TopCenter, new Vector2(580, 56), new Vector2(0, -8));
        var text = body.CreateLabel("TutorialText", "", 22, Color.White);
        text.Wrap = true;
        var gotIt = panel.CreateElement(GotItName).Place(Anchor.BottomCenter, new Vector2(180, 50), new Vector2(0, 12));
        var image = gotIt.SceneObject.Add(new Image { Color = new Color(0.98f, 0.62f, 0.16f, 0.95f) });
        var button = gotIt.SceneObject.Add(new Button { TargetGraphic = image });
        // The panel is hidden, not destroyed, so the two texts given to the localiser stay valid.
        button.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        return (text, gotIt.CreateLabel("GotItLabel", "", 24, Color.White));
    }

    /// <summary>The hints shown while the painting is seen, hidden until then: hair, nose, eye, mouth, colour.</summary>
    private static (Canvas Canvas, Text Title, Text[] Lines) BuildHints(Scene scene)
    {
        // Must match the five texts Build hands to the localiser; it also sets the panel's height,
        // 40 + 26 * 5 = 170.
        const int lineCount = 5;
        var canvas = scene.Engine.CreateCanvas("MuseumHints", sortingOrder: 8);
        var panel = canvas.CreateElement("MuseumHintPanel", 460, 40 + 26 * lineCount);
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0, 0);
        panel.AnchoredPosition = new Vector2(16, 60);
        var back = panel.SceneObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.45f);
        back.RaycastTarget = false;
        var title = panel.CreateElement("MuseumHintTitle", 440, 30);
        title.AnchorMin = title.AnchorMax = title.Pivot = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -6);
        var titleText = Label(title, 22);
        var lines = new Text[lineCount];
        for (int i = 0; i < lineCount; i++)
        {
            var line = panel.CreateElement("MuseumHint" + i, 440, 24);
            line.AnchorMin = line.AnchorMax = line.Pivot = new Vector2(0.5f, 1);
            // Lines follow the title, which ends at -36: the first starts at -38 and the fifth at
            // -142, ending at -166, inside the panel's 170.
            line.AnchoredPosition = new Vector2(0, -38 - 26 * i);
            lines[i] = Label(line, 17);
        }
        // Only the canvas is switched off; its objects stay active, and the handler receives the
        // canvas as its infos.
        canvas.Enabled = false;
        return (canvas, titleText, lines);
    }

    /// <summary>A label the localiser fills.</summary>
    private static Text Label(RectTransform rect, int size)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
