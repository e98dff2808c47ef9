/*
 * Assembles the coloring book: tracking, camera, light and audio first, then the capture
 * controller, one tracked page per character, the screen controls, sharing and the shell. The
 * order matters, because the controller, the rights notice and the main interface are passed on to
 * later steps, and the shell, built last, finds labels of the earlier steps by name. Each page is
 * an image target whose child root carries the capture and appearance behaviours, with a body
 * below it for the mesh and the animator. Particle templates, the capture sound and the animator
 * controllers come from the engine's assets under fixed keys, so pages share them.
 */
using System.Numerics;
using Pictavo.App.Audio;
using Pictavo.App.Coloring;
using Pictavo.App.Core;
using Pictavo.App.Tracking;
using Pictavo.Content.Coloring;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tracking;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The coloring book: three printed pages on the table, each with its character standing on it, the capture
/// controller, the camera access and the screen controls.
/// </summary>
public sealed partial class ColoringBookScene : ISceneBuilder
{
    public const string SceneName = "ColoringBook";
    public const string ControllerName = "ARViewManager";
    public const string ScanButtonName = "ScanButton";
    public const string ShareButtonName = "ShareButton";
    public const string AnalyticsProject = "ColoringBook";

    public string Name => SceneName;

    /// <summary>Where the pages lie on the table (centre x), left to right.</summary>
    public static readonly float[] PageX = [-0.26f, 0f, 0.26f];

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        // The characters are read back while the rest is built.
        ColoringContent.Prepare();
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        engine.GetOrAddModule<ColoringScriptCommands>();

        BuildCameraAndLight(scene);
        scene.CreateObject("CameraImageAccess").Add(new CameraImageAccess());
        AudioManagerContent.Build(scene);

        var controller = BuildController(scene);
        var characters = ColoringContent.Characters;
        // Made before the pages because the licensed character's handler takes it when its page is
        // built.
        var notice = BuildRightsNotice(scene);
        var models = new List<Transform?>();
        // PageX is indexed alongside the characters, so their order sets the order on the table,
        // and a fourth character would throw until PageX gains a fourth entry.
        for (int i = 0; i < characters.Count; i++) models.Add(BuildPage(scene, characters[i], PageX[i], notice));

        // Swipes turn the characters; the capture control can be held for capture after capture.
        controller.SceneObject.With(
            new Swipes(),
            new InputManager { movingModels = [.. models] },
            new GUIManager(),
            new CameraAutoFocus());

        var mainGui = BuildInterface(scene, controller);
        BuildSharing(scene, mainGui);
        BuildShell(scene, controller, mainGui);

