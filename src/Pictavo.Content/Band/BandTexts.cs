namespace Pictavo.Content.Band;

/// <summary>The band's desktop key help; the screen's own texts come from the "AR Band" and "General" sheets.</summary>
public static class BandTexts
{
    public static string RecordHint => "Record mode: press A at the end of each lyric line.";

    public static string CardKeys => "1 Drums   2 Bass   3 Keys   4 Voice   5 Shaker: lay a card on or off the table";
}
