/*
 * Checks kiosk mode from its small parts up to the running player. KioskGuard is driven with
 * invented times and input flags: its Update tracks idle time for CursorHidden and returns whether
 * to quit. PlayerOptions is given argument lists directly. The last test starts the player as a
 * separate process on a virtual display and judges it by its exit code, its output and the size of
 * its screenshot.
 */
using Pictavo.Engine.Backend;
using StbImageSharp;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class KioskModeTests
{
    [Fact]
    public void Cursor_HidesAfterThreeQuietSeconds_AndShowsOnMovement()
    {
        var guard = new KioskGuard();
        // The first update starts the quiet period even though the pointer has not moved, so the
        // cursor is visible at 10.0 and at 12.9. The limit is inclusive: exactly three seconds
        // later, at 13.0, it is hidden.
        guard.Update(10.0, pointerActive: false, false, false, false);
        Assert.False(guard.CursorHidden);
        guard.Update(12.9, false, false, false, false);
        Assert.False(guard.CursorHidden);
        guard.Update(13.0, false, false, false, false);
        Assert.True(guard.CursorHidden);
        guard.Update(20.0, pointerActive: true, false, false, false);
        Assert.False(guard.CursorHidden);
        // The movement at 20.0 restarted the count, so only 2.5 quiet seconds have passed.
        guard.Update(22.5, false, false, false, false);
        Assert.False(guard.CursorHidden);
    }

    /// <summary>
    /// A fresh guard decides on a single update, and leaving out any one of the three keys is
    /// enough to keep the player running.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, true, false)]
    public void OnlyCtrlAltQ_Quits(bool ctrl, bool alt, bool q, bool quits) =>
        Assert.Equal(quits, new KioskGuard().Update(0, false, ctrl, alt, q));

    [Fact]
    public void KioskOption_IsParsed_AndRefusedWithoutAWindow()
    {
        Assert.True(PlayerOptions.Parse(["--kiosk"], out _)!.Kiosk);
        // Refused arguments give a null result, with the reason in the out parameter.
        Assert.Null(PlayerOptions.Parse(["--kiosk", "--headless", "--frames", "3"], out var error));
        Assert.Contains("--kiosk needs a window", error);
    }

    // The virtual display is larger than the player's default window: kiosk mode fills it.
    [XvfbFact]
    public void InKioskMode_TheWindowFillsThePrimaryMonitor()
    {
        // Holds both the screenshot and the player's data, and is deleted in the finally block
        // even when an assertion fails.
        string dir = Directory.CreateTempSubdirectory("pictavo-kiosk-").FullName;
        try
        {
            string png = Path.Combine(dir, "kiosk.png");
            var start = new System.Diagnostics.ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The -a switch lets xvfb-run pick a free display number, so parallel runs do not
            // collide, and -s hands the screen size to the virtual server.
            foreach (var a in (string[])["-a", "-s", "-screen 0 1600x900x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"),
                "--kiosk", "--scene", "ColoringBook", "--frames", "30", "--screenshot", png, "--data-dir", Path.Combine(dir, "data")])
                start.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(start)!;
            // Both streams are read while the process runs. If they were read only after the wait,
            // a full pipe could block the player and the wait would time out.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "The player in the virtual display did not finish.");
            string output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, output);
            Assert.Contains("Kiosk: fullscreen 1600x900 on the primary monitor.", output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The log line above only states the size; the picture shows that drawing really
            // covered 1600x900.
            Assert.Equal((1600, 900), (image.Width, image.Height));
        }
        finally { Directory.Delete(dir, true); }
    }
}
