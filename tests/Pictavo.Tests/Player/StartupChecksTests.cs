/*
 * Checks what the player says about an unusable data folder or a missing display: null when all is
 * well, otherwise a message.
 */
namespace Pictavo.Tests.Player;

public sealed class StartupChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-start-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ADataFolderThatIsAFile_OrCannotBeWritten_IsRefusedInOneLine_AndAMissingOneIsMade()
    {
        string file = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(file, "x");
        Assert.Equal($"The data folder '{file}' is a file; name a folder with --data-dir.", StartupChecks.DataFolderProblem(file));
        // A folder below a file cannot be made by any user, so this holds even where permissions
        // would not stop the test.
        Assert.Contains("cannot be written", StartupChecks.DataFolderProblem(Path.Combine(file, "below")));

        string fresh = Path.Combine(_dir, "new", "data");
        Assert.Null(StartupChecks.DataFolderProblem(fresh));
        Assert.True(Directory.Exists(fresh));
        // Trying whether the new folder can be written must leave no file in it.
        Assert.Empty(Directory.GetFiles(fresh));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void AWindowNeedsADisplay(string? display, string? wayland, bool fine)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The lookup is passed in, so the process's own environment stays untouched; an empty
        // variable counts like a missing one.
        string? problem = StartupChecks.DisplayProblem(k => env.GetValueOrDefault(k));
        Assert.Equal(fine, problem == null);
        if (!fine) Assert.Contains("xvfb-run", problem);
    }
}
