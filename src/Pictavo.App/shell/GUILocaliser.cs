using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Platform.Localisation;
using static Pictavo.App.Shell.Localised;

namespace Pictavo.App.Shell;

/// <summary>A text control filled from a key of a sheet (the menu's texts beyond its named fields).</summary>
public readonly record struct LocalisedField(Text Control, string Sheet, string Key);

/// <summary>The main menu's localiser: fills every text of the menu, at start and again on each language change.</summary>
public sealed class GUILocaliser : Behaviour
{
    public const string General = "General";
    public const string PictavoSheet = "Pictavo";

    public Text? aboutUsButtonText;
    public Text? projectsButtonText;
    public Text? loadingText;
    public Text? publicationsTitleText;
    public Text[] playButtonTexts = [];
    public Text? languageTitleText;
    public Text? aboutUsTitleText;
    public Text? aboutUsDescriptionLongText;
    public Text? creditsTitleText;
    public Text? pictavoHeaderTitleText;
    public Text? pictavoSubtitleText;
    public Text? pictavoFloatingTitleText;
    public Text? pictavoDescriptionLong;
    public Text? learnMoreButtonText;
    public Text? showLessButtonText;
    public Text? warningBeforePlayingText;
    public Text? selectDemoPictavoText;
    public Text? titleColoringbookText;
    public Text? descriptionColoringbookText;
    public Text? titleARBandText;
    public Text? descriptionARBandText;
    public Text? titleARMuseumText;
    public Text? descriptionARMuseumText;
    public Text? geodomeTitleText;
    public Text? geodomeDescriptionText;
    public Text? quillTitleText;
    public Text? quillDescriptionText;

    /// <summary>Play buttons of projects this build lacks; they read "NOT_AVAILABLE" instead of "PLAY_BUTTON".</summary>
    public Text[] notAvailableTexts = [];

    /// <summary>Every panel's warning before playing (the menu has one per project panel).</summary>
    public Text[] warningBeforePlayingTexts = [];

    /// <summary>The menu's other texts: panel titles, news, labels of the About screen.</summary>
    public LocalisedField[] extraTexts = [];

    protected override void Start() => LocalizeAll();

    public void LocalizeAll()
    {
        var l = Service(Engine);
        LocalizeGeneral(l);
        LocalizeSettings(l);
        LocalizeInformation(l);
        LocalizePictavoMenu(l);
        LocalizeProjects(l);
        foreach (var f in extraTexts) Set(f.Control, l.GetText(f.Sheet, f.Key));
    }

    private void LocalizeGeneral(LocalisationService l)
    {
        Set(aboutUsButtonText, l.GetText(General, "ABOUT_US"));
        Set(projectsButtonText, l.GetText(General, "PROJECTS"));
        Set(loadingText, l.GetText(General, "LOADING") + "...");
        Set(publicationsTitleText, l.GetText(General, "PUBLICATIONS"));
        string play = l.GetText(General, "PLAY_BUTTON");
        foreach (var t in playButtonTexts) Set(t, play);
        if (notAvailableTexts.Length > 0)
        {
            string off = l.GetText(General, "NOT_AVAILABLE");
            foreach (var t in notAvailableTexts) Set(t, off);
        }
    }

    private void LocalizeSettings(LocalisationService l) => Set(languageTitleText, l.GetText(General, "LANGUAGE"));

    private void LocalizeInformation(LocalisationService l)
    {
        Set(aboutUsTitleText, l.GetText(General, "ABOUT_US"));
        Set(aboutUsDescriptionLongText, l.GetText(General, "ABOUT_US_TEXT_LONG"));
        Set(creditsTitleText, l.GetText(General, "CREDITS"));
    }

