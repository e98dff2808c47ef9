using Pictavo.Tests.Engine.Rendering;
using StbImageSharp;

namespace Pictavo.Tests.Guide;

public sealed class GuideWindowTests
{
    [XvfbFact]
    public void InTheWindow_TheRoversDoorStandsOpen_AndOnlyItsIconIsInColour()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-guide-window-").FullName;
        File.WriteAllText(Path.Combine(dir, "rover.txt"), """
            frames 2
            press IntroductionClose
            wait 0.5
            aim MarsRover
            wait 0.3
            device orbit 0 -55
            device move 0 -0.08 0
            wait 0.3
            tap-on DoorLeft
            wait 0.6
            press UnlockedClose
            wait 0.3
            screenshot rover.png
            """);
        var (code, output) = WindowPlayer.Run("--scene", "Geodome", "--script", Path.Combine(dir, "rover.txt"), "--data-dir", Path.Combine(dir, "data"));
        Assert.True(code == 0, output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "rover.png")), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(int x, int y)
        {
            int i = (x + y * image.Width) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The icon bar stands at the top while a placard is found: the rover's icon in colour, the lander's greyed.
        var rover = At(537, 36);
        var lander = At(625, 36);
        Assert.True(rover.R > 180 && rover.R > lander.R + 60, $"rover icon {rover}, lander icon {lander}");
        // Through the open doorway the pale inside of the pavilion shows, not the dark wood of the closed leaves.
        var doorway = At(640, 400);
        Assert.True(doorway.R > 150 && doorway.G > 140 && doorway.B > 120, $"doorway {doorway}");
    }
}
