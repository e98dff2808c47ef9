/*
 * Takes a screenshot with the real window player and checks the colours at places computed from
 * the scene. A second engine lays out the same scene headless, and its camera and rectangles turn
 * world positions and text areas into pixels of the picture. Single points test the background and
 * the shading; counts over a region test the text and the painted quad. Colour ranges are used
 * instead of exact values, except for a small tolerance on the background.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Tests.Engine.Rendering;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>Runs the player in a virtual display and checks the gallery's screenshot where the scene says things are.</summary>
public sealed class GalleryWindowTests
{
    [XvfbFact]
    public void Screenshot_ShowsBackground_LitShading_Text_AndBothPaintedTextures()
    {
        // The random part keeps parallel or repeated runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "pictavo-gallery-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "gallery.png");
        try
        {
            string output = RunPlayer(png, Path.Combine(dir, "data"));
            Assert.True(File.Exists(png), "No screenshot was written.\n" + output);
            // The 2 x 2 size is only a start: loading the PNG brings its own size, which is
            // checked next because the computed positions hold for 1280 x 720 only.
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(png)));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            // Where things are comes from the scene itself, laid out headless at the same screen size.
            using var layout = AppEngine.Create(new EngineOptions { Headless = true, LogToConsole = false });
            layout.LoadScene(GalleryScene.SceneName);
            // One frame must run before the camera and the text rectangles are read, so that the
            // layout has been worked out.
            layout.Step(1f / 60f);
            var camera = Camera.Main(layout)!;
            Vector2 At(Vector3 world) { var p = camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

            var background = (Color32)GalleryScene.Background;
            // Half a spacing past the fourth shape and raised by 1.2, so that the point misses the
            // shapes on both sides.
            var empty = At(GalleryScene.RowPosition(3) + new Vector3(GalleryScene.RowSpacing / 2, 1.2f, 0));
            AssertNear(background, Pixel(shot, empty), 8, "background between the title and the row");

            // The light comes from above: the lit sphere's upper half is brighter than its lower half.
            var sphere = GalleryScene.RowPosition(1);
            // The two samples differ only in height, so a gap in brightness comes from the
            // direction of the light.
            var top = Pixel(shot, At(sphere + new Vector3(0, 0.4f, -0.4f)));
            var bottom = Pixel(shot, At(sphere + new Vector3(0, -0.4f, -0.4f)));
            Assert.True(top.G > bottom.G + 40 && top.B > bottom.B + 40, $"sphere top {top} should be lit above bottom {bottom}");
            Assert.True(top.G > top.R + 60, $"sphere top {top} should be teal");

            var greeting = layout.ActiveScene.AllObjects().First(o => o.Name == "Greeting DE").GetComponent<RectTransform>()!.ScreenRect;
            var (ink, paper) = CountInkAndPaper(shot, greeting);
            // Letters need both dark and light pixels; an empty or solid area has only one kind
            // and fails.
            Assert.True(ink > 100 && paper > 100, $"text area {greeting} has {ink} dark and {paper} light pixels");

            var quad = GalleryScene.RowPosition(4);
            var (red, blue, purple) = CountPainted(shot, At(quad - new Vector3(0.6f, 0.6f, 0)), At(quad + new Vector3(0.6f, 0.6f, 0)));
            Assert.True(red > 50 && blue > 50 && purple > 50, $"painted quad: {red} red-ish, {blue} blue-ish, {purple} purple pixels");
        }
        finally
        {
            // Runs after a failed check too. The player may have stopped before creating the
            // folder, and deleting a missing one would throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static string RunPlayer(string png, string dataDir)
    {
        var (code, output) = WindowPlayer.Run("--scene", GalleryScene.SceneName, "--frames", "90", "--screenshot", png, "--data-dir", dataDir);
        // The exit code is only reported: the picture is what this test is about.
        return $"exit code {code}\n{output}";
    }

    private static Color32 Pixel(Texture2D shot, Vector2 screen) => shot.GetPixel32((int)screen.X, (int)screen.Y);

    private static (int Ink, int Paper) CountInkAndPaper(Texture2D shot, Rect area)
    {
        int ink = 0, paper = 0;
        foreach (var c in Region(shot, new Vector2(area.XMin, area.YMin), new Vector2(area.XMax, area.YMax)))
        {
            // The sum runs to 765, so ink averages below 67 a channel and paper above 220. The
            // blended edges of letters fall between and count as neither.
            int sum = c.R + c.G + c.B;
            if (sum < 200) ink++;
            else if (sum > 660) paper++;
        }
        return (ink, paper);
    }

    /// <summary>
    /// Accepts any two opposite corners, since the smaller and larger coordinates are sorted out
    /// here.
    /// </summary>
    private static (int Red, int Blue, int Purple) CountPainted(Texture2D shot, Vector2 a, Vector2 b)
    {
        int red = 0, blue = 0, purple = 0;
        foreach (var c in Region(shot, Vector2.Min(a, b), Vector2.Max(a, b)))
        {
            // Tested in order, so a pixel counts once: (200, 40, 60) is red, while (150, 40, 140)
            // is purple because red and blue are close and green is under 60% of the smaller.
            if (c.R > c.B + 50 && c.R > c.G + 50) red++;
            else if (c.B > c.R + 50 && c.B > c.G + 50) blue++;
            else if (c.R > 80 && c.B > 80 && c.G < Math.Min(c.R, c.B) * 0.6f && Math.Abs(c.R - c.B) < 50) purple++;
        }
        return (red, blue, purple);
    }

    /// <summary>
    /// Clips the area to the picture, so a rectangle partly outside gives fewer pixels instead of a
    /// bad index. The upper bounds are exclusive.
    /// </summary>
    private static IEnumerable<Color32> Region(Texture2D shot, Vector2 min, Vector2 max)
    {
        for (int y = Math.Max(0, (int)min.Y); y < Math.Min(shot.Height, (int)max.Y); y++)
            for (int x = Math.Max(0, (int)min.X); x < Math.Min(shot.Width, (int)max.X); x++)
                yield return shot.GetPixel32(x, y);
    }

    /// <summary>
    /// The tolerance applies to each colour channel separately; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance, string where)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"{where}: expected about {expected}, got {actual}");
    }
}