    public void LocalizePictavoMenu(LocalisationService l)
    {
        string title = l.GetText(PictavoSheet, "PICTAVO");
        Set(pictavoHeaderTitleText, title);
        Set(pictavoSubtitleText, l.GetText(PictavoSheet, "PICTAVO_SUBTITLE"));
        Set(pictavoFloatingTitleText, title);
        Set(pictavoDescriptionLong, l.GetText(PictavoSheet, "PICTAVO_DESCRIPTION"));
        Set(learnMoreButtonText, l.GetText(PictavoSheet, "LEARN_MORE"));
        Set(showLessButtonText, l.GetText(PictavoSheet, "SHOW_LESS"));
        string warning = WithWebAddress(l.GetText(General, "BEFORE_PLAYING_X"), WebAddress(StoredSettings));
        Set(warningBeforePlayingText, warning);
        foreach (var t in warningBeforePlayingTexts) Set(t, warning);
        Set(selectDemoPictavoText, l.GetText(General, "SELECT_DEMO"));
        Set(titleColoringbookText, l.GetText("AR Coloring Book", "AR_COLORING_BOOK"));
        Set(descriptionColoringbookText, l.GetText("AR Coloring Book", "AR_COLORING_BOOK_SUBTITLE"));
        Set(titleARBandText, l.GetText("AR Band", "AR_BAND"));
        Set(descriptionARBandText, l.GetText("AR Band", "AR_BAND_SUBTITLE"));
        Set(titleARMuseumText, l.GetText("AR Museum", "AR_MUSEUM"));
        Set(descriptionARMuseumText, l.GetText("AR Museum", "AR_MUSEUM_SUBTITLE"));
    }

    private void LocalizeProjects(LocalisationService l)
    {
        Set(geodomeTitleText, l.GetText("Geodome", "projectTitleText"));
        Set(geodomeDescriptionText, l.GetText("Geodome", "titleDescriptionText"));
        Set(quillTitleText, l.GetText("Quillstone", "projectTitleText"));
        Set(quillDescriptionText, l.GetText("Quillstone", "titleDescriptionText"));
    }
}

/// <summary>
/// A demo screen's localiser: the common controls every demo screen has (share, exit and its confirmation, info,
/// the framing warnings, the warning before playing), then the demo's own; once, at its scene's start.
/// </summary>
public abstract class DemoScreenLocaliser : Behaviour
{
    public Text? shareText;
    public Text? resetText;
    public Text? exitText;
    public Text? infoText;
    public Text? warningTopText;
    public Text? warningBottomText;
    public Text? exitTitleText;
    public Text? exitCancelText;
    public Text? exitYesText;
    public Text? warningBeforePlayingText;

    // Before the start hooks, so components that take a control's text at start take the translated one.
    protected override void Awake()
    {
        var l = Service(Engine);
        LocaliseCommon(l);
        LocaliseDemo(l);
    }

    public virtual void LocaliseCommon(LocalisationService l)
    {
        const string g = GUILocaliser.General;
        Set(shareText, l.GetText(g, "SHARE"));
        Set(resetText, l.GetText(g, "RESET_OR_EXIT"));
        Set(exitText, l.GetText(g, "EXIT"));
        Set(infoText, l.GetText(g, "INFO_TUTORIAL"));
        Set(warningTopText, l.GetText(g, "TOO_CLOSE"));
        Set(warningBottomText, l.GetText(g, "FRAME_ALL_PAGE"));
        Set(exitTitleText, l.GetText(g, "SURE_EXIT"));
        Set(exitCancelText, l.GetText(g, "CANCEL"));
        Set(exitYesText, l.GetText(g, "YES"));
        Set(warningBeforePlayingText, WithWebAddress(l.GetText(g, "BEFORE_PLAYING_X"), WebAddress(StoredSettings)));
    }

    /// <summary>The demo's own texts, after the common ones.</summary>
    protected abstract void LocaliseDemo(LocalisationService l);
}

/// <summary>A demo screen with the common controls only: the shell's exit on a demo whose own localiser lacks them.</summary>
public sealed class CommonScreenLocaliser : DemoScreenLocaliser
{
    protected override void LocaliseDemo(LocalisationService l) { }
}

/// <summary>The coloring book's localiser: the demo screen's common texts, then its own.</summary>
public sealed class ColoringBookLocalizer : DemoScreenLocaliser
{
    public const string Sheet = "AR Coloring Book";

    public Text? titleColoringBookText;
    public Text? tutorialLine1ColoringBookText;
    public Text? tutorialLine2ColoringBookText;
    public Text? tutorialLine3ColoringBookText;
    public Text? gotitColoringBookText;
    public Text? scanColoringBookText;
    public Text? textLibraryCredits;
    public Text? gotitButtonLibraryCredits;
    public Text? textFexaCredits;
    public Text? gotitButtonFexaCredits;

