namespace Pictavo.Content.Band;

/// <summary>The band screen's English texts, under the keys of the "AR Band" and "General" sheets, until the band's sheet
/// is in the localisation data.</summary>
public static class BandTexts
{
    public const string Sheet = "AR Band";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["AR_BAND"] = "AR Band",
        ["AR_BAND_SUBTITLE"] = "AR Band",
        ["PLACE_CARDS"] = "Place the cards on the table and point the device at them: the first card starts the song.",
        ["STYLE_AND_INSTRUMENT"] = "Every card is an instrument: each one you show joins the band.",
        ["VOLUME"] = "Turn the volume up!",
        ["GOT_IT"] = "Got it",
    };

    public static string Title => English["AR_BAND"];
    public static string GotIt => English["GOT_IT"];

    /// <summary>The tutorial: the three paragraphs, joined.</summary>
    public static string Tutorial => string.Join("\n\n", English["PLACE_CARDS"], English["STYLE_AND_INSTRUMENT"], English["VOLUME"]);

    public static string RecordHint => "Record mode: press A at the end of each lyric line.";

    public static string CardKeys => "1 Drums   2 Bass   3 Keys   4 Voice   5 Shaker: lay a card on or off the table";
}
