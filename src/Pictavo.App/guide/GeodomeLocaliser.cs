/*
 * Fills the guide's labels, plaque texts, hints and pop-up messages from LocalisationService.
 * Start calls Localise, which walks the Entries table, finds each field by its name through
 * reflection and either writes the text into a screen control or stores it in a string field.
 * GameManager and ItemsHintMessageBehavior read string fields later, so those are blank until
 * Localise has run. Adding a text takes both a public field and a row in Entries.
 */
using System.Reflection;
using Pictavo.Engine.UI;
using Pictavo.Engine;
using Pictavo.Platform.Localisation;

namespace Pictavo.App.Guide;

/// <summary>
/// Translates the guide's screen once, at the scene's start. Text-control fields show their text at once; string
/// fields keep it for the game and the hint pop-up to show later.
/// </summary>
public sealed class GeodomeLocaliser : Behaviour
{
    public const string Sheet = "Geodome";
    public const string GeneralSheet = "General";

    /// <summary>
    /// Renaming one of these fields means changing its row in Entries too, since the link is a
    /// plain string that the compiler does not check.
    /// </summary>
    public Text? titleText, dateText, instructionsTitleText, instructionsText;
    public Text? iconSolarsystemText, iconMarsRoverText, iconMarsLanderText, iconTardigardeText, iconZorbitText;
    /// <summary>
    /// GameManager copies the plaque texts to the plaque when a marker is found, so a text filled
    /// in after that shows only at the next find.
    /// </summary>
    public string marsLanderPlaqueTitle = "", marsLanderPlaqueText = "";
    public string marsRoverPlaqueTitle = "", marsRoverPlaqueText = "";
    public string tardigardePlaqueTitle = "", tardigardePlaqueText = "";
    public string solarSystemTitle = "", solarSystemText = "";
    public Text? exitText, exitYes, exitNo;
    public Text? zorbitHelpText;
    /// <summary>
    /// The key zorbitHint fills both the string here and the zorbitHelpText control, so one
    /// translation serves both places.
    /// </summary>
    public string solarSystemHint = "", marsRoverHint = "", marsLanderHint = "", tardigardeHint = "", zorbitHint = "";
    public Text? creditsText;
    public Text? introductionTitleMap, introductionTitlePDF;
    public Text? screenshotDialogText, screenshotDialogYes, screenshotDialogNo;
    public Text? resetText, resetButtonYes, resetButtonNo;
    /// <summary>
    /// Read in two places: the pop-up at an exhibit's first opening, and the hint pop-up for an
    /// exhibit already collected.
    /// </summary>
    public string popupUnlockedTextMarsLander = "", popupUnlockedTextMarsRover = "", popupUnlockedTextSolarSystem = "";
    public string popupUnlockedTextTardigarde = "", popupUnlockedTextZorbit = "";
    public Text? popupSaved, popupSaving;

    /// <summary>Field, key and sheet, in the order they are filled.</summary>
    public static readonly IReadOnlyList<(string Field, string Key, string Sheet)> Entries =
    [
        ("titleText", "titleText", Sheet),
        ("dateText", "dateText", Sheet),
        ("instructionsTitleText", "instructionsTitleText", Sheet),
        ("instructionsText", "instructionsText", Sheet),
        ("iconSolarsystemText", "iconSolarsystemText", Sheet),
        ("iconMarsRoverText", "iconMarsRoverText", Sheet),
        ("iconMarsLanderText", "iconMarsLanderText", Sheet),
        ("iconTardigardeText", "iconTardigardeText", Sheet),
        ("iconZorbitText", "iconZorbitText", Sheet),
        ("marsLanderPlaqueTitle", "marsLanderPlaqueTitle", Sheet),
        ("marsLanderPlaqueText", "marsLanderPlaqueText", Sheet),
        ("marsRoverPlaqueTitle", "marsRoverPlaqueTitle", Sheet),
        ("marsRoverPlaqueText", "marsRoverPlaqueText", Sheet),
        ("tardigardePlaqueTitle", "tardigardePlaqueTitle", Sheet),
        ("tardigardePlaqueText", "tardigardePlaqueText", Sheet),
        ("solarSystemTitle", "solarSystemTitle", Sheet),
        ("solarSystemText", "solarSystemText", Sheet),
        ("exitText", "exitText", Sheet),
        ("exitYes", "exitYes", Sheet),
        ("exitNo", "exitNo", Sheet),
        ("zorbitHelpText", "zorbitHint", Sheet),
        ("solarSystemHint", "solarSystemHint", Sheet),
        ("marsRoverHint", "marsRoverHint", Sheet),
        ("marsLanderHint", "marsLanderHint", Sheet),
        ("tardigardeHint", "tardigardeHint", Sheet),
        ("zorbitHint", "zorbitHint", Sheet),
        ("creditsText", "credits", Sheet),
        ("introductionTitleMap", "introductionTitleMap", Sheet),
        ("introductionTitlePDF", "introductionTitlePDF", Sheet),
        ("screenshotDialogText", "screenshotDialogText", Sheet),
        ("screenshotDialogYes", "exitYes", Sheet),
        ("screenshotDialogNo", "exitNo", Sheet),
        ("resetText", "resetText", Sheet),
        ("resetButtonYes", "exitYes", Sheet),
        ("resetButtonNo", "exitNo", Sheet),
        ("popupUnlockedTextMarsLander", "popupUnlockedTextMarsLander", Sheet),
        ("popupUnlockedTextMarsRover", "popupUnlockedTextMarsRover", Sheet),
        ("popupUnlockedTextSolarSystem", "popupUnlockedTextSolarSystem", Sheet),
        ("popupUnlockedTextTardigarde", "popupUnlockedTextTardigard", Sheet),
        ("popupUnlockedTextZorbit", "popupUnlockedTextZorbit", Sheet),
        ("popupSaved", "saved", GeneralSheet),
        ("popupSaving", "saving", GeneralSheet),
    ];

    protected override void Start() => Localise();

    public void Localise()
    {
        var localisation = Engine.GetOrAddModule<LocalisationService>();
        foreach (var (field, key, sheet) in Entries)
        {
            // GetField returns null for a name that is misspelt, private or static; the next use
            // of info would then throw and leave the later rows unfilled.
            var info = typeof(GeodomeLocaliser).GetField(field, BindingFlags.Public | BindingFlags.Instance)!;
            // Field and key may differ: screenshotDialogYes and resetButtonYes both take the text
            // of exitYes.
            string text = localisation.GetText(sheet, key);
            // The declared type decides: a string field gets a new value, while a Text field keeps
            // its control and only the control's Value changes; a control that is unset or not
            // alive is skipped.
            if (info.FieldType == typeof(string)) info.SetValue(this, text);
            else if (info.GetValue(this) is Text control && control.Alive()) control.Value = text;
        }
    }
}
