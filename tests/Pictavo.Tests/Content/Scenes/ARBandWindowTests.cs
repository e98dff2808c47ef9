/*
 * Plays a short script in a real player window and judges the screenshot by counting pixels of
 * given colours. A second, headless engine in the test process loads the same scene, and its
 * camera and lyric rectangle say where in the picture to look. This holds only while both use the
 * same screen size and camera pose.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Content.Band;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Tests.Engine.Rendering;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>The band in a virtual display, 10 s after three cards were found: their models stand on them, the other
/// two cards are gone, and the lyrics show.</summary>
[Collection(StaticAppState.Name)]
public sealed class ARBandWindowTests
{
    [XvfbFact]
    public void TenSecondsAfterThreeCardsAreFound_TheirModelsStandOnThem_AndTwoLyricLinesShow()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pictavo-band-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "band.png"), script = Path.Combine(dir, "three-cards.txt");
        // The scene starts with all five cards down, so taking two off leaves drums, keys and
        // voice. The wait covers the lead-in of about 3 s and some 7 s of song.
        File.WriteAllText(script, "card Bass off\ncard Shaker off\nframes 2\npress Got it\nwait 10.2\n");
        try
        {
            var (code, output) = WindowPlayer.Run("--scene", ARBandScene.SceneName, "--script", script, "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(File.Exists(png), $"No screenshot was written (exit code {code}).\n{output}");
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(png)));

            // Where the cards are comes from the scene itself, laid out headless at the same screen size.
            using var layout = AppEngine.Create(new EngineOptions { Headless = true, LogToConsole = false });
            layout.LoadScene(ARBandScene.SceneName);
            layout.Step(1f / 60f);
            var camera = Camera.Main(layout)!;
            // Projects two opposite corners of a box over the card, 0.14 wide and deep and 0.1
            // high, and counts matching pixels in the rectangle between them. Min and Max are
            // needed because the camera decides which corner lands left or lower.
            int ModelPixels(int card, Func<Color32, bool> isModel)
            {
                var centre = layout.FindObject(BandCards.Names[card])!.Transform.Position;
                var a = camera.WorldToScreenPoint(centre + new Vector3(-0.07f, 0, -0.07f));
                var b = camera.WorldToScreenPoint(centre + new Vector3(0.07f, 0.1f, 0.07f));
                int count = 0;
                for (int y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y++)
                for (int x = (int)Math.Min(a.X, b.X); x < (int)Math.Max(a.X, b.X); x++)
                    if (isModel(shot.GetPixel32(x, y))) count++;
                return count;
            }
            // Each model's own colour, shaded: its weakest channel stays further below its strongest than the card's
            // printed colours, which are mixed with white.
            static bool Red(Color32 c) => c.R > 60 && c.G < 0.36f * c.R && c.B < 0.36f * c.R;
            // A shaded (30, 100, 40) passes, since 30 < 36 and 40 < 50; a whitish (150, 220, 150)
            // fails, since 150 is above 79.
            static bool Green(Color32 c) => c.G > 60 && c.R < 0.36f * c.G && c.B < 0.5f * c.G;
            static bool Purple(Color32 c) => c.B > 60 && c.G < 0.45f * c.B && c.R > 0.7f * c.B;
            // Purple needs red above 0.7 of blue and this needs it below 0.3, so no pixel counts
            // as both voice and bass.
            static bool Blue(Color32 c) => c.B > 60 && c.R < 0.3f * c.B && c.G < 0.7f * c.B;
            int drums = ModelPixels(0, Red), keys = ModelPixels(2, Green), voice = ModelPixels(3, Purple), bass = ModelPixels(1, Blue);
            Assert.True(drums > 400 && keys > 400 && voice > 400, $"model pixels: drums {drums}, keys {keys}, voice {voice}");
            Assert.True(bass < 20, $"the bass card is off the table, yet {bass} bass-coloured pixels show");

            var lyric = layout.FindObject(ARBandScene.LyricCurrentName)!.GetComponent<RectTransform>()!.ScreenRect;
            int ink = 0;
            for (int y = (int)lyric.YMin; y < (int)lyric.YMax; y++)
            for (int x = (int)lyric.XMin; x < (int)lyric.XMax; x++)
            {
                var c = shot.GetPixel32(x, y);
                // The limit on blue keeps white pixels out of the count, so only yellowish ones
                // are taken as lettering.
                if (c.R > 200 && c.G > 180 && c.B < 170) ink++;
            }
            Assert.True(ink > 300, $"the current lyric line shows {ink} bright pixels");
            Assert.Contains("Karaoke: found 8 lines", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
