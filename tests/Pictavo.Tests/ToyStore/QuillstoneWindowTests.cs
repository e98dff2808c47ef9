/*
 * Runs the player in a real window under a virtual display and checks the picture it draws when a
 * present opens. The test writes a script that closes the intro, lays the bike card and takes a
 * screenshot after the gift unwraps, then counts red pixels where the box should be. Script,
 * screenshot and data share one temporary folder, which is deleted even on failure.
 */
using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

namespace Pictavo.Tests.ToyStore;

public sealed class QuillstoneWindowTests
{
    [XvfbFact]
    public void InAWindow_TheOpenPresent_IsDrawnOverTheCard()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-toystore-window-").FullName;
        try
        {
            string png = Path.Combine(dir, "present.png");
            string script = Path.Combine(dir, "present.txt");
            File.WriteAllLines(script,
            [
                "wait 0.5", "press IntroCloseButton", "wait 0.5", "card QuillBike on", "aim QuillBike",
                "expect-log \"QuillManager: unwrap Bike\" 5", "expect-anim PresentBox Unwrapped true 5", "wait 0.6", $"screenshot {png}",
            ]);
            // The data folder does not exist yet, so the toy is still wrapped and its card opens a
            // present.
            var (code, output) = WindowPlayer.Run("--scene", "Quillstone", "--script", script, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0 && File.Exists(png), output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The gift box's red fills the lower middle of the screen, over the card's blue.
            int red = 0;
            // Every fourth pixel of a 160 by 80 area gives 40 x 20 = 800 samples. More than a
            // quarter must be red.
            for (int y = 380; y < 460; y += 4)
                for (int x = 560; x < 720; x += 4)
                {
                    // Four bytes per pixel, row by row, in the order red, green, blue, alpha.
                    int i = (x + y * image.Width) * 4;
                    if (image.Data[i] > 150 && image.Data[i + 1] < 90 && image.Data[i + 2] < 110) red++;
                }
            Assert.True(red > 200, $"{red} of 800 samples are the box's red");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
