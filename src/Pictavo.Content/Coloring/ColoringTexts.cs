/*
 * Fixed English wording held as compile-time constants, so an assembly that uses one carries its
 * own copy and shows a changed text only after being rebuilt.
 */
namespace Pictavo.Content.Coloring;

/// <summary>Every text the coloring book shows, in one place until the localisation sheets arrive.</summary>
public static class ColoringTexts
{
    public const string Tutorial = "Colour a page, point the device at it, then press Scan.\nHold Scan to capture again and again; swipe to turn your character.";
    /// <summary>
    /// Tutorial spells this word out twice instead of using the constant, so a new wording must be
    /// changed there too.
    /// </summary>
    public const string Scan = "Scan";
    public const string Share = "Share";
    public const string PageNotVisible = "Show the whole page to the camera";
    public const string RightsNotice = "Bluvo is a licensed character, shown with the rights holder's permission.";
    /// <summary>
    /// ShareText repeats this name literally; change both together.
    /// </summary>
    public const string Logo = "Pictavo";
    public const string Saving = "Saving your picture...";
    public const string ShareText = "I coloured this with Pictavo!";
}