    /// <summary>The text the share sheet offers with the picture (not shown: the sharing reads it later).</summary>
    public Text? shareMessageText;
    public Text? savingText;
    public Text? creditsButtonText;
    public Text? rightsNoticeText;

    public void LocalizeCommon(LocalisationService l) => LocaliseCommon(l);

    protected override void LocaliseDemo(LocalisationService l) => LocalizeColoringBook(l);

    public void LocalizeColoringBook(LocalisationService l)
    {
        const string g = GUILocaliser.General;
        Set(titleColoringBookText, l.GetText(Sheet, "AR_COLORING_BOOK"));
        Set(tutorialLine1ColoringBookText, l.GetText(Sheet, "COLOR_THE_PAGE"));
        Set(tutorialLine2ColoringBookText, l.GetText(Sheet, "POINT_AT_THE_PAGE"));
        Set(tutorialLine3ColoringBookText, l.GetText(Sheet, "SCAN_BUTTON"));
        string gotIt = l.GetText(g, "GOT_IT");
        Set(gotitColoringBookText, gotIt);
        Set(scanColoringBookText, l.GetText(g, "SCAN"));
        Set(textLibraryCredits, l.GetText(Sheet, "CREDITS_LIBRARY"));
        Set(gotitButtonLibraryCredits, gotIt);
        Set(textFexaCredits, l.GetText(Sheet, "CREDITS_FEXA"));
        Set(gotitButtonFexaCredits, gotIt);
        Set(shareMessageText, l.GetText(g, "SHARE_MESSAGE"));
        Set(savingText, l.GetText(g, "saving"));
        Set(creditsButtonText, l.GetText(g, "CREDITS"));
        Set(rightsNoticeText, l.GetText(Sheet, "RIGHTS_NOTICE"));
    }
}

/// <summary>The band's localiser: the common texts, then the band's tutorial.</summary>
public sealed class ARBandLocaliser : DemoScreenLocaliser
{
    public const string Sheet = "AR Band";

    public Text? titleARBandText;
    public Text? tutorialARBandText;
    public Text? gotitARBandText;

    protected override void LocaliseDemo(LocalisationService l) => LocaliseARBand(l);

    public void LocaliseARBand(LocalisationService l)
    {
        Set(titleARBandText, l.GetText(Sheet, "AR_BAND"));
        Set(tutorialARBandText, Join(l, Sheet, "PLACE_CARDS", "STYLE_AND_INSTRUMENT", "VOLUME"));
        Set(gotitARBandText, l.GetText(GUILocaliser.General, "GOT_IT"));
    }
}

/// <summary>The museum's localiser: the common texts (with the scan button's), then the painting's tutorial and hints.</summary>
public sealed class ARMuseumLocaliser : DemoScreenLocaliser
{
    public const string Sheet = "AR Museum";

    public Text? scanText;
    public Text? titleARMuseumText;
    public Text? tutorialARMuseumText;
    public Text? gotitARMuseumText;
    public Text? hairStyleText;
    public Text? noseText;
    public Text? eyeText;
    public Text? mouthText;
    public Text? colorText;

    public override void LocaliseCommon(LocalisationService l)
    {
        Set(scanText, l.GetText(GUILocaliser.General, "SCAN"));
        base.LocaliseCommon(l);
    }

    protected override void LocaliseDemo(LocalisationService l) => LocaliseARMuseum(l);

    public void LocaliseARMuseum(LocalisationService l)
    {
        Set(titleARMuseumText, l.GetText(Sheet, "AR_MUSEUM"));
        Set(tutorialARMuseumText, l.GetText(Sheet, "POINT_PAINTING"));
        Set(gotitARMuseumText, l.GetText(GUILocaliser.General, "GOT_IT"));
        Set(hairStyleText, l.GetText(Sheet, "SWIPE_HAIR"));
        Set(noseText, l.GetText(Sheet, "DRAG_NOSE"));
        Set(eyeText, l.GetText(Sheet, "PINCH_EYE"));
        Set(mouthText, l.GetText(Sheet, "DRAG_MOUTH"));
        Set(colorText, l.GetText(Sheet, "TAP_COLOR"));
    }
}
