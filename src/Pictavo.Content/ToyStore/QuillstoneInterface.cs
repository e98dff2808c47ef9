/*
 * Builds the toy store's whole 2D interface on one canvas and hands the parts that change later to
 * GUIManager, QuillLocaliser and QuillManager. Build calls one method per part; these rest on a
 * few small builders for labels, placing, buttons, canvas groups and pop-ups. Panels and pop-ups
 * start hidden through a CanvasGroup and carry an Animator whose controller comes from
 * ToyStoreAnimations. The bike and kitchen panels are left as empty frames here, and
 * QuillstoneToys fills them through the animators stored on GUIManager, so Build has to run before
 * the toys are wired.
 */
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.ToyStore;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Content.ToyStore;

/// <summary>The toy store's screen: intro, icons, help, scores, the game panels, the present dialog and the operator panel.</summary>
internal static class QuillstoneInterface
{
    public static readonly Color Ink = new(0.16f, 0.14f, 0.2f), Cream = new(1f, 0.97f, 0.9f, 0.96f), Orange = new(0.98f, 0.55f, 0.16f, 1f);

    /// <summary>
    /// The order matters in places. The localiser must be on the canvas before the intro and the
    /// credits are built, because both fetch it to store their text. The logo must come before the
    /// credits, which look for its group changer button.
    /// </summary>
    public static GUIManager Build(Scene scene, QuillManager manager, ScoreManager scores)
    {
        var engine = scene.Engine;
        var canvas = engine.CreateCanvas("QuillInterface", sortingOrder: 10);
        var gui = canvas.SceneObject.AddComponent<GUIManager>();
        canvas.SceneObject.AddComponent<QuillLocaliser>();

        BuildLogo(canvas, gui);
        BuildScores(canvas, gui);
        BuildIcons(canvas, gui);
        BuildBikePanel(canvas, gui);
        BuildKitchenPanel(canvas, gui);
        BuildMagblokPanel(canvas, gui);
        BuildHelp(canvas, gui);
        gui.presentDialog = BuildPresentDialog(canvas, gui);
        gui.popupIntro = BuildIntro(canvas);
        manager.popupIntro = gui.popupIntro.GetComponent<CanvasGroup>();
        BuildCredits(canvas, gui, manager, scores);
        return gui;
    }

    // ---- small builders ----

