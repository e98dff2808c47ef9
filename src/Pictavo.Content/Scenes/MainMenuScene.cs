/*
 * Builds the menu in one pass: the camera, the menu object that carries the fade, localiser and
 * language selector, then separate canvases for the main interface, the project panels and the
 * pop-ups. A single Parts instance travels through the section builders as shared state, while the
 * rectangles they return are wired to the toggle, selector and Esc handling. The collected texts
 * are copied into the localiser last, so whatever belongs in it has to be in Parts by then.
 */
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.Content.Scenes;

/// <summary>
/// The main menu: a header with the title, the language and About buttons and the Projects / News tabs; the
/// projects in folders whose headers stick to the top while they scroll; a panel per project that slides in with
/// the play button; the language and About pop-ups. Laid out on a 1280 × 720 reference that scales with the window.
/// </summary>
public sealed partial class MainMenuScene : ISceneBuilder
{
    public const string SceneName = "MainMenu";
    public const string LanguagePopupName = "LanguagePopup";
    public const string AboutPopupName = "AboutPopup";
    public const string LoadingTextName = "LoadingText";
    public const string PrivacyTextName = "PrivacyText";
    public const string VersionTextName = "VersionText";
    public const float HeaderHeight = 118;

    public static readonly (string Code, string Name)[] LanguageButtons =
        [("EN", "English"), ("FR", "Français"), ("IT", "Italiano"), ("DE", "Deutsch")];

    public string Name => SceneName;

    /// <summary>Everything the menu's localiser and wiring need, gathered while building.</summary>
    private sealed class Parts
    {
        /// <summary>
        /// The required members force Build to create these objects before any section builder
        /// runs; the collections start empty and grow as building goes on.
        /// </summary>
        public required GUILocaliser Localiser;
        public required SceneFadeInOut Fade;
        public required MainMenuToggle Toggle;
        public required AutomaticScrollManager Scroll;
        public required Text Loading;
        public readonly List<Text> PlayTexts = [];
        public readonly List<Text> NotAvailableTexts = [];
        public readonly List<Text> Warnings = [];
        public readonly List<LocalisedField> Extra = [];
        /// <summary>
        /// Keyed by project; Bind looks entries up by literal keys such as "ARBand", so the
        /// spelling has to match exactly.
        /// </summary>
        public readonly Dictionary<string, (Text Title, Text Subtitle)> ProjectTexts = [];
        public readonly Dictionary<string, Button> Cards = [];
        public readonly Dictionary<string, Texture2D> Pictures = [];
        public (Button Language, Button About) HeaderButtons;
    }

    public void Build(Scene scene)
    {
        var engine = scene.Engine;
        engine.GetOrAddModule<ImmediateInterface>();
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ShellUi.Paper;

        var menu = scene.CreateObject("Menu");
        menu.Add(new SceneLoadedAnalytivsEvent { sceneName = SceneName });
        menu.AddComponent<ClearLastSceneName>();
        var fade = DemoShell.AddFade(menu, fadeInAtStart: true);
        var localiser = menu.AddComponent<GUILocaliser>();
        var selector = menu.Add(new LanguageSelector { selectedLanguage = LanguageAvailable.English });

        var canvas = engine.CreateCanvas("MenuInterface");
        var root = canvas.RectTransform;
        var toggle = root.SceneObject.AddComponent<MainMenuToggle>();
        // Created ahead of the sections because Parts requires it; its placement and hiding follow
        // once the pop-ups exist.
        var loading = ShellUi.Label(root, LoadingTextName, "LOADING...", 34, Color.White);
        // Scroll stays null until BuildProjects returns it, so BuildHeader and BuildProjects must
        // not read it from Parts.
        var parts = new Parts { Localiser = localiser, Fade = fade, Toggle = toggle, Scroll = null!, Loading = loading };

        var (projects, news) = BuildHeader(root, parts, selector);
        parts.Scroll = BuildProjects(projects, parts);
        BuildNews(news, parts);
        toggle.projectsPanel = projects;
        toggle.newsPanel = news;

        // The second argument is the canvas order: panels at 5, pop-ups at 10.
        var panels = engine.CreateCanvas("ProjectPanels", 5);
        foreach (var project in Projects.All) BuildProjectPanel(panels, project, parts);

        var popups = engine.CreateCanvas("MenuPopups", 10);
        var aboutPopup = BuildAbout(popups, parts);
        var languagePopup = BuildLanguagePopup(popups, parts, selector);
        selector.settingPopup = languagePopup.SceneObject;
        // The caption over the fade: the loading text stays readable while the screen darkens.
        loading.RectTransform.Place(new Vector2(0.5f), new Vector2(700, 80), Vector2.Zero, new Vector2(0.5f));
        loading.SceneObject.SetActive(false);
        menu.AddComponent<FadeCaption>().caption = loading;

        // Both pop-up builders must return an object with a CanvasGroup, since the lookups here
        // are asserted non-null. The inspector comes before MenuEscape, which takes a reference to
        // it.
        var inspector = menu.Add(new PopupInspector { popups = [languagePopup.GetComponent<CanvasGroup>()!, aboutPopup.GetComponent<CanvasGroup>()!] });
        menu.Add(new MenuEscape { popups = [languagePopup, aboutPopup], popupInspector = inspector });
        DemoShell.AddInspector(menu, [fade, parts.Scroll]);

        // Each spread makes a new array from the list's present contents; a text added to Parts
        // after this point would never reach the localiser.
        localiser.playButtonTexts = [.. parts.PlayTexts];
        localiser.notAvailableTexts = [.. parts.NotAvailableTexts];
        localiser.warningBeforePlayingTexts = [.. parts.Warnings];
        localiser.extraTexts = [.. parts.Extra];
        localiser.loadingText = loading;
        Bind(localiser, parts);
    }

    /// <summary>
    /// Pairs the localiser's title and description fields with the project texts. A new project
    /// with fields of its own needs a line here.
    /// </summary>
    private static void Bind(GUILocaliser l, Parts parts)
    {
        (l.titleColoringbookText, l.descriptionColoringbookText) = Texts(parts, "ColoringBook");
        (l.titleARBandText, l.descriptionARBandText) = Texts(parts, "ARBand");
        (l.titleARMuseumText, l.descriptionARMuseumText) = Texts(parts, "ARMuseum");
        (l.geodomeTitleText, l.geodomeDescriptionText) = Texts(parts, "Geodome");
        (l.quillTitleText, l.quillDescriptionText) = Texts(parts, "Quillstone");
    }

    /// <summary>
    /// An unknown key gives a pair of nulls instead of throwing, so a project without texts leaves
    /// its two localiser fields null.
    /// </summary>
    private static (Text?, Text?) Texts(Parts parts, string scene) =>
        parts.ProjectTexts.TryGetValue(scene, out var t) ? (t.Title, t.Subtitle) : (null, null);
}
