/*
 * Plays the kiosk script twice with the same seed, each time in a fresh engine and data folder,
 * and requires the dumped canvas images to match byte for byte.
 */
namespace Pictavo.Tests.Content.Museum;

[Collection(StaticAppState.Name)]
public sealed class MuseumDeterminismTests
{
    [Fact]
    public void TwoRunsOfTheKioskScript_WithOneSeed_GiveTheSameCanvas()
    {
        string script = File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "museum-play.txt"));
        var a = Run(script);
        var b = Run(script);
        // Rules out two files that match merely because almost nothing was written.
        Assert.True(a.Length > 1000, "the canvas was not dumped");
        Assert.Equal(a, b);
    }

    private static byte[] Run(string script)
    {
        using var museum = new MuseumFixture(seed: 9);
        museum.RunScript(script);
        return File.ReadAllBytes(Path.Combine(museum.DataDir, "museum-canvas.png"));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Pictavo.slnx not found above the test folder.");
    }
}