    public static Text Label(RectTransform parent, string name, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // The text gets its own element stretched over the parent, so the parent's size sets the
        // text area. Callers wanting a smaller area pass a child with offsets.
        var rect = parent.CreateElement(name);
        rect.Stretch();
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// One value serves as both anchors and the pivot, so the position is the offset between the
    /// same point of parent and element. Anchor (0,1) with position (20,-16) puts the top-left
    /// corner 20 right of and 16 below the parent's top-left corner.
    /// </summary>
    public static RectTransform Place(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>A button that reports "ButtonPressed" with its name, then does <paramref name="onClick"/>.</summary>
    public static Button Button(RectTransform parent, string name, float w, float h, string caption, Color color, Action onClick, bool report = true, int fontSize = 24)
    {
        var rect = parent.CreateElement(name, w, h);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The reporter is registered before the action. Callers pass report: false for buttons
        // that should leave no "ButtonPressed" event.
        if (report)
        {
            var reporter = rect.SceneObject.AddComponent<AnalyticsButtonReporter>();
            reporter.eventName = name;
            button.OnClick.AddListener(reporter.Report);
        }
        button.OnClick.AddListener(onClick);
        // An empty caption adds no label child, which suits buttons that show only a picture.
        if (caption.Length > 0) Label(rect, name + "Label", caption, fontSize, Color.White);
        return button;
    }

    /// <summary>
    /// Sets visibility and touch together: alpha alone would leave an unseen panel that still
    /// catches taps.
    /// </summary>
    private static CanvasGroup Group(SceneObject o, bool shown)
    {
        var g = o.AddComponent<CanvasGroup>();
        g.Alpha = shown ? 1 : 0;
        g.BlocksRaycasts = shown;
        return g;
    }

    /// <summary>A pop-up panel: closed at first, opened and closed by its toggle.</summary>
    private static PlayAnimationBool Popup(RectTransform parent, string name, float w, float h, Color backing)
    {
        // The starting CanvasGroup values match a closed pop-up. The returned toggle is what
        // callers keep, and PlayAnimation with GUIManager.OpenFlag works it.
        var rect = parent.CreateElement(name, w, h);
        rect.SceneObject.AddComponent<Image>().Color = backing;
        Group(rect.SceneObject, false);
        rect.SceneObject.AddComponent<Animator>().Controller = ToyStoreAnimations.Popup(rect.SceneObject.Engine);
        return rect.SceneObject.AddComponent<PlayAnimationBool>();
    }

    // ---- parts ----

    private static void BuildLogo(Canvas canvas, GUIManager gui)
    {
        var logo = Place(canvas.CreateElement("Logo", 300, 64), new Vector2(0, 1), new Vector2(20, -16));
        logo.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.16f, 0.3f, 0.85f);
        Label(logo, "LogoText", "QUILLSTONE", 36, Orange);
        // The hidden group changer lies over the logo: only an operator knows to tap it ten times.
        var changer = logo.CreateElement("GroupChangerButton");
        changer.Stretch();
        var image = changer.SceneObject.AddComponent<Image>();
        // An Image with alpha 0 draws nothing but still gives the button a surface to be tapped.
        image.Color = new Color(1, 1, 1, 0);
        var button = changer.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Only the middle colour is visible, a white of 8%, so a tap leaves no more than a faint
        // trace.
        button.Colors = new ColorBlock(new Color(1, 1, 1, 0), new Color(1, 1, 1, 0.08f), new Color(1, 1, 1, 0));
        var reporter = changer.SceneObject.AddComponent<AnalyticsButtonReporter>();
        reporter.eventName = "GroupChangerButton";
        button.OnClick.AddListener(reporter.Report);
        // The counter hears each click, after the reporter. Its link to the operator panel is
        // still unset here; BuildCredits fills it in once that panel exists.
        var counter = changer.SceneObject.AddComponent<GroupChangerButton>();
        button.OnClick.AddListener(counter.OnClicked);
    }

    private static void BuildScores(Canvas canvas, GUIManager gui)
    {
        // The logo reaches from 16 to 80 below the top edge, so starting at 88 leaves a gap of 8
        // under it.
        var small = Place(canvas.CreateElement("SmallScore", 200, 44), new Vector2(0, 1), new Vector2(20, -88));
        small.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        Group(small.SceneObject, false);
        small.SceneObject.AddComponent<Animator>().Controller = ToyStoreAnimations.Display(small.SceneObject.Engine);
        gui.smallScoreAnimator = small.SceneObject.GetComponent<Animator>();
        gui.smallScoreText = Label(small, "SmallScoreText", "0", 28, Color.White);

        // No backing image here, unlike the small score: only the large figures show, centred at
        // the top edge.
        var large = Place(canvas.CreateElement("LargeScore", 260, 90), new Vector2(0.5f, 1), new Vector2(0, -16));
        Group(large.SceneObject, false);
        large.SceneObject.AddComponent<Animator>().Controller = ToyStoreAnimations.Display(large.SceneObject.Engine);
        gui.largeScoreAnimator = large.SceneObject.GetComponent<Animator>();
        gui.largeScoreText = Label(large, "LargeScoreText", "+0", 64, new Color(1f, 0.85f, 0.25f));
    }

    private static void BuildIcons(Canvas canvas, GUIManager gui)
    {
        // Each row carries its own help call and a setter that stores the icon's animator in the
        // right GUIManager field, so one loop can build all the icons. A new toy needs a row here
        // and a sprite line at the end of the loop.
        var icons = new (string Name, string Art, Action<GUIManager> Help, Action<GUIManager, Animator> Set)[]
        {
            ("IconBike", "Bike", g => g.ShowHelpBikeIcon(), (g, a) => g.bikeItemAnimator = a),
            ("IconKitchen", "Kitchen", g => g.ShowHelpKitchenIcon(), (g, a) => g.kitchenItemAnimator = a),
            ("IconMagblok", "Magblok", g => g.ShowHelpMagblokIcon(), (g, a) => g.magblokItemAnimator = a),
            ("IconVacuum", "Vacuum", g => g.ShowHelpVacuumIcon(), (g, a) => g.vacuumItemAnimator = a),
        };
        for (int i = 0; i < icons.Length; i++)
        {
            var (name, art, help, set) = icons[i];
            // Icons are 84 wide and stepped by 96, which leaves 12 between them. The last one sits
            // at -20 and the first of four at -20 - 3 * 96 = -308, so the row reads left to right
            // in array order.
            var rect = Place(canvas.CreateElement(name, 84, 84), new Vector2(1, 1), new Vector2(-20 - (icons.Length - 1 - i) * 96, -16));
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = ToyStoreArt.Icon(canvas.Engine, art);
            var button = rect.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var reporter = rect.SceneObject.AddComponent<AnalyticsButtonReporter>();
            reporter.eventName = name;
            button.OnClick.AddListener(reporter.Report);
            // The variable is declared inside the loop, so each button keeps its own help action.
            button.OnClick.AddListener(() => help(gui));
            Group(rect.SceneObject, true);
            var lockRect = Place(rect.CreateElement(name + "Lock", 30, 30), new Vector2(1, 0), new Vector2(0, 0));
            // After this rename the padlocks share one name, so a search for a particular one has
            // to start from its icon.
            lockRect.SceneObject.Name = "IconLock";
            var padlock = lockRect.SceneObject.AddComponent<Image>();
            padlock.Color = new Color(0.25f, 0.22f, 0.3f, 1);
            // Taps on the padlock must pass through to the icon button beneath it.
            padlock.RaycastTarget = false;
            var animator = rect.SceneObject.AddComponent<Animator>();
            animator.Controller = ToyStoreAnimations.ToyIcon(animator.Engine);
            set(gui, animator);
            // The help pop-up reuses the icon's sprite as its illustration, so both change
            // together.
            if (art == "Bike") gui.bikeHelpIllustration = image.Sprite;
            if (art == "Kitchen") gui.kitchenHelpIllustration = image.Sprite;
            if (art == "Magblok") gui.magblokHelpIllustration = image.Sprite;
            if (art == "Vacuum") gui.vacuumHelpIllustration = image.Sprite;
        }
    }

    private static void BuildBikePanel(Canvas canvas, GUIManager gui)
    {
        // Only a hidden, full-size frame. QuillstoneToys adds lanes, paw buttons and speed bar
        // later, finding it through gui.bikeUIAnimator.
        var panel = canvas.CreateElement("BikePanel");
        panel.Stretch();
        Group(panel.SceneObject, false);
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.BikePanelAnimator(animator.Engine);
        gui.bikeUIAnimator = animator;
    }

    private static void BuildKitchenPanel(Canvas canvas, GUIManager gui)
    {
        var panel = Place(canvas.CreateElement("KitchenPanel", 900, 84), new Vector2(0.5f, 0), new Vector2(0, 24));
        Group(panel.SceneObject, false);
        // QuillstoneToys looks these groups up by name when it adds the buttons, so a rename must
        // be made there too. Each has its own CanvasGroup and can be shown apart from the others.
        foreach (var name in new[] { "MakeCookieGroup", "ToppingGroup", "ValidateGroup" })
        {
            var g = panel.CreateElement(name);
            g.Stretch();
            Group(g.SceneObject, false);
        }
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.KitchenPanelAnimator(animator.Engine);
        gui.kitchenUIAnimator = animator;
    }

    private static void BuildMagblokPanel(Canvas canvas, GUIManager gui)
    {
        // Takes the same bottom-centre spot as the kitchen panel, so the two would overlap if
        // shown together.
        var panel = Place(canvas.CreateElement("MagblokPanel", 420, 60), new Vector2(0.5f, 0), new Vector2(0, 24));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        Group(panel.SceneObject, false);
        Label(panel, "MagblokPanelText", "Build the tower with Pumko!", 24, Color.White);
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = ToyStoreAnimations.Display(animator.Engine);
        gui.magblokUIAnimator = animator;
    }

    private static void BuildHelp(Canvas canvas, GUIManager gui)
    {
        var help = Popup(canvas.RectTransform, "PopupHelp", 640, 300, Cream);
        var rect = help.GetComponent<RectTransform>()!;
        var image = Place(rect.CreateElement("HelpImage", 120, 120), new Vector2(0, 0.5f), new Vector2(24, 10));
        gui.popupHelpImage = image.SceneObject.AddComponent<Image>();
        gui.popupHelpImage.RaycastTarget = false;
        var textRect = rect.CreateElement("HelpTextArea");
        textRect.Stretch();
        // The picture ends at 24 + 120 = 144, so text from 164 leaves a gap of 20. The bottom
        // inset of 70 clears the OK button, whose top is at 16 + 46 = 62.
        textRect.OffsetMin = new Vector2(164, 70);
        textRect.OffsetMax = new Vector2(-24, -20);
        gui.popupHelpText = Label(textRect, "HelpText", "", 22, Ink, TextAnchor.MiddleLeft);
        // The lambda works the pop-up's own toggle, the same one that opens it; there is no
        // separate close call.
        var close = Button(rect, "HelpCloseButton", 160, 46, "OK", Orange, () => help.PlayAnimation(GUIManager.OpenFlag));
        Place(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 16));
        gui.popupHelp = help;
    }

