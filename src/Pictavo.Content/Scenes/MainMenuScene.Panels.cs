/*
 * Builds what opens over the main menu: a detail panel for each project that slides in from the
 * right, the language pop-up, and the about pop-up with its scrolling privacy policy. Each is
 * wired here to the control that opens it, a card or one of the two header buttons. Those
 * controls, the card pictures and the scroll, fade and loading objects are read from Parts, so
 * they have to be in place first. Labels that need translating go back into Parts.
 */
using System.Numerics;
using Pictavo.App.Analytics;
using Pictavo.App.Shell;
using Pictavo.Content.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;

namespace Pictavo.Content.Scenes;

public sealed partial class MainMenuScene
{
    private const float PanelWidth = 760;

    /// <summary>
    /// Needs the project's entries in parts.Cards and parts.Pictures, so BuildCard must have run
    /// for it. Availability is asked once, here, and decides the play button's colour, its label
    /// list and whether it gets any click handlers.
    /// </summary>
    private static void BuildProjectPanel(Canvas canvas, Project project, Parts parts)
    {
        var registry = canvas.Engine.SceneRegistry;
        bool available = project.IsAvailable(registry);
        var panel = canvas.RectTransform.CreateElement("Panel " + project.SceneName);
        // The panel is fixed to the right edge and is HeaderHeight shorter than the canvas. Being
        // centred vertically, it must also move down by half of that: with a header of 100 on a
        // 1080 high canvas it is 980 high and spans 0 to 980 from the bottom.
        panel.AnchorMin = new Vector2(1, 0);
        panel.AnchorMax = new Vector2(1, 1);
        panel.Pivot = new Vector2(1, 0.5f);
        panel.SizeDelta = new Vector2(PanelWidth, -HeaderHeight);
        var shown = new Vector2(0, -HeaderHeight / 2);
        // With the pivot on the right edge, shifting by 760 + 40 puts the panel's left edge 40
        // units beyond the canvas.
        var hidden = new Vector2(PanelWidth + 40, -HeaderHeight / 2);
        panel.AnchoredPosition = hidden;
        var back = panel.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.99f, 0.985f, 0.97f);
        // While the panel is off screen its group takes no clicks or other input.
        panel.SceneObject.Add(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        // Added disabled, so the slide does not play while the menu is being built; the card's
        // opener below is given this tween to run.
        var tween = panel.SceneObject.Add(new TweenAnchoredPosition
        {
            from = hidden,
            to = shown,
            duration = 0.35f,
            curve = AnimationCurve.EaseInOut(0, 0, 1, 1),
            Enabled = false,
        });

        var picture = panel.CreateElement("PanelPicture " + project.SceneName).Place(new Vector2(0, 1), new Vector2(480, 270), new Vector2(40, -40), new Vector2(0, 1));
        var raw = picture.SceneObject.AddComponent<RawImage>();
        raw.Texture = parts.Pictures[project.SceneName];
        raw.RaycastTarget = false;
        var title = ShellUi.Label(panel, "PanelTitle " + project.SceneName, project.SceneName, 32, ShellUi.Ink, TextAnchor.MiddleLeft);
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(PanelWidth - 80, 44), new Vector2(40, -322), new Vector2(0, 1));
        var subtitle = ShellUi.Label(panel, "PanelSubtitle " + project.SceneName, "", 20, ShellUi.Dim, TextAnchor.MiddleLeft);
        subtitle.RectTransform.Place(new Vector2(0, 1), new Vector2(PanelWidth - 80, 30), new Vector2(40, -366), new Vector2(0, 1));
        parts.Extra.Add(new LocalisedField(title, project.Sheet, project.TitleKey));
        parts.Extra.Add(new LocalisedField(subtitle, project.Sheet, project.SubtitleKey));
        var warning = ShellUi.Label(panel, "PanelWarning " + project.SceneName, "", 17, ShellUi.Ink, TextAnchor.UpperLeft);
        warning.RectTransform.Place(new Vector2(0, 1), new Vector2(PanelWidth - 80, 60), new Vector2(40, -410), new Vector2(0, 1));
        parts.Warnings.Add(warning);