        // The device starts looking at the middle page from a visitor's height.
        tracker.Device.Pivot = new Vector3(0, 0, 0);
        tracker.Device.Yaw = 0;
        tracker.Device.Pitch = 62;
        tracker.Device.Distance = 0.62f;
        // Three pages may be in view, but only one is tracked at a time.
        tracker.SetMaxSimultaneousImageTargets(1);
    }

    private static void BuildCameraAndLight(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera { ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = new Color(0.1f, 0.1f, 0.12f) });

        var light = scene.CreateObject("Light");
        light.Transform.Rotation = MathUtil.Euler(55, -30, 0);
        light.Add(new Light());
    }

    /// <summary>
    /// Puts the settings, the outline mesh and the audio source on the object before the
    /// controller, so they are already there when it is added. The returned controller is used by
    /// the scan button and by the shell, and Build hangs the input behaviours on the same object.
    /// </summary>
    private static ARViewManagerLookupVornMultiTex BuildController(Scene scene)
    {
        var o = scene.CreateObject(ControllerName);
        o.Add(new SettingsBehaviour());
        o.Add(new PolyMesh
        {
            meshColor = new Material(BuiltinShaders.UnlitTexture) { Name = "Outline", RenderQueue = 3000, Color = Color.White },
            colorOk = new Color(0.25f, 0.9f, 0.35f, 0.45f),
            colorWrong = new Color(0.95f, 0.25f, 0.2f, 0.45f),
        });
        // Silent until something asks it to play.
        o.Add(new AudioSource { PlayOnAwake = false });
        return o.Add(new ARViewManagerLookupVornMultiTex { colorAudio = ColorAudio(scene.Engine) });
    }

    /// <summary>
    /// Builds one page and returns the transform of the character's root, not of the page. The
    /// input manager therefore turns the character while the page and its image target stay where
    /// they lie on the table.
    /// </summary>
    private static Transform BuildPage(Scene scene, ColoringCharacter character, float x, SceneObject rightsNotice)
    {
        var image = character.PageImage;
        // The presence of a second template is the only sign of the licensed character, and it
        // decides three things below: the page's event handler, the painted behaviour and the
        // extra texture rotation. A character given such a template would receive all of them.
        var engine = scene.Engine;
        // The licensed character wears trousers: a second template, its own handler and the rights notice.
        bool licensed = character.UvTemplatePants != null;

        var page = scene.CreateObject("Page " + character.Name);
        page.Transform.Position = new Vector3(x, 0, 0);
        var target = page.Add(new ImageTargetBehaviour
        {
            TrackableName = character.Name,
            PhysicalSize = character.PageSize,
            // The page keeps the line art at one bit per pixel, as it is printed.
            Picture = PaintablePage.FromWhiteBits(image.Width, image.Height, image.Bits),
        });
        // The notice is passed in for every page, but only the licensed handler keeps it.
        page.Add(licensed
            ? new BluvoTrackableEventHandler { analyticsProjectName = AnalyticsProject, rightsNotice = rightsNotice }
            : new DefaultTrackableEventHandler { analyticsProjectName = AnalyticsProject });

        // Root and body are separate objects: turning and growing act on the root, while the
        // animator plays on the body, so neither overwrites the other's transform.
        var root = scene.CreateObject(character.Name, page.Transform);
        var body = scene.CreateObject(character.Name + " Body", root.Transform);
        body.Add(new MeshFilter { SharedMesh = character.Mesh });
        var renderer = body.Add(new MeshRenderer { SharedMaterial = PaintedMaterial(character) });
        var animator = body.Add(new Animator { Controller = ColoringAnimations.Controller(engine) });

        // The fields are filled before root.Add attaches the behaviour, so anything that runs on
        // attaching already finds its target, template and renderer. The width and height both
        // come from RenderSize, which makes the render square.
        var painted = licensed ? new PaintedObjectBehaviourBluvo { uvTemplatePants = character.UvTemplatePants } : new PaintedObjectBehaviour();
        painted.imageTarget = target;
        painted.uvTemplate = character.UvTemplate;
        painted.paintedObjectRenderers = [renderer];
        painted.mayaRenderWidth = character.RenderSize;
        painted.mayaRenderHeight = character.RenderSize;
        // The sparkle template is one cached object shared by the pages; a change made to it
        // through one page would show on the others.
        painted.particlesTemplate = CaptureSparkles(engine);
        painted.particlesPivot = root.Transform;
        root.Add(painted);
        if (licensed) root.Add(new BluvoTextureRotation());
        // The found and lost puffs are cached under separate keys. With one key, whichever was
        // built first would be returned for both.
        root.Add(new SmoothlyAppearing
        {
            growthCurve = ColoringAnimations.GrowthCurve(),
            duration = 0.8f,
            particlesOn = PageParticles(engine, found: true),
            particlesOff = PageParticles(engine, found: false),
        });
        // The animator is handed over explicitly because it sits on the body, not on this object.
        root.Add(new RandomAnimationTrigger { animator = animator, triggers = [.. ColoringAnimations.RandomTriggers] });
        return root.Transform;
    }

    /// <summary>
    /// Gives a character its unpainted look: both texture slots hold plain white and the blend is
    /// 0. The material and texture are new on each call, so painting one character leaves the
    /// others untouched.
    /// </summary>
    private static Material PaintedMaterial(ColoringCharacter character)
    {
        var white = new Texture2D(4, 4) { Name = "White" };
        // One entry for each of the texture's 4 × 4 pixels; the two sizes must change together.
        var pixels = new Color32[16];
        Array.Fill(pixels, Color32.White);
        white.SetPixels32(pixels);
        white.Apply();
        var m = new Material(BuiltinShaders.PaintedCharacter) { Name = character.Name + " Painted" };
        m.SetTexture(PaintedObjectBehaviour.MainTexProperty, white);
        m.SetTexture(PaintedObjectBehaviour.Tex2Property, white);
        m.SetFloat(PaintedObjectBehaviour.BlendProperty, 0f);
        m.SetFloat("_Lit", 1f);
        return m;
    }

    /// <summary>The sparkle sound of a capture.</summary>
    private static SimpleAudioEvent ColorAudio(EngineHost engine) =>
        engine.Assets.GetOrCreate("coloring/color-audio", () => new SimpleAudioEvent
        {
            Name = "ColorAudio",
            clips = [SoundLibrary.Get(SoundLibrary.ColoringSparkle)],
        });

    /// <summary>A burst of coloured sparkles spawned when a capture starts.</summary>
    private static SceneObject CaptureSparkles(EngineHost engine) =>
        engine.Assets.GetOrCreate("coloring/capture-sparkles", e =>
        {
            var t = e.CreateTemplate("Capture Sparkles");
            t.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            // With an emission rate of 0, the burst of 60 supplies the sparkles. Their lifetime of
            // 1.1 seconds lies within the duration of 1.2.
            t.Add(new ParticleSystem
            {
                Duration = 1.2f,
                Looping = false,
                BurstCount = 60,
                EmissionRate = 0,
                StartLifetime = 1.1f,
                StartSpeed = 0.25f,
                StartSize = 0.012f,
                GravityModifier = 0.15f,
                Shape = ParticleShape.Sphere,
                Radius = 0.05f,
                StartColor = new Color(1f, 0.85f, 0.3f),
            });
            return t;
        });

    /// <summary>A puff when a character comes back to its page (found) or leaves it (lost); each removes itself.</summary>
    private static SceneObject PageParticles(EngineHost engine, bool found) =>
        engine.Assets.GetOrCreate(found ? "coloring/page-found-particles" : "coloring/page-lost-particles", e =>
            e.CreateTemplate(found ? "Page Found Particles" : "Page Lost Particles").With(
                new ParticleSystem
                {
                    Duration = 0.9f,
                    Looping = false,
                    BurstCount = found ? 40 : 24,
                    EmissionRate = 0,
                    StartLifetime = 0.8f,
                    StartSpeed = found ? 0.3f : 0.15f,
                    StartSize = 0.01f,
                    GravityModifier = found ? 0.1f : -0.05f,
                    Shape = ParticleShape.Sphere,
                    Radius = 0.04f,
                    StartColor = found ? new Color(0.55f, 0.85f, 1f) : new Color(0.85f, 0.85f, 0.9f, 0.8f),
                },
                new ParticleDestroyer()));

    /// <summary>
    /// Builds the scan button and the empty tutorial band on a canvas of their own and returns its
    /// object, which the sharing and shell steps extend. The names ScanLabel and Tutorial are
    /// looked up again in BuildShell, so renaming either here means changing it there as well.
    /// </summary>
    private static SceneObject BuildInterface(Scene scene, ARViewManagerLookupVornMultiTex controller)
    {
        var canvas = scene.Engine.CreateCanvas("ColoringInterface", sortingOrder: 10);
        // Detaches the canvas from any parent CreateCanvas gave it, leaving it as a root object.
        canvas.SceneObject.Transform.SetParent(null);

        var scan = canvas.CreateElement(ScanButtonName).Place(Anchor.BottomCenter, new Vector2(220, 84), new Vector2(0, 36));
        var scanImage = scan.SceneObject.Add(new Image { Color = new Color(0.98f, 0.62f, 0.16f, 0.95f) });
        var button = scan.SceneObject.Add(new Button { TargetGraphic = scanImage });
        // A tap asks once; holding keeps asking (the screen manager, each physics step) until released.
        button.OnClick.AddListener(controller.CaptureColor);
        // Press and release are reported separately from the click, since a click alone can't tell
        // how long the button is held.
        var hold = scan.SceneObject.Add(new CaptureButton());
        hold.onPointerDown.AddListener(PressScan);
        hold.onPointerUp.AddListener(ReleaseScan);
        // Every text is filled by the localiser of the scene's shell.
        scan.CreateLabel("ScanLabel", "", 34, Color.White);

        var tutorial = canvas.CreateElement("Tutorial").Place(Anchor.TopCenter, new Vector2(900, 70), new Vector2(0, -16));
        // Not a raycast target, so touches on the band reach what lies behind it.
        tutorial.SceneObject.Add(new Image { Color = new Color(0, 0, 0, 0.45f), RaycastTarget = false });
        return canvas.SceneObject;
    }

    /// <summary>
    /// The manager is looked up at the moment of the press rather than captured while building;
    /// without one, the press is ignored.
    /// </summary>
    private static void PressScan() => GUIManager.Instance?.PointerDown();

    /// <summary>
    /// Pairs with PressScan: the manager learns from this call that the hold has ended.
    /// </summary>
    private static void ReleaseScan() => GUIManager.Instance?.PointerUp();

    /// <summary>The licensed character's rights notice, shown while its page is found.</summary>
    private static SceneObject BuildRightsNotice(Scene scene)
    {
        // Order 12 puts the notice just above the main interface, which uses 10.
        var canvas = scene.Engine.CreateCanvas("RightsNotice", sortingOrder: 12);
        var backing = canvas.CreateElement("RightsNoticeBacking").Place(Anchor.BottomRight, new Vector2(540, 34), new Vector2(-12, 120));
        backing.SceneObject.Add(new Image { Color = new Color(0, 0, 0, 0.5f), RaycastTarget = false });
        backing.CreateLabel("RightsNoticeText", "", 15, new Color(1, 1, 1, 0.9f));
        // Starts hidden. The text below is still found by name when BuildShell gives it to the
        // localiser.
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>The share button with its flash, the logos laid over the picture and the saving pop-up.</summary>
    private static void BuildSharing(Scene scene, SceneObject mainGui)
    {
        // The share button joins the main interface, but the logos, the saving pop-up and the
        // flash get canvases of their own, so GeneralSharing can switch them apart from the
        // controls. Their orders of 20, 25 and 30 stack the flash on top.
        var engine = scene.Engine;
        var share = mainGui.GetComponent<RectTransform>()!.CreateElement(ShareButtonName)
            .Place(Anchor.BottomRight, new Vector2(150, 64), new Vector2(-24, 46));
        var shareImage = share.SceneObject.Add(new Image { Color = new Color(0.2f, 0.55f, 0.95f, 0.95f) });
        var shareButton = share.SceneObject.Add(new Button { TargetGraphic = shareImage });
        share.CreateLabel("ShareLabel", "", 26, Color.White);

        var logos = engine.CreateCanvas("Logos", sortingOrder: 20);
        var logo = logos.CreateElement("Logo").Place(Anchor.TopLeft, new Vector2(360, 60), new Vector2(20, -20));
        logo.CreateLabel("LogoText", "Pictavo", 40, new Color(1f, 0.8f, 0.3f));
        logos.SceneObject.SetActive(false);

        var flash = engine.CreateCanvas("Flash", sortingOrder: 30).CreateElement("FlashImage").Fill();
        // Fully transparent instead of inactive, so the animator on this object can answer the
        // trigger at any time; not being a raycast target, the full-screen image doesn't swallow
        // touches.
        flash.SceneObject.Add(new Image { Color = new Color(1, 1, 1, 0), RaycastTarget = false });
        var flashAnimator = flash.SceneObject.Add(new Animator { Controller = engine.Assets.GetOrCreate("coloring/flash-controller", FlashController) });

        var saving = engine.CreateCanvas("SavingPopup", sortingOrder: 25);
        var panel = saving.CreateElement("SavingPanel").Place(Anchor.Center, new Vector2(300, 70));
        panel.SceneObject.Add(new Image { Color = new Color(0, 0, 0, 0.6f) });
        panel.CreateLabel("SavingText", "", 24, Color.White);
        saving.SceneObject.SetActive(false);

        // Carries the share message rather than showing it: the object is inactive and belongs to
        // no canvas. The localiser fills the text, and GeneralSharing holds the same component.
        var shareTextObject = scene.CreateObject("ShareText");
        var shareText = shareTextObject.Add(new Text { Value = "" });
        shareTextObject.SetActive(false);

        var sharing = scene.CreateObject("Sharing").Add(new GeneralSharing
        {
            mainGui = mainGui,
            logosGui = logos.SceneObject,
            flashAnimator = flashAnimator,
            savingPopup = saving.SceneObject,
            shareText = shareText,
        });
        shareButton.OnClick.AddListener(sharing.OnShareTextWithImage);
    }

    /// <summary>
    /// The trigger leads from idle to a clip that raises the image's alpha to 0.9 within 0.06
    /// seconds and brings it back to 0 by 0.35. The way back to idle needs no trigger, only the
    /// exit time, so the next picture can flash again.
    /// </summary>
    private static AnimatorController FlashController()
    {
        var c = new AnimatorController("Flash");
        c.AddParameter(GeneralSharing.FlashAnimatorTrigger, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        var clip = new AnimationClip("Flash");
        // The empty path means the Image on the animator's own object. The last key must stay at
        // 0, because idle has no clip to clear a remaining tint from the screen.
        clip.SetCurve("", "Image", "Color.a", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.06f, 0.9f), new Keyframe(0.35f, 0)));
        var flash = c.AddState("Flash", clip);
        idle.AddTransition(flash).If(GeneralSharing.FlashAnimatorTrigger);
        flash.AddTransition(idle).AtExitTime(1f);
        return c;
    }
}