    private static PlayAnimationBool BuildPresentDialog(Canvas canvas, GUIManager gui)
    {
        // The size of 0 is only provisional, as Stretch makes the dialog fill the canvas. The
        // backing is fully transparent, so the 3D present stays visible behind the title and the
        // button.
        var dialog = Popup(canvas.RectTransform, "PresentDialog", 0, 0, new Color(0, 0, 0, 0));
        var rect = dialog.GetComponent<RectTransform>()!;
        rect.Stretch();
        var title = Place(rect.CreateElement("PresentTitle", 700, 70), new Vector2(0.5f, 1), new Vector2(0, -110));
        Label(title, "PresentTitleText", "A present for you!", 44, new Color(1f, 0.9f, 0.4f));
        var close = Button(rect, "ClosePresentButton", 260, 64, "Let's play!", Orange, gui.ClosePresent, fontSize: 30);
        Place(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 40));
        return dialog;
    }

    private static PlayAnimationBool BuildIntro(Canvas canvas)
    {
        var intro = Popup(canvas.RectTransform, "PopupIntro", 720, 320, Cream);
        var rect = intro.GetComponent<RectTransform>()!;
        var textRect = rect.CreateElement("IntroTextArea");
        textRect.Stretch();
        // The bottom inset of 80 clears the Start button, whose top is at 20 + 52 = 72.
        textRect.OffsetMin = new Vector2(30, 80);
        textRect.OffsetMax = new Vector2(-30, -24);
        // The text starts empty and is handed to the localiser. The lookup fails if the component
        // is not yet on the canvas.
        canvas.SceneObject.GetComponent<QuillLocaliser>()!.introText = Label(textRect, "IntroText", "", 24, Ink);
        var close = Button(rect, "IntroCloseButton", 200, 52, "Start", Orange, () => intro.PlayAnimation(GUIManager.OpenFlag));
        Place(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 20));
        return intro;
    }

    private static void BuildCredits(Canvas canvas, GUIManager gui, QuillManager manager, ScoreManager scores)
    {
        var credits = Popup(canvas.RectTransform, "CreditsPopup", 520, 300, new Color(0.15f, 0.13f, 0.2f, 0.95f));
        var rect = credits.GetComponent<RectTransform>()!;
        var title = Place(rect.CreateElement("CreditsTitle", 480, 50), new Vector2(0.5f, 1), new Vector2(0, -12));
        canvas.SceneObject.GetComponent<QuillLocaliser>()!.creditsText = Label(title, "CreditsText", "", 30, Color.White);
        var group = Place(rect.CreateElement("CreditsGroup", 480, 40), new Vector2(0.5f, 1), new Vector2(0, -64));
        var groupText = Label(group, "CreditsGroupText", "", 22, new Color(1f, 0.85f, 0.4f));
        // The label component gets the text object to write to; nothing else here sets its value.
        credits.SceneObject.AddComponent<OperatorGroupLabel>().text = groupText;
        // This button and the next bind straight to methods of manager and scores, so neither may
        // be null when the panel is built.
        var wrap = Button(rect, "WrapToysButton", 220, 52, "Wrap all toys", Orange, manager.ResetUnwrappedToys, fontSize: 22);
        // Both buttons are 220 wide and centred at -118 and 118: they span -228 to -8 and 8 to
        // 228, a gap of 16 inside the 520 wide panel.
        Place(wrap.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(-118, -10));
        var reset = Button(rect, "ResetScoresButton", 220, 52, "Reset scores", Orange, scores.ResetScores, fontSize: 22);
        Place(reset.GetComponent<RectTransform>()!, new Vector2(0.5f, 0.5f), new Vector2(118, -10));
        var close = Button(rect, "CreditsCloseButton", 160, 46, "Close", new Color(0.4f, 0.4f, 0.5f), () => credits.PlayAnimation(GUIManager.OpenFlag));
        Place(close.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 16));
        // Completes the link left open by BuildLogo. The search starts at the canvas and passes
        // true to take in inactive children as well.
        foreach (var changer in canvas.SceneObject.GetComponentsInChildren<GroupChangerButton>(true)) changer.creditsPlayAnimationBool = credits;
    }
}