        var (play, playLabel) = ShellUi.Button(panel, "Play " + project.SceneName, "PLAY", available ? ShellUi.Accent : ShellUi.Dim, 28);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(300, 76), new Vector2(40, 40), new Vector2(0, 0));
        var (close, closeLabel) = ShellUi.Button(panel, "Close " + project.SceneName, "Close", new Color(0.85f, 0.86f, 0.88f), 22, ShellUi.Ink);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(200, 76), new Vector2(-40, 40), new Vector2(1, 0));
        parts.Extra.Add(new LocalisedField(closeLabel, "Desktop", "CLOSE"));

        var card = parts.Cards[project.SceneName];
        // The opener lives on the card but is also used by the close button, so one component
        // handles both directions. It is added before the availability check, which is why an
        // unavailable project's panel still opens and closes.
        var opener = card.SceneObject.Add(new TweenCanvasGroupButton { projectName = project.SceneName, projectPanelTweener = tween });
        close.OnClick.AddListener(opener.Hide);
        Report(close, "Close " + project.SceneName);

        if (!available)
        {
            // The card and panel stay; the scene arrives with its demo.
            play.Interactable = false;
            parts.NotAvailableTexts.Add(playLabel);
            return;
        }
        parts.PlayTexts.Add(playLabel);
        // parts.Toggle, parts.Scroll, parts.Fade and parts.Loading must be filled by now. The
        // handlers keep these objects themselves, so replacing an entry in parts later would not
        // reach a button already built.
        var toggle = parts.Toggle;
        var scroll = parts.Scroll;
        var fade = parts.Fade;
        var loading = parts.Loading.SceneObject;
        var reporter = play.SceneObject.Add(new AnalyticsButtonReporter { eventName = "Play " + project.SceneName });
        // Listeners run in the order they are added: the scene name and scroll position are
        // remembered and the click is reported before the fade and the loading display start.
        play.OnClick.AddListener(() => toggle.SetLastSceneName(project.SceneName));
        play.OnClick.AddListener(scroll.SaveVerticalScrollPos);
        play.OnClick.AddListener(reporter.Report);
        play.OnClick.AddListener(fade.FadeOut);
        play.OnClick.AddListener(() => loading.SetActive(true));
        // The load is delayed by the length of the fade, so the screen has gone dark before the
        // scene changes. The duration is read once here; a later change to the fade would not
        // alter the delay.
        var load = play.SceneObject.Add(new SceneLoadButton { scene = project.SceneName, delay = fade.fadeOutDuration });
        // A refused load undoes the two visible steps, the fade and the loading display. The
        // remembered scene name and scroll position stay.
        load.onRefused.AddListener(fade.FadeIn);
        load.onRefused.AddListener(() => loading.SetActive(false));
    }

    /// <summary>
    /// Reads parts.HeaderButtons, so BuildHeader must have run. The header button and the language
    /// buttons make the same PlayAnimation call, which opens the pop-up from the one and closes it
    /// from the others.
    /// </summary>
    private static PlayAnimationBool BuildLanguagePopup(Canvas canvas, Parts parts, LanguageSelector selector)
    {
        var (panel, popup) = ShellUi.Popup(canvas, LanguagePopupName, new Vector2(520, 420), ShellUi.Paper);
        var title = ShellUi.Label(panel, "LanguageTitle", "Language", 30, ShellUi.Ink);
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(480, 50), new Vector2(0, -20), new Vector2(0.5f, 1));
        parts.Localiser.languageTitleText = title;
        for (int i = 0; i < LanguageButtons.Length; i++)
        {
            var (code, name) = LanguageButtons[i];
            var (button, _) = ShellUi.Button(panel, "Language " + code, name, i % 2 == 0 ? ShellUi.Ink : new Color(0.2f, 0.22f, 0.3f), 24);
            // Buttons are 64 high and placed 76 apart. The fourth ends 382 below the top of the
            // 420 high pop-up; a fifth would end at 458, outside it.
            button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(360, 64), new Vector2(0, -90 - i * 76), new Vector2(0.5f, 1));
            // FromCode gives no value for a code it does not know, and reading Value then throws
            // while the menu is being built, so each entry in LanguageButtons needs a known code.
            // The local is declared inside the loop so that each handler keeps its own language.
            var language = LanguageSelector.FromCode(code)!.Value;
            button.OnClick.AddListener(() => selector.SwitchLanguageGUI(language));
            button.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));
            Report(button, "Language " + code);
        }
        parts.HeaderButtons.Language.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));
        return popup;
    }

    /// <summary>
    /// Lays the pop-up out in two columns, each 500 wide: about text, credits and version from x
    /// 36, the privacy policy from x 580. Like the language pop-up it depends on
    /// parts.HeaderButtons.
    /// </summary>
    private static PlayAnimationBool BuildAbout(Canvas canvas, Parts parts)
    {
        var engine = canvas.Engine;
        var l = parts.Localiser;
        var (panel, popup) = ShellUi.Popup(canvas, AboutPopupName, new Vector2(1120, 640), ShellUi.Paper);
        l.aboutUsTitleText = ShellUi.Label(panel, "AboutTitle", "About us", 30, ShellUi.Ink, TextAnchor.MiddleLeft);
        l.aboutUsTitleText.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 44), new Vector2(36, -20), new Vector2(0, 1));
        l.aboutUsDescriptionLongText = ShellUi.Label(panel, "AboutText", "", 18, ShellUi.Ink, TextAnchor.UpperLeft);
        l.aboutUsDescriptionLongText.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 200), new Vector2(36, -72), new Vector2(0, 1));
        l.creditsTitleText = ShellUi.Label(panel, "CreditsTitle", "Credits", 24, ShellUi.Ink, TextAnchor.MiddleLeft);
        l.creditsTitleText.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 36), new Vector2(36, -290), new Vector2(0, 1));
        var credits = ShellUi.Label(panel, "CreditsText", "", 16, ShellUi.Dim, TextAnchor.UpperLeft);
        credits.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 120), new Vector2(36, -330), new Vector2(0, 1));
        parts.Extra.Add(new LocalisedField(credits, "AR Coloring Book", "CREDITS_FEXA"));

        var version = ShellUi.Label(panel, VersionTextName, "Pictavo", 15, ShellUi.Dim, TextAnchor.LowerLeft);
        version.RectTransform.Place(new Vector2(0, 0), new Vector2(500, 48), new Vector2(36, 24), new Vector2(0, 0));
        // The type name is qualified because .NET has a System.Version as well.
        version.SceneObject.AddComponent<App.Shell.Version>().text = version;

        var privacyTitle = ShellUi.Label(panel, "PrivacyTitle", "Privacy policy", 24, ShellUi.Ink, TextAnchor.MiddleLeft);
        privacyTitle.RectTransform.Place(new Vector2(0, 1), new Vector2(500, 44), new Vector2(580, -20), new Vector2(0, 1));
        parts.Extra.Add(new LocalisedField(privacyTitle, General, "PRIVACY_POLICY"));
        var privacy = BuildPrivacyView(panel);
        // The text is a child of the scrolling content, so it can only be made once
        // BuildPrivacyView has returned; it then fills that content.
        privacy.text = ShellUi.Label(privacy.content, PrivacyTextName, "", 15, ShellUi.Ink, TextAnchor.UpperLeft);
        privacy.text.RectTransform.Fill();
        // The scene's own text until a copy or a download replaces it: the policy in the language of this start.
        privacy.text.Value = Localised.Service(engine).GetText(General, "PRIVACY_POLICY_TEXT");
        // Shows the policy literally: angle brackets in the text are not read as formatting tags.
        privacy.text.SupportRichText = false;
        var downloader = privacy.content.SceneObject.AddComponent<WebsiteDownloader>();
        downloader.targetText = privacy.text;

        var (close, closeLabel) = ShellUi.Button(panel, "About Close", "Close", ShellUi.Ink, 22);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(200, 60), new Vector2(-36, 24), new Vector2(1, 0));
        parts.Extra.Add(new LocalisedField(closeLabel, "Desktop", "CLOSE"));
        close.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));
        Report(close, "About Close");
        parts.HeaderButtons.About.OnClick.AddListener(() => popup.PlayAnimation(PlayAnimationBool.OpenFlag));
        return popup;
    }

    /// <summary>
    /// Carries the scroll content from BuildPrivacyView to BuildAbout. text is null until
    /// BuildAbout assigns it, so nothing may read it before then.
    /// </summary>
    private sealed class PrivacyView
    {
        public required RectTransform content;
        public Text text = null!;
    }

    private static PrivacyView BuildPrivacyView(RectTransform panel)
    {
        var frame = panel.CreateElement("PrivacyView").Place(new Vector2(0, 1), new Vector2(500, 460), new Vector2(580, -72), new Vector2(0, 1));
        frame.SceneObject.AddComponent<Image>().Color = Color.White;
        var viewport = frame.CreateElement("PrivacyViewport").Fill(new RectOffset(12, 12, 12, 12));
        viewport.SceneObject.AddComponent<RectMask>();
        var content = viewport.CreateElement("PrivacyContent");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The height is fixed and does not follow the text. The viewport is 460 - 24 = 436 high,
        // which leaves 964 units to scroll; a policy taller than 1400 needs a larger value here.
        content.SizeDelta = new Vector2(0, 1400);
        var scroll = frame.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return new PrivacyView { content = content };
    }
}
