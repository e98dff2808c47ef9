using Pictavo.Content;
using Pictavo.Tests.Engine.Hosting;

namespace Pictavo.Tests.Player;

public sealed class StartupWarmupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-warm-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    // The second start of a scene reads its content back, with the reading begun on workers and the runtime's start
    // profile of the first: it must build the same scene, log nothing new and print the start figure.
    [Theory]
    [InlineData("ARMuseum")]
    [InlineData("Geodome")]
    [InlineData("Quillstone")]
    public void ASecondStart_WithItsContentReadAhead_BuildsTheSameScene_Cleanly(string scene)
    {
        string data = Path.Combine(_dir, scene);
        string[] Run()
        {
            var (code, output) = ScriptRunnerTests.RunPlayer("--headless", "--frames", "3", "--scene", scene, "--data-dir", data, "--stats");
            Assert.True(code == 0, output);
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        var first = Run();
        Assert.Single(Directory.GetFiles(Path.Combine(data, ContentCache.FolderName, "start"), StartProfile.NameOf(scene, window: false), SearchOption.AllDirectories));
        var second = Run();

        Assert.Matches(@"; start to first frame: \d+\.\d{3} s \(\d+\.\d{3} s from the program's entry\)$", second[^1]);
        // The resource line's memory figures differ from run to run like the last line's.
        static string[] Built(string[] lines) => lines[..^1].Where(l => !l.StartsWith("resources: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Built(first), Built(second));
        Assert.DoesNotContain(second, l => l.StartsWith("WARN", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
