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
        var tracker = engine.GetOrAddModule<ARTrackingModule>();
        engine.GetOrAddModule<ColoringScriptCommands>();

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        var light = scene.CreateObject("Light").AddComponent<Light>();
        light.Transform.Rotation = MathUtil.Euler(55, -30, 0);
        scene.CreateObject("CameraImageAccess").AddComponent<CameraImageAccess>();
        AudioManagerContent.Build(scene);

        var controller = BuildController(scene);
        var characters = ColoringContent.Characters;
        var notice = BuildRightsNotice(scene);
        var models = new List<Transform?>();
        for (int i = 0; i < characters.Count; i++) models.Add(BuildPage(scene, characters[i], PageX[i], notice));

        // Swipes turn the characters; the capture control can be held for capture after capture.
        var controls = controller.SceneObject;
        controls.AddComponent<Swipes>();
        controls.AddComponent<InputManager>().movingModels = [.. models];
        controls.AddComponent<GUIManager>();
        controls.AddComponent<CameraAutoFocus>();

        var mainGui = BuildInterface(scene, controller);
        BuildSharing(scene, mainGui);
        BuildShell(scene, controller, mainGui);

        // The device starts looking at the middle page from a visitor's height.
        tracker.Device.Pivot = new Vector3(0, 0, 0);
        tracker.Device.Yaw = 0;
        tracker.Device.Pitch = 62;
        tracker.Device.Distance = 0.62f;
        tracker.SetMaxSimultaneousImageTargets(1);
    }

    private static ARViewManagerLookupVornMultiTex BuildController(Scene scene)
    {
        var o = scene.CreateObject(ControllerName);
        o.AddComponent<SettingsBehaviour>();
        var outline = o.AddComponent<PolyMesh>();
        outline.meshColor = new Material(BuiltinShaders.UnlitTexture) { Name = "Outline", RenderQueue = 3000, Color = Color.White };
        outline.colorOk = new Color(0.25f, 0.9f, 0.35f, 0.45f);
        outline.colorWrong = new Color(0.95f, 0.25f, 0.2f, 0.45f);
        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var sparkle = DataAsset.Create<SimpleAudioEvent>(scene.Engine, "ColorAudio");
        sparkle.clips = [SoundLibrary.Get(SoundLibrary.ColoringSparkle)];
        var controller = o.AddComponent<ARViewManagerLookupVornMultiTex>();
        controller.colorAudio = sparkle;
        return controller;
    }

    private static Transform BuildPage(Scene scene, ColoringCharacter character, float x, SceneObject rightsNotice)
    {
        var page = scene.CreateObject("Page " + character.Name);
        page.Transform.Position = new Vector3(x, 0, 0);
        var target = page.AddComponent<ImageTargetBehaviour>();
        target.TrackableName = character.Name;
        target.PhysicalSize = new Vector2(character.PageSize.X, character.PageSize.Y);
        target.Picture = new PaintablePage(character.Page.Width, character.Page.Height, character.Page.GetPixels32());
        bool licensed = character.UvTemplatePants != null;
        var handler = licensed ? page.AddComponent<BluvoTrackableEventHandler>() : page.AddComponent<DefaultTrackableEventHandler>();
        handler.analyticsProjectName = AnalyticsProject;
        if (handler is BluvoTrackableEventHandler bluvoHandler) bluvoHandler.rightsNotice = rightsNotice;

        var root = scene.CreateObject(character.Name, page.Transform);
        var body = scene.CreateObject(character.Name + " Body", root.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = character.Mesh;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = PaintedMaterial(character);
        var animator = body.AddComponent<Animator>();
        animator.Controller = ColoringAnimations.Controller;

        bool variant = character.UvTemplatePants != null;
        PaintedObjectBehaviour painted = variant ? root.AddComponent<PaintedObjectBehaviourBluvo>() : root.AddComponent<PaintedObjectBehaviour>();
        painted.imageTarget = target;
        painted.uvTemplate = character.UvTemplate;
        painted.paintedObjectRenderers = [renderer];
        painted.mayaRenderWidth = character.RenderSize;
        painted.mayaRenderHeight = character.RenderSize;
        painted.particlesTemplate = SparkleTemplate(scene.Engine);
        painted.particlesPivot = root.Transform;
        if (painted is PaintedObjectBehaviourBluvo bluvo)
        {
            bluvo.uvTemplatePants = character.UvTemplatePants;
            root.AddComponent<BluvoTextureRotation>();
        }
        var appear = root.AddComponent<SmoothlyAppearing>();
        appear.growthCurve = ColoringAnimations.GrowthCurve();
        appear.duration = 0.8f;
        appear.particlesOn = PageParticles(scene.Engine, found: true);
        appear.particlesOff = PageParticles(scene.Engine, found: false);
        var random = root.AddComponent<RandomAnimationTrigger>();
        random.animator = animator;
        random.triggers = [.. ColoringAnimations.RandomTriggers];
        return root.Transform;
    }

    private static Material PaintedMaterial(ColoringCharacter character)
    {
        var white = new Texture2D(4, 4) { Name = "White" };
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

    private static SceneObject? _sparkles;

    /// <summary>A burst of coloured sparkles spawned when a capture starts.</summary>
    private static SceneObject SparkleTemplate(EngineHost engine)
    {
        if (_sparkles is { } cached && cached.Engine == engine) return cached;
        var t = engine.CreateTemplate("Capture Sparkles");
        var ps = t.AddComponent<ParticleSystem>();
        ps.Duration = 1.2f;
        ps.Looping = false;
        ps.BurstCount = 60;
        ps.EmissionRate = 0;
        ps.StartLifetime = 1.1f;
        ps.StartSpeed = 0.25f;
        ps.StartSize = 0.012f;
        ps.GravityModifier = 0.15f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.05f;
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        t.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        return _sparkles = t;
    }

    private static SceneObject? _foundParticles, _lostParticles;

    /// <summary>A puff when a character comes back to its page (found) or leaves it (lost); each removes itself.</summary>
    private static SceneObject PageParticles(EngineHost engine, bool found)
    {
        if ((found ? _foundParticles : _lostParticles) is { } cached && cached.Engine == engine) return cached;
        var t = engine.CreateTemplate(found ? "Page Found Particles" : "Page Lost Particles");
        var ps = t.AddComponent<ParticleSystem>();
        ps.Duration = 0.9f;
        ps.Looping = false;
        ps.BurstCount = found ? 40 : 24;
        ps.EmissionRate = 0;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = found ? 0.3f : 0.15f;
        ps.StartSize = 0.01f;
        ps.GravityModifier = found ? 0.1f : -0.05f;
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.04f;
        ps.StartColor = found ? new Color(0.55f, 0.85f, 1f) : new Color(0.85f, 0.85f, 0.9f, 0.8f);
        t.AddComponent<ParticleDestroyer>();
        return found ? _foundParticles = t : _lostParticles = t;
    }

    private static SceneObject BuildInterface(Scene scene, ARViewManagerLookupVornMultiTex controller)
    {
        var canvas = scene.Engine.CreateCanvas("ColoringInterface", sortingOrder: 10);
        canvas.SceneObject.Transform.SetParent(null);

        var scan = canvas.CreateElement(ScanButtonName, 220, 84);
        scan.AnchorMin = scan.AnchorMax = new Vector2(0.5f, 0);
        scan.Pivot = new Vector2(0.5f, 0);
        scan.AnchoredPosition = new Vector2(0, 36);
        var scanImage = scan.SceneObject.AddComponent<Image>();
        scanImage.Color = new Color(0.98f, 0.62f, 0.16f, 0.95f);
        var button = scan.SceneObject.AddComponent<Button>();
        button.TargetGraphic = scanImage;
        // A tap asks once; holding keeps asking (the screen manager, each physics step) until released.
        button.OnClick.AddListener(controller.CaptureColor);
        var hold = scan.SceneObject.AddComponent<CaptureButton>();
        hold.onPointerDown.AddListener(PressScan);
        hold.onPointerUp.AddListener(ReleaseScan);
        // Every text is filled by the localiser of the scene's shell.
        Label(scan, "ScanLabel", "", 34, Color.White);

        var tutorial = canvas.CreateElement("Tutorial", 900, 70);
        tutorial.AnchorMin = tutorial.AnchorMax = new Vector2(0.5f, 1);
        tutorial.Pivot = new Vector2(0.5f, 1);
        tutorial.AnchoredPosition = new Vector2(0, -16);
        var back = tutorial.SceneObject.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.45f);
        back.RaycastTarget = false;
        return canvas.SceneObject;
    }

    private static void PressScan() => GUIManager.Instance?.PointerDown();

    private static void ReleaseScan() => GUIManager.Instance?.PointerUp();

    /// <summary>The licensed character's rights notice, shown while its page is found.</summary>
    private static SceneObject BuildRightsNotice(Scene scene)
    {
        var canvas = scene.Engine.CreateCanvas("RightsNotice", sortingOrder: 12);
        var backing = canvas.CreateElement("RightsNoticeBacking", 540, 34);
        backing.AnchorMin = backing.AnchorMax = backing.Pivot = new Vector2(1, 0);
        backing.AnchoredPosition = new Vector2(-12, 120);
        var shade = backing.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.5f);
        shade.RaycastTarget = false;
        var rect = backing.CreateElement("RightsNoticeText", 520, 30);
        rect.Stretch();
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = "";
        text.FontSize = 15;
        text.Color = new Color(1, 1, 1, 0.9f);
        text.Alignment = TextAnchor.MiddleCenter;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>The share button with its flash, the logos laid over the picture and the saving pop-up.</summary>
    private static void BuildSharing(Scene scene, SceneObject mainGui)
    {
        var engine = scene.Engine;
        var share = mainGui.GetComponent<RectTransform>()!.CreateElement(ShareButtonName, 150, 64);
        share.AnchorMin = share.AnchorMax = share.Pivot = new Vector2(1, 0);
        share.AnchoredPosition = new Vector2(-24, 46);
        var shareImage = share.SceneObject.AddComponent<Image>();
        shareImage.Color = new Color(0.2f, 0.55f, 0.95f, 0.95f);
        var shareButton = share.SceneObject.AddComponent<Button>();
        shareButton.TargetGraphic = shareImage;
        Label(share, "ShareLabel", "", 26, Color.White);

        var logos = engine.CreateCanvas("Logos", sortingOrder: 20);
        var logo = logos.CreateElement("Logo", 360, 60);
        logo.AnchorMin = logo.AnchorMax = logo.Pivot = new Vector2(0, 1);
        logo.AnchoredPosition = new Vector2(20, -20);
        Label(logo, "LogoText", "Pictavo", 40, new Color(1f, 0.8f, 0.3f));
        logos.SceneObject.SetActive(false);

        var flashCanvas = engine.CreateCanvas("Flash", sortingOrder: 30);
        var flash = flashCanvas.CreateElement("FlashImage");
        flash.Stretch();
        var white = flash.SceneObject.AddComponent<Image>();
        white.Color = new Color(1, 1, 1, 0);
        white.RaycastTarget = false;
        var flashAnimator = flash.SceneObject.AddComponent<Animator>();
        flashAnimator.Controller = FlashController();

        var saving = engine.CreateCanvas("SavingPopup", sortingOrder: 25);
        var panel = saving.CreateElement("SavingPanel", 300, 70);
        panel.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        Label(panel, "SavingText", "", 24, Color.White);
        saving.SceneObject.SetActive(false);

        var shareTextObject = scene.CreateObject("ShareText");
        var shareText = shareTextObject.AddComponent<Text>();
        shareText.Value = "";
        shareTextObject.SetActive(false);

        var sharing = scene.CreateObject("Sharing").AddComponent<GeneralSharing>();
        sharing.mainGui = mainGui;
        sharing.logosGui = logos.SceneObject;
        sharing.flashAnimator = flashAnimator;
        sharing.savingPopup = saving.SceneObject;
        sharing.shareText = shareText;
        shareButton.OnClick.AddListener(sharing.OnShareTextWithImage);
    }

    private static AnimatorController? _flash;

    private static AnimatorController FlashController()
    {
        if (_flash != null) return _flash;
        var c = new AnimatorController("Flash");
        c.AddParameter(GeneralSharing.FlashAnimatorTrigger, AnimatorParameterType.Trigger);
        var idle = c.AddState("Idle");
        var clip = new AnimationClip("Flash");
        clip.SetCurve("", "Image", "Color.a", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.06f, 0.9f), new Keyframe(0.35f, 0)));
        var flash = c.AddState("Flash", clip);
        idle.AddTransition(flash).If(GeneralSharing.FlashAnimatorTrigger);
        flash.AddTransition(idle).AtExitTime(1f);
        return _flash = c;
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Color color)
    {
        var rect = parent.CreateElement(name);
        rect.Stretch();
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
