using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

namespace Pictavo.Tests.Content.Museum;

public sealed class MuseumWindowTests
{
    [XvfbFact]
    public void InTheWindow_TheKioskScriptLeavesARedStretchedNose_AndTheColourButtonsShow()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-museum-window-").FullName;
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Pictavo.slnx"))) root = Path.GetDirectoryName(root)!;
        File.Copy(Path.Combine(root, "scripts", "museum-play.txt"), Path.Combine(dir, "play.txt"));
        var (code, output) = WindowPlayer.Run("--scene", "ARMuseum", "--script", Path.Combine(dir, "play.txt"), "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "museum-play.png")), ColorComponents.RedGreenBlueAlpha);

        // The painted nose runs down the middle of the face, below the eyes; stretched, it reaches lower than printed.
        int Red(int top, int bottom)
        {
            int n = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 628; x < 652; x++)
                {
                    int i = (x + y * shot.Width) * 4;
                    if (shot.Data[i] > 200 && shot.Data[i + 1] < 80 && shot.Data[i + 2] < 90) n++;
                }
            return n;
        }
        Assert.True(Red(300, 340) > 200, $"{Red(300, 340)} red nose pixels");
        // Rows 347-354 lie between where the printed nose ends (about 344) and the mouth's top (about 358).
        Assert.True(Red(347, 355) > 30, $"{Red(347, 355)} red pixels below the printed nose's end");
        // The red button at the top of the column on the right.
        int b = (1228 + 160 * shot.Width) * 4;
        Assert.True(shot.Data[b] > 200 && shot.Data[b + 1] < 70, $"button pixel {shot.Data[b]},{shot.Data[b + 1]},{shot.Data[b + 2]}");
    }
}
