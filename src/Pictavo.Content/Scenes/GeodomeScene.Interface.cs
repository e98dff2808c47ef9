/*
 * Builds the guide's whole interface in code, on four canvases stacked by sorting order: the main
 * screen at 10, the pop-ups at 40, the saving notice at 45 and the operator's panel at 60.
 * BuildScreen is the entry point; it makes the menu, plaque and side buttons, calls BuildPopups
 * and BuildOperatorPanel, and returns the parts in a Screen record. One dictionary of texts is
 * filled along the way by BuildScreen and BuildPopups, keyed by field name, so that wording can be
 * set later without searching the scene. Buttons that merely open or close a pop-up are wired
 * here, while the main screen's buttons are returned without listeners.
 */
using System.Numerics;
using Pictavo.App.Guide;
using Pictavo.App.Shell;
using Pictavo.App.Tracking;
using Pictavo.Content.Guide;
using Pictavo.Content.Sounds;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Content.Scenes;

// The guide's screen: the icon menu, the plaque, the buttons, the pop-ups and the operator's file panel.
public sealed partial class GeodomeScene
{
    private static readonly Color PanelColour = new(0.97f, 0.95f, 0.9f, 0.97f);
    private static readonly Color InkColour = new(0.2f, 0.15f, 0.12f);
    private static readonly Color AccentColour = new(0.55f, 0.33f, 0.2f);

    /// <summary>
    /// Root and Panel are the same element, seen as a scene object and as a rectangle. Toggle opens
    /// and closes it; Group holds its opacity and whether it takes touches.
    /// </summary>
    private sealed record Popup(string Name, SceneObject Root, RectTransform Panel, PlayAnimationBool Toggle, CanvasGroup Group);

    /// <summary>
    /// Icons and IconButtons run in the order of the Collectible values 0 to 4, so a collectible
    /// cast to int indexes both.
    /// </summary>
    private sealed record Screen(
        SceneObject MainGui, Animator Menu, Animator[] Icons, SceneObject Plaque, Text PlaqueTitle, Text PlaqueText,
        Dictionary<string, Popup> Popups, Dictionary<string, Text> Texts, Button Share, Button Reset, Button Exit, Button Info,
        Button[] IconButtons, SceneObject OperatorPanel);

