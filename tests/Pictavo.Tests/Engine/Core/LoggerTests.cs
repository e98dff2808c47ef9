/*
 * Writes 200 lines through a size-limited log file in a temporary folder, then checks the rotated
 * files for size, whole lines and unbroken order.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class LoggerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-log-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ALogFile_RotatesPastItsSize_KeepingAFewOldFiles_AndNoLineIsSplit()
    {
        string path = Path.Combine(_dir, "pictavo.log");
        using (var log = new Logger { ToConsole = false })
        {
            log.AddFile(path, maxBytes: 2048, keep: 2);
            // At 49 characters or more each, 200 lines come to over 9800 bytes, more than three
            // files of 2048 hold, so the oldest lines have to be dropped.
            for (int i = 0; i < 200; i++) log.Info($"line {i:D3} " + new string('x', 40));
        }
        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["pictavo.log", "pictavo.log.1", "pictavo.log.2"], files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(_dir, f)).Length < 2048 + 120));
        // The newest lines are in the live file, the ones just before in ".1", and every line is whole.
        var live = File.ReadAllLines(path);
        Assert.EndsWith("line 199 " + new string('x', 40), live[^1]);
        var previous = File.ReadAllLines(path + ".1");
        Assert.All(previous.Concat(live), l => Assert.Matches(@" INFO  line \d{3} x{40}$", l));
        int firstLive = int.Parse(live[0].Split("line ")[1][..3]);
        int lastPrevious = int.Parse(previous[^1].Split("line ")[1][..3]);
        Assert.Equal(lastPrevious + 1, firstLive);
    }
}
