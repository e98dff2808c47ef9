namespace Pictavo.Content.Museum;

/// <summary>The museum's desktop key help; the screen's own texts come from the "AR Museum" and "General" sheets.</summary>
public static class MuseumTexts
{
    public const string KeyHint =
        "Left click: shoot paint   Left drag on a part: drag it   Ctrl + left on an eye: turn and pinch   1: lay the painting on or off";
}