    /// <summary>
    /// Both anchors are the same point, so the element keeps its size and does not stretch with its
    /// parent. The pivot follows the anchor unless given: anchor (1, 1) with position (-16, -16)
    /// puts the element's top right corner 16 units in from the parent's.
    /// </summary>
    private static RectTransform Place(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = parent.CreateElement(name, size.X, size.Y);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Hands the label out because many callers pass an empty one and register it in the texts
    /// dictionary, to be filled by language.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color colour, out Text text)
    {
        var rect = Place(parent, name, anchor, position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        text = rect.CreateLabel(name + "Label", label, 20, Color.White);
        return button;
    }

    /// <summary>A pop-up: closed, out of the way of touches, until its toggle opens it.</summary>
    private static Popup MakePopup(RectTransform root, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rect = Place(root, name, anchor, position, size);
        // Invisible is not enough: a group at alpha 0 would still catch touches meant for what
        // lies beneath, so input and ray casts are switched off too.
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        rect.SceneObject.AddComponent<Image>().Color = PanelColour;
        rect.SceneObject.AddComponent<Animator>().Controller = GuideAnimations.Popup(rect.Engine);
        var toggle = rect.SceneObject.AddComponent<PlayAnimationBool>();
        rect.SceneObject.AddComponent<SelfDisableForAnimation>();
        // An accent strip 8 units high along the top edge. It takes no ray casts, leaving touches
        // to the panel behind it.
        var border = Place(rect, "Band", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size.X, 8), new Vector2(0.5f, 1));
        var band = border.SceneObject.AddComponent<Image>();
        band.Color = AccentColour;
        band.RaycastTarget = false;
        return new Popup(name, rect.SceneObject, rect, toggle, group);
    }

    /// <summary>
    /// Positions count from the middle of the panel's top edge, so y is negative going down. The
    /// text starts empty; callers put it in the texts dictionary under the key its wording is set
    /// by.
    /// </summary>
    private static Text PopupText(Popup p, string name, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var rect = Place(p.Panel, name, new Vector2(0.5f, 1), position, size, new Vector2(0.5f, 1));
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = InkColour;
        text.Alignment = alignment;
        return text;
    }

    private static Screen BuildScreen(Scene scene)
    {
        var engine = scene.Engine;
        // Made before the pop-ups because BuildPopups adds its own entries to this same
        // dictionary.
        var texts = new Dictionary<string, Text>();
        var canvas = engine.CreateCanvas("GuideInterface", sortingOrder: 10);
        var root = canvas.RectTransform;

        // The icon menu: five icons on a bar that the menu's animator moves and fades.
        var menuRect = Place(root, MenuName, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1280, 720), new Vector2(0.5f, 0));
        var menu = menuRect.SceneObject.AddComponent<Animator>();
        menu.Controller = GuideAnimations.Menu(engine);
        var items = Place(menuRect, "Items", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(640, 136), new Vector2(0.5f, 0));
        // Lets the five icons and the bar fade together as one.
        items.SceneObject.AddComponent<CanvasGroup>();
        var bar = items.SceneObject.AddComponent<Image>();
        bar.Color = new Color(0.1f, 0.08f, 0.07f, 0.55f);
        // Keeps the bar from catching touches that fall between the icons.
        bar.RaycastTarget = false;
        var icons = new Animator[5];
        var iconButtons = new Button[5];
        // Must stay in the order of the Collectible values, since the loop below uses one index
        // for the key, the name, the picture and the position.
        string[] iconTextFields = ["iconSolarsystemText", "iconMarsRoverText", "iconMarsLanderText", "iconTardigardeText", "iconZorbitText"];
        // Fetched once, outside the loop, and shared by the five icons.
        var padlock = GuideArt.Texture(engine, "Padlock", () => GuideArt.Padlock());
        for (int i = 0; i < 5; i++)
        {
            var c = (Collectible)i;
            // Icons start at x = 14, 139, 264, 389 and 514. The last ends at 626 of the bar's 640,
            // which leaves 14 at either end; a sixth would not fit without a wider bar.
            var icon = Place(items, IconName(c), new Vector2(0, 0.5f), new Vector2(14 + i * 125, 6), new Vector2(112, 124), new Vector2(0, 0.5f));
            var hit = icon.SceneObject.AddComponent<Image>();
            // Practically invisible, but it gives the button a surface over the icon's full 112 ×
            // 124. The picture and the padlock take no ray casts, so touches on them land here.
            hit.Color = new Color(1, 1, 1, 0.01f);
            iconButtons[i] = icon.SceneObject.AddComponent<Button>();
            // The child's name comes from GuideAnimations, which also supplies the icon's
            // controller. Keep the constant, as for the padlock below, so that the animation still
            // finds its target.
            var picture = Place(icon, GuideAnimations.PicturePath, new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(92, 92), new Vector2(0.5f, 1));
            var raw = picture.SceneObject.AddComponent<RawImage>();
            raw.Texture = GuideArt.Texture(engine, "Icon" + c, () => GuideArt.Icon(c));
            raw.RaycastTarget = false;
            // Placed by its centre, 4 in from the icon's right edge and 54 down, so it covers the
            // picture's side and overhangs the icon by 15.
            var lockRect = Place(icon, GuideAnimations.PadlockPath, new Vector2(1, 1), new Vector2(-4, -54), new Vector2(38, 38), new Vector2(0.5f, 0.5f));
            var lockImage = lockRect.SceneObject.AddComponent<RawImage>();
            lockImage.Texture = padlock;
            lockImage.RaycastTarget = false;
            // Wider than the icon by 6 on each side, yet within the step of 125, so neighbouring
            // captions stay 1 unit apart.
            var caption = Place(icon, "Caption", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(124, 28), new Vector2(0.5f, 0));
            var captionText = caption.SceneObject.AddComponent<Text>();
            captionText.FontSize = 17;
            captionText.Color = Color.White;
            captionText.Alignment = TextAnchor.MiddleCenter;
            texts[iconTextFields[i]] = captionText;
            var animator = icon.SceneObject.AddComponent<Animator>();
            animator.Controller = GuideAnimations.Icon(engine);
            // Keeps the source silent when the icon first becomes active; the chime is given to
            // the component that follows.
            icon.SceneObject.AddComponent<AudioSource>().PlayOnAwake = false;
            icon.SceneObject.AddComponent<GuideSoundEvents>().chime = SoundLibrary.Get(SoundLibrary.Unlock);
            icons[i] = animator;
        }

        // The plaque of the exhibit in view.
        var plaque = Place(root, PlaqueName, new Vector2(0, 0), new Vector2(16, 170), new Vector2(430, 130));
        plaque.SceneObject.AddComponent<Image>().Color = PanelColour;
        var plaqueTitle = Place(plaque, "PlaqueTitle", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 34), new Vector2(0.5f, 1)).SceneObject.AddComponent<Text>();
        plaqueTitle.FontSize = 24;
        plaqueTitle.Color = AccentColour;
        plaqueTitle.Alignment = TextAnchor.MiddleLeft;
        // Starts 48 down, under the title that ends at 44, and ends at 124 of the plaque's 130.
        var plaqueText = Place(plaque, "PlaqueText", new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(400, 76), new Vector2(0.5f, 1)).SceneObject.AddComponent<Text>();
        plaqueText.FontSize = 17;
        plaqueText.Color = InkColour;
        // Hidden last, once it is complete; the Screen record keeps the references by which it is
        // shown and filled.
        plaque.SceneObject.SetActive(false);

