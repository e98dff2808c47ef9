namespace Pictavo.Content.Museum;

/// <summary>The museum's English texts, by localisation key (sheet "AR Museum" unless noted), until the sheets carry them.</summary>
public static class MuseumTexts
{
    public const string Sheet = "AR Museum";

    public static readonly IReadOnlyDictionary<string, string> English = new Dictionary<string, string>
    {
        ["AR_MUSEUM"] = "AR Museum",
        ["POINT_PAINTING"] = "Point your device at the painting",
        ["SWIPE_HAIR"] = "Swipe the hair to change the hairstyle",
        ["DRAG_NOSE"] = "Drag the nose to stretch it",
        ["PINCH_EYE"] = "Pinch or turn an eye with two fingers",
        ["DRAG_MOUTH"] = "Drag the mouth up or down",
        ["TAP_COLOR"] = "Pick a colour, then tap a part to paint it",
        // Sheet "General".
        ["GOT_IT"] = "Got it",
    };

    /// <summary>The hints shown while the painting is seen, in order.</summary>
    public static readonly string[] HintKeys = ["SWIPE_HAIR", "DRAG_NOSE", "PINCH_EYE", "DRAG_MOUTH", "TAP_COLOR"];

    public static string Text(string key) => English.TryGetValue(key, out var text) ? text : key;

    public const string KeyHint =
        "Left click: shoot paint   Left drag on a part: drag it   Ctrl + left on an eye: turn and pinch   1: lay the painting on or off";
}
