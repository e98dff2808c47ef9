using StbImageSharp;

namespace Pictavo.Tests.Engine.Rendering;

/// <summary>The player opens its window on another thread while the scene loads, then draws in it from the main thread.</summary>
public sealed class EarlyWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pictavo-early-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [XvfbFact]
    public void Player_DrawsInTheWindowOpenedDuringLoading_AtTheEngineSize_AndLogsTheFirstFrame()
    {
        Directory.CreateDirectory(_dir);
        string png = Path.Combine(_dir, "shot.png");
        var (code, output) = WindowPlayer.Run("--scene", "MainMenu", "--frames", "3", "--stats", "--screenshot", png, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, output);
        Assert.DoesNotContain("opens on the drawing thread", output);
        Assert.Matches(@"First window frame: window asked for [0-9.]+ s after start; window opened [0-9.]+ ms", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The menu's panels, pictures and anti-aliased text reached the picture: the context drew on the main thread.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int i = 0; i < image.Data.Length; i += 4) colours.Add((image.Data[i], image.Data[i + 1], image.Data[i + 2]));
        Assert.True(colours.Count > 200, $"{colours.Count} colours");
    }

    [XvfbFact]
    public void Player_ThatStopsBeforeRunning_ClosesTheEarlyWindow_AndExitsWithTheUsageError()
    {
        var (code, output) = WindowPlayer.Run("--scene", "Placeholder", "--script", Path.Combine(_dir, "missing.txt"), "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 2, output);
        Assert.Contains("not found", output);
    }
}
