/*
 * Builds the main menu's header, its scrolling project list and its news list in code, out of
 * rectangles, labels and buttons. BuildHeader creates the two panels that BuildProjects and
 * BuildNews fill; BuildProjects calls BuildFolder for each folder, and that calls BuildCard for
 * each project. Results travel through the shared Parts object: the header buttons, cards and
 * pictures stored there are read again when the pop-ups and project panels are built, so the
 * header and the cards have to come first. Report hooks analytics onto the controls as they are
 * made.
 */
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tween;

namespace Pictavo.Content.Scenes;

public sealed partial class MainMenuScene
{
    private const string General = "General";
    /// <summary>
    /// BuildFolder's height sum, the card positions and the trigger areas in Edge are all worked
    /// out from these values, so changing one moves those parts together.
    /// </summary>
    private const float CardWidth = 360, CardHeight = 280, FolderHeaderHeight = 60;

    /// <summary>
    /// Each key is looked up in the "Pictavo" sheet, and each address goes to the UrlButton of its
    /// card. The order here is the order on screen and also numbers the cards: the first entry
    /// becomes "News 1", which is its analytics name too, so reordering changes which story an
    /// event name stands for.
    /// </summary>
    private static readonly (string Key, string Url)[] NewsItems =
    [
        ("NEWS_GEODOME", "https://pictavo.example/news/geodome"),
        ("NEWS_QUILLSTONE", "https://pictavo.example/news/quillstone"),
        ("NEWS_KIOSKS", "https://pictavo.example/news/kiosks"),
    ];

