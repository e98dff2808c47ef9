/*
 * Checks how software rendering is recognised, and that shader programs freed while the window
 * runs can be compiled again. The first two tests feed SoftwareGl made-up environments, device
 * paths and renderer names, so they do not depend on the machine. The last one plays a script in a
 * real window, saves a screenshot, and uses a second, headless engine with the same scene to work
 * out where the cards should appear in it. It then counts light pixels at those places.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Content.Band;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Backend.RaylibBackend;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>
/// xUnit does not run tests of the same collection side by side, which keeps this class apart from
/// others in the collection.
/// </summary>
[Collection(StaticAppState.Name)]
public sealed class WindowMemoryTests
{
    /// <summary>
    /// The environment outranks the devices: a set LIBGL_ALWAYS_SOFTWARE or a software driver name
    /// wins even with a GPU present, while 0 and false count as unset. Driver names are trimmed and
    /// compared without regard to case. Missing devices point to software only on Linux, even when
    /// a hardware driver is named.
    /// </summary>
    [Theory]
    // environment (NAME=value;...), device paths present, Linux, software expected
    [InlineData("", "/dev/dri", true, false)]
    [InlineData("", "", true, true)]
    [InlineData("", "/dev/nvidia0", true, false)]
    [InlineData("", "", false, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", "/dev/dri", true, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=true", "", false, true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", "/dev/dri", true, false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=false", "/dev/dri", true, false)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", "/dev/dri", true, true)]
    [InlineData("GALLIUM_DRIVER= Softpipe ", "/dev/dri", true, true)]
    [InlineData("GALLIUM_DRIVER=radeonsi", "/dev/dri", true, false)]
    [InlineData("GALLIUM_DRIVER=radeonsi", "", true, true)]
    public void SoftwareGl_IsGuessedFromTheEnvironmentAndTheGpuDevices(string environment, string paths, bool linux, bool software)
    {
        // Splitting into at most two parts keeps a further "=" inside the value. A name that is
        // not listed reads as null, like an unset variable.
        var env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var present = paths.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(software, SoftwareGl.IsLikely(n => env.GetValueOrDefault(n), present.Contains, linux));
    }

    /// <summary>
    /// A hardware name may contain "LLVM" or "Mesa" too, as the AMD and Intel rows show, so neither
    /// word is enough alone. An unknown name (null) is not taken for software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa DRI Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce GTX 1650/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void SoftwareRenderer_IsToldByItsName(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Cards laid off one by one and back on in the window: the feed's programs for six card counts do not all stay
    /// held, and the one for five cards, freed on the way, is compiled again and draws every printed card.
    /// </summary>
    [XvfbFact]
    public void FeedProgramsFreedOnTheWay_AreCompiledAgain_AndDrawEveryCard()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pictavo-window-programs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string png = Path.Combine(dir, "cards.png"), script = Path.Combine(dir, "cycle.txt");
        var lines = new List<string> { "frames 2", "press Got it" };
        // The frames after each removal let the feed be drawn with that card count before the next
        // card goes. The cards return without such pauses, and the script asks for frames again
        // only once they are all back.
        foreach (var card in BandCards.Names) lines.AddRange([$"card {card} off", "frames 3"]);
        foreach (var card in BandCards.Names) lines.Add($"card {card} on");
        lines.Add("frames 5");
        File.WriteAllLines(script, lines);
        try
        {
            var (code, output) = WindowPlayer.Run("--scene", ARBandScene.SceneName, "--script", script, "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(code == 0 && File.Exists(png), $"exit code {code}\n{output}");
            // A clean exit is not enough, so the output is searched for failed compilations as
            // well.
            Assert.DoesNotContain("did not compile", output);
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(png)));

            // The same scene without a window supplies the camera and card positions. The
            // projected points are used as screenshot pixels unchanged, so both engines must use
            // the same picture size.
            using var layout = AppEngine.Create(new EngineOptions { Headless = true, LogToConsole = false });
            layout.LoadScene(ARBandScene.SceneName);
            layout.Step(1f / 60f);
            var camera = Camera.Main(layout)!;
            // Projects two opposite corners of a 0.14-unit square lying flat around the centre.
            // Either corner may end up further left or lower on screen, so the loops take the
            // minimum and maximum of each axis.
            int WhitePixels(Vector3 centre)
            {
                var a = camera.WorldToScreenPoint(centre + new Vector3(-0.07f, 0, -0.07f));
                var b = camera.WorldToScreenPoint(centre + new Vector3(0.07f, 0, 0.07f));
                int white = 0;
                for (int y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y++)
                for (int x = (int)Math.Min(a.X, b.X); x < (int)Math.Max(a.X, b.X); x++)
                {
                    var c = shot.GetPixel32(x, y);
                    // All three channels must be bright, so a strong single colour does not count
                    // as white.
                    if (c.R > 160 && c.G > 160 && c.B > 150) white++;
                }
                return white;
            }
            // The printed cards mix their colour with white (softened by the feed's blur); the brown table has no light grey at all.
            var counts = BandCards.Names.Select(card => WhitePixels(layout.FindObject(card)!.Transform.Position)).ToArray();
            // A spot 0.25 units beside the first card serves as the control. If the whole picture
            // were bright, the cards would pass but this count would not stay below 10.
            int table = WhitePixels(layout.FindObject(BandCards.Names[0])!.Transform.Position + new Vector3(0, 0, 0.25f));
            Assert.True(counts.All(n => n > 60) && table < 10, $"white pixels per card: {string.Join(", ", counts)}; on the bare table: {table}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
