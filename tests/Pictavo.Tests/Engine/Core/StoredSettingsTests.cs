/*
 * Tests the settings store that keeps typed values in a file inside a given folder. Most checks
 * write through one instance and read through a new one, so the values must have passed through
 * the disk. Further tests cover a damaged file, saving when the engine quits, and a child process
 * that is killed while it flushes.
 */
using System.Diagnostics;
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_RoundTripThroughTheFile_AndMissingKeysReadAsDefaults()
    {
        var s = new StoredSettings(_dir);
        s.SetInt("i", -7);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "Grüße \"x\"");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Flush();

        var t = new StoredSettings(_dir);
        Assert.Equal((-7, 0.1f, "Grüße \"x\""), (t.GetInt("i"), t.GetFloat("f"), t.GetString("s")));
        Assert.False(t.HasKey("gone"));
        Assert.Equal((0, 0f, ""), (t.GetInt("missing"), t.GetFloat("missing"), t.GetString("missing")));
        Assert.Equal(0, t.GetInt("s")); // a key of another type reads as missing
        t.DeleteAll();
        t.Flush();
        Assert.Empty(new StoredSettings(_dir).Keys);
    }

    [Fact]
    public void UnreadableFile_StartsEmpty_KeepsTheFileAside_AndWarns()
    {
        // Broken JSON stands in for a damaged file; the store must rename or copy it aside and
        // start empty instead of throwing.
        File.WriteAllText(Path.Combine(_dir, StoredSettings.FileName), "{ not json");
        var log = new Logger { ToConsole = false };
        var s = new StoredSettings(_dir, log);
        Assert.Empty(s.Keys);
        Assert.True(File.Exists(Path.Combine(_dir, StoredSettings.FileName + ".unreadable")));
        Assert.Contains(log.Captured, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void EngineQuit_FlushesTheStore()
    {
        using (var engine = TestEngines.Create(dataDir: _dir))
        {
            engine.StoredSettings.SetInt("visits", 3);
            engine.Quit();
        }
        // No Flush is called in this test, so the value can only be here if shutting down the
        // engine wrote it.
        Assert.Equal(3, new StoredSettings(_dir).GetInt("visits"));
    }

    [Fact]
    public void ProcessKilledDuringFlushes_LeavesAWholeOldOrNewState()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Pictavo.SettingsChild.dll");
        Assert.True(File.Exists(child), "the flushing child program is built beside the tests");
        // The fixed seed repeats the same delays on each run, though the exact point of the kill
        // still depends on the machine's timing.
        var random = new Random(5);
        int lastSeen = 0;
        for (int round = 0; round < 6; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", [child, _dir]) { RedirectStandardOutput = true })!;
            int flushed = 0;
            // Let it flush a few times, then kill it at a random moment inside its loop.
            while (flushed < 3 && p.StandardOutput.ReadLine() is { } line) flushed = int.Parse(line);
            Thread.Sleep(random.Next(0, 15));
            p.Kill();
            p.WaitForExit();

            var state = new StoredSettings(_dir, new Logger { ToConsole = false });
            int generation = int.Parse(state.GetString("generation"));
            Assert.True(generation >= 3, $"round {round}: generation {generation}");
            // Samples every 97th key from key0000 to key2910, 31 in all. Each must hold the same
            // number as "generation"; a differing one would mean that the file mixes two flushes.
            for (int k = 0; k < 3000; k += 97) Assert.Equal(generation, state.GetInt($"key{k:0000}"));
            // A file set aside would mean that the kill had left something the store could not
            // parse.
            Assert.False(File.Exists(Path.Combine(_dir, StoredSettings.FileName + ".unreadable")));
            lastSeen = generation;
        }
        Assert.True(lastSeen > 0);
    }
}