        // The buttons down the right edge.
        var brown = new Color(0.5f, 0.32f, 0.2f, 0.95f);
        // Info, Share, Reset and Exit take y 16 to 80, 92 to 148, 160 to 216 and 228 to 284 from
        // the top, 12 apart. A change in one height moves those below it.
        var info = MakeButton(root, InfoButtonName, "i", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(64, 64), brown, out _);
        var share = MakeButton(root, ShareButtonName, "Share", new Vector2(1, 1), new Vector2(-16, -92), new Vector2(120, 56), new Color(0.2f, 0.5f, 0.85f, 0.95f), out _);
        var reset = MakeButton(root, ResetButtonName, "Reset", new Vector2(1, 1), new Vector2(-16, -160), new Vector2(120, 56), brown, out _);
        var exit = MakeButton(root, ExitButtonName, "Exit", new Vector2(1, 1), new Vector2(-16, -228), new Vector2(120, 56), brown, out _);

        var popups = BuildPopups(engine, texts);
        var operatorPanel = BuildOperatorPanel(engine);
        return new Screen(canvas.SceneObject, menu, icons, plaque.SceneObject, plaqueTitle, plaqueText, popups, texts, share, reset, exit, info, iconButtons, operatorPanel);
    }

    private static Dictionary<string, Popup> BuildPopups(EngineHost engine, Dictionary<string, Text> texts)
    {
        var canvas = engine.CreateCanvas("GuidePopups", sortingOrder: 40);
        var root = canvas.RectTransform;
        var popups = new Dictionary<string, Popup>();
        var centre = new Vector2(0.5f, 0.5f);
        var brown = new Color(0.5f, 0.32f, 0.2f, 0.95f);
        // Stores the pop-up under its name and returns it in one expression. A name used twice
        // would replace the earlier entry without an error.
        Popup Add(string name, Vector2 size, Vector2? anchor = null, Vector2? at = null) =>
            popups[name] = MakePopup(root, name, size, anchor ?? centre, at ?? Vector2.Zero);
        // Makes a button at the foot of a pop-up but attaches no action; that is up to the caller.
        // With a textField the label is registered for later wording, otherwise it stays as given.
        Button Close(Popup p, string name, string label, Vector2 position, Color? colour = null, string? textField = null)
        {
            var b = MakeButton(p.Panel, name, label, new Vector2(0.5f, 0), position, new Vector2(150, 52), colour ?? brown, out var t);
            if (textField != null) texts[textField] = t;
            return b;
        }

        var intro = Add(IntroductionPopupName, new Vector2(700, 470));
        texts["titleText"] = PopupText(intro, "Title", new Vector2(0, -22), new Vector2(640, 44), 32);
        texts["dateText"] = PopupText(intro, "Date", new Vector2(0, -70), new Vector2(640, 28), 18);
        texts["instructionsTitleText"] = PopupText(intro, "InstructionsTitle", new Vector2(0, -112), new Vector2(640, 32), 24);
        texts["instructionsText"] = PopupText(intro, "Instructions", new Vector2(0, -150), new Vector2(620, 120), 19);
        // Map and PDF sit side by side: centred at -165 and 165 with a width of 300, they leave a
        // gap of 30 between them. Their bottom edge at 92 clears the OK and Credits buttons, which
        // end at 74.
        var map = MakeButton(intro.Panel, MapButtonName, "", new Vector2(0.5f, 0), new Vector2(-165, 92), new Vector2(300, 52), new Color(0.25f, 0.55f, 0.4f, 0.95f), out var mapText);
        texts["introductionTitleMap"] = mapText;
        AddLink(map, GuideTexts.MapPathKey, GuideLinks.MapPostfix);
        var pdf = MakeButton(intro.Panel, PdfButtonName, "", new Vector2(0.5f, 0), new Vector2(165, 92), new Vector2(300, 52), new Color(0.25f, 0.55f, 0.4f, 0.95f), out var pdfText);
        texts["introductionTitlePDF"] = pdfText;
        AddLink(pdf, GuideTexts.PdfPathKey, GuideLinks.PdfPostfix);
        // Closing uses the same PlayAnimation("Open") call as opening: the call flips the pop-up's
        // state, so making it twice brings back the first one.
        Close(intro, IntroductionCloseName, "OK", new Vector2(-90, 22)).OnClick.AddListener(() => intro.Toggle.PlayAnimation("Open"));
        // The credits pop-up is looked up when the button is pressed, not now: it is added further
        // down, and a lookup at this point would throw for the missing key.
        Close(intro, CreditsButtonName, "Credits", new Vector2(90, 22)).OnClick.AddListener(() => popups[CreditsPopupName].Toggle.PlayAnimation("Open"));

        var unlocked = Add(UnlockedPopupName, new Vector2(560, 220));
        texts["popupUnlockedText"] = PopupText(unlocked, "UnlockedText", new Vector2(0, -34), new Vector2(500, 100), 26, TextAnchor.MiddleCenter);
        Close(unlocked, UnlockedCloseName, "OK", new Vector2(0, 18)).OnClick.AddListener(() => unlocked.Toggle.PlayAnimation("Open"));

        var hint = Add(HintPopupName, new Vector2(520, 200));
        texts["hintText"] = PopupText(hint, "HintText", new Vector2(0, -30), new Vector2(470, 90), 22, TextAnchor.MiddleCenter);
        Close(hint, HintCloseName, "OK", new Vector2(0, 18)).OnClick.AddListener(() => hint.Toggle.PlayAnimation("Open"));

        // The mascot's help is a banner at the top: it shows while the mascot's marker is in view, and blocks nothing.
        var helper = Add(ZorbitHelperName, new Vector2(640, 90), new Vector2(0.5f, 1), new Vector2(0, -20));
        // This pop-up has no button of its own, so nothing in it can be pressed to dismiss it.
        texts["zorbitHelpText"] = PopupText(helper, "ZorbitHelpText", new Vector2(0, -16), new Vector2(600, 64), 21, TextAnchor.MiddleCenter);

        var reset = Add(ResetPopupName, new Vector2(520, 210));
        texts["resetText"] = PopupText(reset, "ResetText", new Vector2(0, -30), new Vector2(470, 90), 22, TextAnchor.MiddleCenter);
        // The confirming button has its label registered but gets no listener here; its neighbour
        // just closes the pop-up. The exit and screenshot pop-ups follow the same pattern.
        Close(reset, ResetYesName, "", new Vector2(-90, 18), new Color(0.75f, 0.3f, 0.2f, 0.95f), "resetButtonYes");
        Close(reset, ResetNoName, "", new Vector2(90, 18), textField: "resetButtonNo").OnClick.AddListener(() => reset.Toggle.PlayAnimation("Open"));

        var exit = Add(ExitPopupName, new Vector2(480, 190));
        texts["exitText"] = PopupText(exit, "ExitText", new Vector2(0, -30), new Vector2(430, 70), 24, TextAnchor.MiddleCenter);
        Close(exit, ExitYesName, "", new Vector2(-90, 18), new Color(0.75f, 0.3f, 0.2f, 0.95f), "exitYes");
        Close(exit, ExitNoName, "", new Vector2(90, 18), textField: "exitNo").OnClick.AddListener(() => exit.Toggle.PlayAnimation("Open"));

        var shot = Add(ScreenshotPopupName, new Vector2(480, 190));
        texts["screenshotDialogText"] = PopupText(shot, "ScreenshotText", new Vector2(0, -30), new Vector2(430, 70), 22, TextAnchor.MiddleCenter);
        Close(shot, ScreenshotYesName, "", new Vector2(-90, 18), new Color(0.2f, 0.5f, 0.85f, 0.95f), "screenshotDialogYes");
        Close(shot, ScreenshotNoName, "", new Vector2(90, 18), textField: "screenshotDialogNo").OnClick.AddListener(() => shot.Toggle.PlayAnimation("Open"));

        var credits = Add(CreditsPopupName, new Vector2(560, 220));
        texts["creditsText"] = PopupText(credits, "CreditsText", new Vector2(0, -34), new Vector2(500, 100), 20, TextAnchor.MiddleCenter);
        Close(credits, CreditsCloseName, "OK", new Vector2(0, 18)).OnClick.AddListener(() => credits.Toggle.PlayAnimation("Open"));

        // Shown by the sharing while the picture is written; it is switched on and off as a whole.
        var savingCanvas = engine.CreateCanvas(SavingPopupName, sortingOrder: 45);
        var saving = Place(savingCanvas.RectTransform, "SavingPanel", centre, Vector2.Zero, new Vector2(320, 80));
        saving.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.65f);
        texts["popupSaving"] = saving.CreateLabel("SavingText", "", 26, Color.White);
        // Lies on the same spot as the saving text, so the two must not be active together; this
        // one starts hidden.
        var saved = saving.CreateLabel("SavedText", "", 26, Color.White);
        saved.SceneObject.SetActive(false);
        texts["popupSaved"] = saved;
        savingCanvas.SceneObject.SetActive(false);
        // Runs after the pop-ups are fully built. The saving canvas is not in the dictionary, so
        // it is switched off separately above.
        foreach (var p in popups.Values) p.Root.SetActive(false);
        return popups;
    }

    /// <summary>
    /// The prefix and the text sheet are common to the links; the key, looked up by language, and
    /// the postfix tell the map from the PDF.
    /// </summary>
    private static void AddLink(Button button, string key, string postfix)
    {
        var link = button.SceneObject.AddComponent<LocalizedUrlButton>();
        link.prefix = GuideLinks.Prefix;
        link.localizationStringID = key;
        link.localizationTabID = GuideTexts.Sheet;
        link.postfix = postfix;
    }

    /// <summary>The operator's panel (F9): what the app sees in its two folders, and the dataset's extraction.</summary>
    private static SceneObject BuildOperatorPanel(EngineHost engine)
    {
        var canvas = engine.CreateCanvas(OperatorPanelName, sortingOrder: 60);
        var panel = Place(canvas.RectTransform, "FilesPanel", new Vector2(0, 1), new Vector2(16, -16), new Vector2(760, 600));
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.9f);
        var textRect = Place(panel, "FilesText", new Vector2(0, 1), new Vector2(12, -70), new Vector2(736, 520));
        var text = textRect.SceneObject.AddComponent<Text>();
        text.FontSize = 13;
        text.Color = new Color(0.85f, 0.95f, 0.85f);
        // Sits on the same object as the text, and has to exist before the table below, whose
        // actions are bound to this instance.
        var files = textRect.SceneObject.AddComponent<DisplayFiles>();
        (string Label, Action Press)[] buttons =
        [
            ("Packed", files.showStreamingAsset), ("Persistent", files.showPersistentPath),
            ("Copy legacy", files.showDataPath), ("Copy datasets", files.copyTrackingDatasets),
        ];
        for (int i = 0; i < buttons.Length; i++)
        {
            // The buttons start at x = 12, 196, 380 and 564, the last ending at 736 of 760. Spaces
            // are dropped from the object's name, so "Copy legacy" becomes FilesCopylegacy.
            var b = MakeButton(panel, "Files" + buttons[i].Label.Replace(" ", ""), buttons[i].Label, new Vector2(0, 1), new Vector2(12 + i * 184, -12), new Vector2(172, 46), new Color(0.25f, 0.3f, 0.4f, 1f), out var t);
            t.FontSize = 17;
            b.OnClick.AddListener(buttons[i].Press);
        }
        // The whole canvas is switched, not the panel, so the returned object is the one to
        // activate to show it.
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
