/*
 * Runs the built player twice as a child process to check that a collection survives a hard kill.
 * The first run collects the rover, prints the guide's state and then sleeps, which gives the test
 * a line to wait for before it kills the process. The second run checks the restored state in its
 * own script, and the test then reads its output and the stored analytics events. Both runs share
 * the data directory below the temporary root, so the first must be gone before the second starts.
 */
using System.Diagnostics;

namespace Pictavo.Tests.Guide;

/// <summary>The built player, headless, on one data folder: killed right after a collection, then started again.</summary>
public sealed class GuidePersistenceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pictavo-guide-kill-" + Guid.NewGuid().ToString("N"));

    public GuidePersistenceTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private ProcessStartInfo Player(string script)
    {
        // A new name per call keeps the second run's script from overwriting the first's.
        string path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"), "--headless", "--scene", "Geodome", "--data-dir", Path.Combine(_root, "data"), "--script", path })
            start.ArgumentList.Add(a);
        return start;
    }

    // The first run sleeps (nothing steps) once it has collected: however late the kill comes on a busy machine, it
    // lands right after the collection, before the idle reset could restart the scene and store the settings again.
    [Fact]
    public async Task ARoverCollected_JustBeforeAKill_IsStillCollectedAtTheNextStart_WithoutUnlockingAgain()
    {
        using (var first = Process.Start(Player("""
            frames 2
            press IntroductionClose
            aim MarsRover
            frames 3
            tap-on DoorLeft
            guide state
            sleep 600
            """))!)
        {
            var seen = new List<string>();
            var collected = new TaskCompletionSource();
            // The two output handlers run on pool threads, hence the lock around the list. A null
            // line marks the end of the stream.
            first.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (seen) seen.Add(e.Data);
                if (e.Data.Contains("Guide: collected 1; door Open; showing MarsRover")) collected.TrySetResult();
            };
            first.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (seen) seen.Add(e.Data); };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            // WhenAny does not throw on a timeout, so the assertion compares which task finished
            // first.
            var done = await Task.WhenAny(collected.Task, Task.Delay(TimeSpan.FromMinutes(2)));
            Assert.True(done == collected.Task, "The first run never collected the rover:\n" + string.Join("\n", seen));
            first.Kill(); // SIGKILL: nothing of the app's own shutdown runs
            // Kill returns before the process is gone. Waiting here keeps two players from using
            // the data folder at once.
            first.WaitForExit();
        }

        using var second = Process.Start(Player("""
            frames 5
            guide state
            expect-log "Guide: collected 1; door Closed; showing nothing"
            expect-anim IconMarsRover Unlocked
            expect-anim IconMarsRover Unlock false
            expect-anim IconZorbit Locked
            """))!;
        // Both reads start before the wait for exit: a child that fills an unread pipe would block
        // and not exit.
        var stdout = second.StandardOutput.ReadToEndAsync();
        var stderr = second.StandardError.ReadToEndAsync();
        await second.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromMinutes(2)).Token);
        string output = await stdout + await stderr;
        Assert.True(second.ExitCode == 0, output);
        Assert.Contains("Collectible 1 is True", output);
        Assert.DoesNotContain("OPENING DOOOOOR", output);

        var events = File.ReadAllLines(Path.Combine(_root, "data", Pictavo.Platform.Analytics.AnalyticsClient.FolderName, Pictavo.Platform.Analytics.AnalyticsClient.EventsFileName));
        // Counted over both runs: one unlock, from the first, but a start from each.
        Assert.Single(events, l => l.Contains("\"unlock\""));
        Assert.Equal(2, events.Count(l => l.Contains("\"start\"")));
    }
}
