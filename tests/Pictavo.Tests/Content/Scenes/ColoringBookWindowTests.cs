/*
 * Plays the coloring scan in the real window player and judges it from two screenshots. The script
 * comes from the end-to-end test, with one screenshot added before the scan button is pressed and
 * one after the fade. The test then counts white pixels in the middle of both pictures and samples
 * one pixel of the button.
 */
using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

namespace Pictavo.Tests.Content.Scenes;

public sealed class ColoringBookWindowTests
{
    [XvfbFact]
    public void InTheWindow_TheScannedCharacterTakesTheColouring_AndTheScanButtonShows()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-coloring-window-").FullName;
        var character = Pictavo.Content.Coloring.ColoringContent.Characters[0];
        // Both edits work by plain text replacement and depend on the exact wording that ScriptFor
        // writes. The longer wait gives the fade time to end before the second picture.
        string script = ColoringBookEndToEndTests.ScriptFor(character, ColoringBookEndToEndTests.Colours(character, 0))
            .Replace("press ", "screenshot before.png\nframes 3\npress ", StringComparison.Ordinal)
            .Replace("wait 2.5", "wait 3\nscreenshot after.png\nframes 3", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(dir, "scan.txt"), script);
        var (code, output) = WindowPlayer.Run("--scene", "ColoringBook", "--script", Path.Combine(dir, "scan.txt"), "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);

        var before = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "before.png")), ColorComponents.RedGreenBlueAlpha);
        var after = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "after.png")), ColorComponents.RedGreenBlueAlpha);
        // Seen from straight above, the middle of the view is the character's white head; after the scan it
        // wears the page's colours.
        int whiteBefore = CountWhite(before), whiteAfter = CountWhite(after);
        // Requires a clear drop, not just any change: 4000 white pixels before allow at most 999
        // after.
        Assert.True(whiteBefore > 3000 && whiteAfter < whiteBefore / 4, $"white pixels before {whiteBefore}, after {whiteAfter}");
        // The scan button (orange) sits at the bottom centre.
        int i = (640 + (720 - 70) * 1280) * 4;
        // The index is that of column 640, row 650 at four bytes a pixel, which holds only for a
        // picture 1280 wide.
        Assert.True(after.Data[i] > 200 && after.Data[i + 1] is > 110 and < 200 && after.Data[i + 2] < 90,
            $"scan button pixel {after.Data[i]},{after.Data[i + 1]},{after.Data[i + 2]}");
    }

    /// <summary>
    /// Counts within a box 160 wide and 150 high, 24000 pixels in all, so the 3000 asked for before
    /// the scan is an eighth of it.
    /// </summary>
    private static int CountWhite(ImageResult image)
    {
        int count = 0;
        for (int y = 290; y < 440; y++)
            for (int x = 560; x < 720; x++)
            {
                int i = (x + y * image.Width) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) count++;
            }
        return count;
    }
}
