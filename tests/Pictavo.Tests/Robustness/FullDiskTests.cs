/*
 * Takes stored settings, analytics events and a screenshot through one small disk in three phases:
 * all write while there is room, all report errors once Fill has used it up, and settings and
 * events are stored again after Free. Settings and the analytics client share one logger, while
 * the engine logs the screenshot's failure to its own.
 */
using System.Text.Json;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Robustness;

/// <summary>A disk that fills up while the app runs: each write fails with an error logged, the old file stays, the app goes on.</summary>
public sealed class FullDiskTests
{
    [TinyDiskFact]
    public async Task SettingsFlush_EventsAppend_AndScreenshot_OnAFullDisk_KeepTheOldFiles_AndRecoverOnceThereIsRoom()
    {
        using var disk = new TinyDisk();
        string data = disk.Folder;
        var log = new Logger { ToConsole = false };
        var settings = new StoredSettings(data, log);
        settings.SetString("Language", "DE");
        Assert.True(settings.Flush());
        using var engine = new EngineHost(new EngineOptions { LogToConsole = false, DataDir = Path.Combine(data, "engine") });
        var capture = engine.GetOrAddModule<RenderModule>().Capture;
        var cam = engine.CreateObject("cam").AddComponent<Camera>();
        cam.SceneObject.Tag = Camera.MainCameraTag;
        cam.TargetTexture = new RenderTexture(64, 64);
        // Blue here and red for the second shot, so a picture written on the full disk could not
        // equal the old file.
        cam.TargetTexture.Clear(new Color32(0, 0, 255));
        var first = capture.Request("shot.png");
        engine.Run(2);
        Assert.True(await first);
        string shot = Path.Combine(data, "engine", "shot.png");
        byte[] oldShot = File.ReadAllBytes(shot);

        using (var client = new AnalyticsClient(data, "device", log: log))
        {
            client.LogEvent("before");
            disk.Fill();

            settings.SetString("Language", "FR");
            // The value stays pending after a failure: the flush after Free stores "FR" without
            // setting it again. The second failure must not log a second error, as the Single
            // below demands.
            Assert.False(settings.Flush());
            Assert.False(settings.Flush());
            Assert.Equal("DE", new StoredSettings(data).GetString("Language"));
            Assert.Single(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Stored settings could not be written"));
            Assert.False(File.Exists(Path.Combine(data, StoredSettings.FileName + ".tmp")));

            // Enough events to need more room than the file's last page has.
            for (int i = 0; i < 100; i++) client.LogEvent("during", AnalyticsParameter.Of("padding", new string('x', 200)));
            Assert.Contains(log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Analytics event could not be stored"));

            cam.TargetTexture.Clear(new Color32(255, 0, 0));
            var second = capture.Request("shot.png");
            engine.Run(2);
            Assert.False(await second);
            Assert.Equal(oldShot, File.ReadAllBytes(shot));
            Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("shot.png"));

            disk.Free();
            Assert.True(settings.Flush());
            client.LogEvent("after");
        }
        Assert.Equal("FR", new StoredSettings(data).GetString("Language"));
        // Parsing each line also shows that no half-written event stayed in the file.
        var names = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal("before", names[0]);
        Assert.Equal("after", names[^1]);
        // How many "during" events still fitted is left open; with none, the middle is empty and
        // the check passes.
        Assert.All(names.Skip(1).SkipLast(1), n => Assert.Equal("during", n));
    }
}