    /// <summary>
    /// Returns the two content panels still empty. parts.Localiser and parts.Toggle must be set
    /// before the call, because the new labels and tabs are written into them.
    /// </summary>
    private static (RectTransform Projects, RectTransform News) BuildHeader(RectTransform root, Parts parts, LanguageSelector selector)
    {
        var header = ShellUi.Box(root, "Header", ShellUi.Ink, raycast: true).RectTransform;
        // Anchors on both top corners with a zero width delta make the bar as wide as its parent,
        // and the top pivot lets HeaderHeight extend downwards from the edge.
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        var l = parts.Localiser;
        l.pictavoHeaderTitleText = ShellUi.Label(header, "HeaderTitle", "PICTAVO", 38, Color.White, TextAnchor.MiddleLeft);
        l.pictavoHeaderTitleText.RectTransform.Place(new Vector2(0, 1), new Vector2(420, 46), new Vector2(28, -6), new Vector2(0, 1));
        l.pictavoSubtitleText = ShellUi.Label(header, "HeaderSubtitle", "", 18, new Color(1, 1, 1, 0.75f), TextAnchor.MiddleLeft);
        l.pictavoSubtitleText.RectTransform.Place(new Vector2(0, 1), new Vector2(520, 24), new Vector2(30, -50), new Vector2(0, 1));

        var (language, languageLabel) = ShellUi.Button(header, "LanguageButton", "Language", new Color(1, 1, 1, 0.14f), 20);
        language.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(170, 48), new Vector2(-200, -20), new Vector2(1, 1));
        parts.Extra.Add(new LocalisedField(languageLabel, General, "LANGUAGE"));
        var (about, aboutLabel) = ShellUi.Button(header, "AboutButton", "About us", new Color(1, 1, 1, 0.14f), 20);
        about.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(170, 48), new Vector2(-18, -20), new Vector2(1, 1));
        l.aboutUsButtonText = aboutLabel;
        Report(language, "Language");
        Report(about, "About");

        var tabs = header.CreateElement("Tabs").Place(new Vector2(0, 0), new Vector2(420, 40), new Vector2(28, 0), new Vector2(0, 0));
        var projectsTab = Tab(tabs, "Tab Projects", 0, out var projectsLabel);
        var newsTab = Tab(tabs, "Tab News", 210, out var newsLabel);
        l.projectsButtonText = projectsLabel;
        l.publicationsTitleText = newsLabel;
        // Sharing one group makes the tabs exclusive: switching one on switches the other off.
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        projectsTab.Group = group;
        newsTab.Group = group;
        parts.Toggle.projectsToggle = projectsTab;
        parts.Toggle.newsToggle = newsTab;

        // Both panels take the same area below the header, so only one should be active at a time.
        // News is switched off here, which leaves projects in view.
        var projects = root.CreateElement("ProjectsPanel").Fill(new RectOffset(0, 0, HeaderHeight, 0));
        var news = root.CreateElement("NewsPanel").Fill(new RectOffset(0, 0, HeaderHeight, 0));
        news.SceneObject.SetActive(false);
        // The header's buttons are wired once their pop-ups exist.
        parts.HeaderButtons = (language, about);
        return (projects, news);
    }

    /// <summary>
    /// The toggle has three visual pieces: a backing that the animator brightens, an accent mark
    /// set as the toggle's Graphic so that it shows while the tab is on, and an empty label handed
    /// back for the caller to pass to the localiser. x is the left edge within the 420 wide strip;
    /// tabs are 200 wide, so 0 and 210 leave a gap of 10.
    /// </summary>
    private static Toggle Tab(RectTransform tabs, string name, float x, out Text label)
    {
        var rect = tabs.CreateElement(name).Place(Vector2.Zero, new Vector2(200, 40), new Vector2(x, 0), Vector2.Zero);
        var back = rect.SceneObject.AddComponent<Image>();
        back.Color = new Color(1, 1, 1, 0.06f);
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        var mark = ShellUi.Box(rect, name + " Mark", ShellUi.Accent);
        mark.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(200, 5), Vector2.Zero, new Vector2(0.5f, 0));
        toggle.Graphic = mark;
        label = ShellUi.Label(rect, name + " Label", "", 20, Color.White);
        label.RectTransform.Fill(new RectOffset(0, 0, 0, 6));
        // The tab that is on stands out: its backing brightens through the "IsOn" flag.
        rect.SceneObject.Add(new Animator { Controller = tabs.Engine.Assets.GetOrCreate("menu/tab-controller", TabController) });
        var link = rect.SceneObject.Add(new LinkToggleToAnimator());
        toggle.OnValueChanged.AddListener(link.UpdateToggleStateAnim);
        Report(toggle, name);
        return toggle;
    }

    /// <summary>
    /// A curve with a single keyframe acts as a constant: alpha 0.04 when off, 0.16 when on. The
    /// empty path addresses the animator's own object, so the curves drive the backing image that
    /// Tab created with alpha 0.06. The two transitions test the same flag in opposite ways, so
    /// each value of it leads to one state.
    /// </summary>
    private static AnimatorController TabController()
    {
        var c = new AnimatorController("Menu Tab");
        c.AddParameter(LinkToggleToAnimator.IsOnParameter, AnimatorParameterType.Bool);
        var off = c.AddState("Off", new AnimationClip("Tab Off").SetCurve("", "Image", "Color.a", new AnimationCurve(new Keyframe(0, 0.04f))));
        var on = c.AddState("On", new AnimationClip("Tab On").SetCurve("", "Image", "Color.a", new AnimationCurve(new Keyframe(0, 0.16f))));
        off.AddTransition(on).If(LinkToggleToAnimator.IsOnParameter);
        on.AddTransition(off).IfNot(LinkToggleToAnimator.IsOnParameter);
        return c;
    }

    /// <summary>
    /// The control's type decides the wiring: a Button calls the reporter from OnClick, while
    /// another Selectable, such as a tab's Toggle, gets a ClickReporter on the same object.
    /// buttonName becomes the event name, so renaming a control in a caller changes what analytics
    /// receives.
    /// </summary>
    private static void Report(Selectable control, string buttonName)
    {
        var reporter = control.SceneObject.Add(new AnalyticsButtonReporter { eventName = buttonName });
        if (control is Button b) b.OnClick.AddListener(reporter.Report);
        else control.SceneObject.AddComponent<ClickReporter>();
    }

    /// <summary>
    /// Adds the folders in the order of Projects.Folders. The scroll manager and the top trigger
    /// area are made before that loop because each folder is given a reference to both.
    /// </summary>
    private static AutomaticScrollManager BuildProjects(RectTransform panel, Parts parts)
    {
        var viewport = panel.CreateElement("Viewport").Fill();
        viewport.SceneObject.AddComponent<Image>().Color = ShellUi.Paper;
        // Clips folders that have scrolled beyond the viewport; without it they would be drawn
        // over the menu's header.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = viewport.CreateElement("Content");
        // The content hangs from the viewport's top edge and grows downwards. Its height comes
        // from the layout group: the Pictavo folder and one other would give 460 + 24 + 364 + 40 =
        // 888.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(0, 0, 0, 40);
        layout.Spacing = 24;
        layout.FitHeightToContent = true;

        var scroll = panel.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        var manager = panel.SceneObject.AddComponent<AutomaticScrollManager>();

        // The strip along the top of the list that folder headers stick to. Its trigger area reaches far above the
        // screen, so a folder that scrolled past the top keeps overlapping it instead of leaving it again.
        var top = panel.CreateElement("TopScreenArea");
        top.AnchorMin = new Vector2(0, 1);
        top.AnchorMax = Vector2.One;
        top.Pivot = new Vector2(0.5f, 1);
        top.AnchoredPosition = new Vector2(0, -FolderHeaderHeight * 0.25f);
        top.SizeDelta = new Vector2(0, 4);
        const float Reach = 4000;
        // Half the size is 2000 and the offset 1998, so the area runs from 2 units below the
        // strip's origin to 3998 above it. The origin itself lies 15 units, a quarter of a folder
        // header, below the panel's top. Reach has to stay larger than the distance a folder can
        // travel past the top while still overlapping.
        var topArea = top.SceneObject.Add(new BoxCollider2D { Size = new Vector2(Reach, Reach), Offset = new Vector2(0, Reach / 2 - 2), Enabled = false });

        foreach (string folder in Projects.Folders) BuildFolder(content, folder, parts, manager, topArea);
        return manager;
    }

    /// <summary>
    /// Lays out one folder from its top down: header bar, intro for the Pictavo folder only, then
    /// one row of cards. The FolderManager is handed the header, both trigger edges, the shared top
    /// area and the scroll manager, so these have to exist before the folder is complete.
    /// </summary>
    private static void BuildFolder(RectTransform content, string folderName, Parts parts, AutomaticScrollManager scroll, BoxCollider2D topArea)
    {
        var projects = Projects.All.Where(p => p.Folder == folderName).ToList();
        bool pictavo = folderName == Projects.PictavoFolder;
        float intro = pictavo ? 96 : 0;
        // An ordinary folder is 60 + 0 + 24 + 280 = 364 high, the Pictavo folder 460. Cards stand
        // 24 above the bottom and so reach up to 304, just where the header of a 364 high folder
        // ends; the extra 96 is the room for the intro.
        float height = FolderHeaderHeight + intro + 24 + CardHeight;
        var folder = content.CreateElement("Folder " + folderName);
        folder.SizeDelta = new Vector2(0, height);
        // The list's layout group works with preferred heights, so this value has to agree with
        // the SizeDelta above.
        folder.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;

        var header = ShellUi.Box(folder, "FolderHeader " + folderName, new Color(0.16f, 0.17f, 0.22f), raycast: true).RectTransform;
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, FolderHeaderHeight);
        var headerTitle = ShellUi.Label(header, "FolderTitle " + folderName, folderName, 26, Color.White, TextAnchor.MiddleLeft);
        headerTitle.RectTransform.Fill(new RectOffset(28, 28, 0, 0));
        // Other folders borrow their title from their first project, so each of them needs at
        // least one project: projects[0] throws on an empty list.
        if (pictavo) parts.Localiser.pictavoFloatingTitleText = headerTitle;
        else parts.Extra.Add(new LocalisedField(headerTitle, projects[0].Sheet, projects[0].TitleKey));

        var manager = folder.SceneObject.AddComponent<FolderManager>();
        manager.folderHeader = header;
        manager.topScreenCollider = topArea;
        manager.scrollManager = scroll;
        manager.folderStartTriggerB = Edge(folder, "FolderStart " + folderName, top: true);
        manager.folderEndTriggerB = Edge(folder, "FolderEnd " + folderName, top: false);

        // These elements share the 96 unit band under the header, which ends 156 below the
        // folder's top. The description spans 74 to 146 and the hint on the right 126 to 156, so
        // taller texts would run into the cards.
        if (pictavo)
        {
            var l = parts.Localiser;
            l.pictavoDescriptionLong = ShellUi.Label(folder, "PictavoDescription", "", 19, ShellUi.Ink, TextAnchor.UpperLeft);
            l.pictavoDescriptionLong.RectTransform.Place(new Vector2(0, 1), new Vector2(900, 72), new Vector2(40, -FolderHeaderHeight - 14), new Vector2(0, 1));
            l.selectDemoPictavoText = ShellUi.Label(folder, "SelectDemo", "", 18, ShellUi.Dim, TextAnchor.MiddleRight);
            l.selectDemoPictavoText.RectTransform.Place(new Vector2(1, 1), new Vector2(300, 30), new Vector2(-40, -FolderHeaderHeight - 66), new Vector2(1, 1));
            var (more, moreLabel) = ShellUi.Button(folder, "LearnMore " + folderName, "Learn more", ShellUi.Accent, 18);
            more.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(200, 40), new Vector2(-40, -FolderHeaderHeight - 14), new Vector2(1, 1));
            more.SceneObject.AddComponent<LearnMoreButton>();
            // The folder opens expanded: its description shows and the button offers to show less.
            var lessLabel = ShellUi.Label(more.GetComponent<RectTransform>()!, "ShowLess " + folderName, "Show less", 18, Color.White);
            lessLabel.RectTransform.Fill(new RectOffset(6, 6, 2, 2));
            // Both labels lie on the same button, so exactly one of them may be enabled at a time.
            moreLabel.Enabled = false;
            l.learnMoreButtonText = moreLabel;
            l.showLessButtonText = lessLabel;
            var description = l.pictavoDescriptionLong;
            // The click handler captures this variable and keeps the folder's state in it. The
            // first click turns it false, which hides the description and "Show less", shows
            // "Learn more" and calls ExpandFolder(false).
            var expanded = true;
            more.OnClick.AddListener(() =>
            {
                expanded = !expanded;
                description.Enabled = expanded;
                lessLabel.Enabled = expanded;
                moreLabel.Enabled = !expanded;
                manager.ExpandFolder(expanded);
            });
            Report(more, "LearnMore " + folderName);
        }

        for (int i = 0; i < projects.Count; i++)
        {
            // Cards are 360 wide with 32 between them, so the first three start at 40, 432 and
            // 824. The row does not wrap, and the list does not scroll sideways.
            float x = 40 + i * (CardWidth + 32);
            BuildCard(folder, projects[i], new Vector2(x, 24), parts);
        }
    }

    /// <summary>One news card: a white button with a left-aligned title, opening its address.</summary>
    private static SceneObject NewsCardTemplate(EngineHost engine) => engine.Assets.GetOrCreate("menu/news-card", () =>
    {
        // This runs only when no template is stored under the key yet. Later calls get the same
        // object back, so anything specific to one card belongs on its copy.
        var t = engine.CreateTemplate("News Card");
        t.AddComponent<RectTransform>();
        var image = t.AddComponent<Image>();
        image.Color = Color.White;
        t.Add(new Button { TargetGraphic = image });
        t.AddComponent<UrlButton>();
        // Children of a template are templates too: made outside every scene.
        var title = engine.CreateTemplate("News Title", t.Transform);
        title.AddComponent<RectTransform>().Fill(new RectOffset(30, 30, 0, 0));
        title.Add(new Text { FontSize = 22, Color = ShellUi.Ink, Alignment = TextAnchor.MiddleLeft });
        return t;
    });

    /// <summary>
    /// The folder's trigger areas. The start area covers the folder down to a header's height above its bottom, so
    /// the header stays pinned while any of that passes under the top strip; the end area is that last header's
    /// height, which takes the header back as the folder leaves (tall enough that a quick scroll does not skip it).
    /// </summary>
    private static TriggerBroadcaster Edge(RectTransform folder, string name, bool top)
    {
        var edge = folder.CreateElement(name);
        if (top)
        {
            // Only the bottom inset is set, so in a 364 high folder the start area covers 60 to
            // 364 above the bottom and the end area 0 to 60. They meet without overlapping.
            edge.Fill(new RectOffset(0, 0, 0, FolderHeaderHeight));
        }
        else
        {
            edge.AnchorMin = Vector2.Zero;
            edge.AnchorMax = new Vector2(1, 0);
            edge.Pivot = new Vector2(0.5f, 0);
            edge.SizeDelta = new Vector2(0, FolderHeaderHeight);
        }
        edge.SceneObject.AddComponent<BoxCollider2D>();
        return edge.SceneObject.AddComponent<TriggerBroadcaster>();
    }

    /// <summary>
    /// Files the card's texts, picture and button in parts under project.SceneName. Scene names
    /// therefore have to be unique, or a later project would replace the entries of an earlier one.
    /// </summary>
    private static void BuildCard(RectTransform folder, Project project, Vector2 bottomLeft, Parts parts)
    {
        var card = folder.CreateElement("Card " + project.SceneName).Place(Vector2.Zero, new Vector2(CardWidth, CardHeight), bottomLeft, Vector2.Zero);
        var back = card.SceneObject.AddComponent<Image>();
        back.Color = Color.White;
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        var picture = card.CreateElement("Picture").Place(new Vector2(0.5f, 1), new Vector2(CardWidth - 20, 190), new Vector2(0, -10), new Vector2(0.5f, 1));
        var raw = picture.SceneObject.AddComponent<RawImage>();
        // The chained assignment gives one texture to both the card and parts.Pictures, where
        // BuildProjectPanel picks it up for its larger view. CardPictures.Make runs only if the
        // key holds no picture yet.
        raw.Texture = parts.Pictures[project.SceneName] = folder.Engine.Assets.GetOrCreate("menu/card-picture-" + project.SceneName, () => CardPictures.Make(project));
        // Lets clicks on the picture reach the card's backing, so the whole card acts as the
        // button.
        raw.RaycastTarget = false;
        var title = ShellUi.Label(card, "CardTitle " + project.SceneName, project.SceneName, 22, ShellUi.Ink, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0, 0), new Vector2(CardWidth - 28, 32), new Vector2(14, 42), new Vector2(0, 0));
        var subtitle = ShellUi.Label(card, "CardSubtitle " + project.SceneName, "", 16, ShellUi.Dim, TextAnchor.MiddleLeft);
        subtitle.RectTransform.Place(new Vector2(0, 0), new Vector2(CardWidth - 28, 28), new Vector2(14, 12), new Vector2(0, 0));
        parts.ProjectTexts[project.SceneName] = (title, subtitle);
        parts.Cards[project.SceneName] = button;
        Report(button, "Card " + project.SceneName);
    }

    private static void BuildNews(RectTransform panel, Parts parts)
    {
        ShellUi.Box(panel, "NewsBackground", ShellUi.Paper).RectTransform.Fill();
        var template = NewsCardTemplate(panel.Engine);
        var list = panel.SceneObject.Add(new InstantiateTemplate());
        for (int i = 0; i < NewsItems.Length; i++)
        {
            var (key, url) = NewsItems[i];
            var card = list.CreateAsChild(template);
            card.Name = $"News {i + 1}";
            // Cards are 110 high and placed 130 apart, so their tops lie at -40, -170 and -300.
            // The panel has no scrolling of its own, so the list has to fit its height.
            card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(1000, 110), new Vector2(0, -40 - i * 130), new Vector2(0.5f, 1));
            card.GetComponent<UrlButton>()!.url = url;
            // The news panel starts switched off, so a search that skipped inactive objects would
            // miss the text.
            parts.Extra.Add(new LocalisedField(card.GetComponentInChildren<Text>(includeInactive: true)!, "Pictavo", key));
            Report(card.GetComponent<Button>()!, card.Name);
        }
    }
}
