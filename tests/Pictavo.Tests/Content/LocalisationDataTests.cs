/*
 * Checks the localisation sheets that lie next to the test binaries, from two sides. AskedFor
 * lists keys by sheet and each becomes its own test case, so a key missing from a sheet is named
 * in the results. EveryText_IsTranslated then walks the keys the sheets really contain, looking
 * for texts left in English and for misplaced {X} markers, with SameAsEnglish as the list of
 * permitted matches. The remaining tests cover filling in the web address and loading the folder
 * through the service.
 */
using Pictavo.Platform.Localisation;

namespace Pictavo.Tests.Content;

/// <summary>The packed localisation sheets: every key the app asks for, really translated.</summary>
public sealed class LocalisationDataTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "assets", LocalisationService.FolderName);

    /// <summary>
    /// Reads the files anew on every call and indexes them by the sheet's own name; two files with
    /// the same name make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, LocalisationSheet> Sheets() =>
        Directory.GetFiles(Folder, "*.json").Select(LocalisationSheet.Load).ToDictionary(s => s.Name);

    /// <summary>The keys the screens ask for, by sheet (the demos' localisers use the same keys).</summary>
    public static TheoryData<string, string> AskedFor()
    {
        var data = new TheoryData<string, string>();
        void Add(string sheet, string keys)
        {
            // Keys are separated by spaces, so one that contained a space would be split into two
            // cases.
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) data.Add(sheet, k);
        }
        Add("General", "ABOUT_US PROJECTS LOADING PUBLICATIONS PLAY_BUTTON LANGUAGE ABOUT_US_TEXT_LONG CREDITS BEFORE_PLAYING_X SELECT_DEMO SCAN SHARE RESET_OR_EXIT EXIT INFO_TUTORIAL TOO_CLOSE FRAME_ALL_PAGE SURE_EXIT CANCEL YES GOT_IT saving saved NOT_AVAILABLE SHARE_MESSAGE");
        Add("Pictavo", "PICTAVO PICTAVO_SUBTITLE PICTAVO_DESCRIPTION LEARN_MORE SHOW_LESS");
        Add("AR Coloring Book", "AR_COLORING_BOOK AR_COLORING_BOOK_SUBTITLE COLOR_THE_PAGE POINT_AT_THE_PAGE SCAN_BUTTON ROTATE CREDITS_LIBRARY CREDITS_FEXA");
        Add("AR Band", "AR_BAND AR_BAND_SUBTITLE PLACE_CARDS STYLE_AND_INSTRUMENT VOLUME");
        Add("AR Museum", "AR_MUSEUM AR_MUSEUM_SUBTITLE POINT_PAINTING SWIPE_HAIR DRAG_NOSE PINCH_EYE DRAG_MOUTH TAP_COLOR");
        Add("Geodome", "projectTitleText titleDescriptionText titleText dateText instructionsTitleText instructionsText iconSolarsystemText iconMarsRoverText iconMarsLanderText iconTardigardeText iconZorbitText marsLanderPlaqueTitle marsLanderPlaqueText marsRoverPlaqueTitle marsRoverPlaqueText tardigardePlaqueTitle tardigardePlaqueText solarSystemTitle solarSystemText exitText exitYes exitNo zorbitHint solarSystemHint marsRoverHint marsLanderHint tardigardeHint credits introductionTitleMap introductionTitlePDF screenshotDialogText resetText popupUnlockedTextMarsLander popupUnlockedTextMarsRover popupUnlockedTextSolarSystem popupUnlockedTextTardigard popupUnlockedTextZorbit");
        Add("Quillstone", "projectTitleText titleDescriptionText exitText resetText introText creditsText iconHelp bikeHelp magblokHelp kitchenHelp vacuumHelp");
        Add("Desktop", "DEVICE_HINT PAGE_VIEW_TITLE PAGE_VIEW_HELP PICTURE_SAVED_TO OPEN_FOLDER CLOSE");
        return data;
    }

    [Theory]
    [MemberData(nameof(AskedFor))]
    public void EveryKeyAskedFor_HasATextInEveryLanguage(string sheet, string key)
    {
        // A sheet that is absent altogether fails here with a KeyNotFoundException, before any
        // language is looked at.
        var s = Sheets()[sheet];
        foreach (var code in LocalisationService.Languages)
            Assert.False(string.IsNullOrWhiteSpace(s.Get(key, code)), $"{sheet}/{key} has no {code} text");
    }

    // Names and words that are the same in a language as in English.
    private static readonly HashSet<(string Sheet, string Key, string Code)> SameAsEnglish =
    [
        .. Every("Pictavo", "PICTAVO"), .. Every("Geodome", "projectTitleText"), .. Every("Geodome", "iconZorbitText"),
        .. Every("Quillstone", "projectTitleText"),
        ("General", "VERSION", "FR"), ("General", "VERSION", "DE"), ("Geodome", "iconTardigardeText", "FR"),
        ("Geodome", "exitNo", "IT"), ("Desktop", "CRAYON", "FR"), ("Desktop", "CRAYONS", "FR"),
    ];

    /// <summary>
    /// Expands one key to three entries, for FR, IT and DE. EN isn't needed because the comparison
    /// with English skips it.
    /// </summary>
    private static IEnumerable<(string, string, string)> Every(string sheet, string key) => new[] { "FR", "IT", "DE" }.Select(c => (sheet, key, c));

    [Fact]
    public void EveryText_IsTranslated_AndOnlyTheWarningHasThePlaceholder()
    {
        // Offenders are collected and asserted at the end, so one run lists them all instead of
        // stopping at the first.
        var untranslated = new List<string>();
        var placeholders = new List<string>();
        foreach (var sheet in Sheets().Values)
        {
            // Goes by the sheet's keys and not by AskedFor, so texts outside that list, such as
            // General/VERSION, are checked too.
            foreach (string key in sheet.Keys)
            {
                string english = sheet.Get(key, "EN")!;
                foreach (var code in LocalisationService.Languages)
                {
                    string? text = sheet.Get(key, code);
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{sheet.Name}/{key} has no {code} text");
                    // The match is exact, so a text that differs from English by one letter
                    // passes. A word that is rightly the same in some language needs an entry in
                    // SameAsEnglish.
                    if (code != "EN" && text == english && !SameAsEnglish.Contains((sheet.Name, key, code))) untranslated.Add($"{sheet.Name}/{key}/{code}");
                    // The two sides differ in both bad cases: the marker is missing from
                    // BEFORE_PLAYING_X, or it turns up in another text.
                    if (text!.Contains("{X}") != (key == "BEFORE_PLAYING_X")) placeholders.Add($"{sheet.Name}/{key}/{code}");
                }
            }
        }
        Assert.Empty(untranslated);
        Assert.Empty(placeholders);
    }

    /// <summary>
    /// Two markers must both be replaced, and a text without one must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Policy {X}, then {X}.", "Policy <b><color=#EE2248>a.example</color></b>, then <b><color=#EE2248>a.example</color></b>.")]
    [InlineData("No address here.", "No address here.")]
    public void WebAddress_ReplacesEveryPlaceholder(string text, string expected) =>
        Assert.Equal(expected, Pictavo.App.Shell.Localised.WithWebAddress(text, "a.example"));

    [Fact]
    public void EverySheetLoads_InNameOrder_WithoutErrors()
    {
        var log = new Pictavo.Engine.Logger { ToConsole = false };
        var service = new LocalisationService(log);
        // One for each sheet named in AskedFor; adding a sheet file means raising this number.
        Assert.Equal(8, service.LoadFolder(Folder));
        Assert.DoesNotContain(log.Captured, e => e.Level >= Pictavo.Engine.LogLevel.Warning);
    }
}
