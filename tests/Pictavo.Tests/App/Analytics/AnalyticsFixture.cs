/*
 * Gives an analytics test its own engine on a unique temporary folder and turns the stored JSON
 * lines back into short strings. The constructor builds the engine, applies the test's settings
 * and then adds the module. Events and UserProperties read the same file but pick different lines
 * from it. Dispose shuts the engine down before deleting the folder.
 */
using System.Text.Json;
using Pictavo.Engine;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.App.Analytics;

/// <summary>An engine with its own data folder and analytics module; reads back what the client stored.</summary>
internal sealed class AnalyticsFixture : IDisposable
{
    public AnalyticsFixture(Action<StoredSettings>? settings = null, bool addModule = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "pictavo-appevents-" + Guid.NewGuid().ToString("N"));
        Engine = new EngineHost(new EngineOptions { LogToConsole = false, DataDir = Folder, Seed = 1 });
        // Settings go in before the module is added, so it finds them in place when it starts.
        settings?.Invoke(Engine.StoredSettings);
        if (addModule) Engine.GetOrAddModule<AnalyticsModule>();
    }

    public string Folder { get; }
    public EngineHost Engine { get; }
    public string EventsPath => Path.Combine(Folder, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

    /// <summary>Every stored event as "name(param:type=value, ...)".</summary>
    public List<string> Events()
    {
        if (!File.Exists(EventsPath)) return [];
        // Sharing read and write access lets the file be opened while the client still holds it
        // for writing.
        using var stream = new FileStream(EventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var events = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // Lines without an "event" field, such as user properties, are skipped.
            if (!root.TryGetProperty("event", out var name)) continue;
            var ps = root.GetProperty("params").EnumerateArray()
                .Select(p => $"{p.GetProperty("name").GetString()}:{p.GetProperty("type").GetString()}={p.GetProperty("value").GetRawText().Trim('"')}");
            events.Add($"{name.GetString()}({string.Join(", ", ps)})");
        }
        return events;
    }

    /// <summary>
    /// Gives "name=value" in file order, or an empty list when nothing was stored.
    /// </summary>
    public List<string> UserProperties()
    {
        if (!File.Exists(EventsPath)) return [];
        return File.ReadAllLines(EventsPath)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(r => r.TryGetProperty("userProperty", out _))
            .Select(r => r.GetProperty("userProperty").GetString() + "=" + r.GetProperty("value").GetString())
            .ToList();
    }

    public void Dispose()
    {
        Engine.Dispose();
        // A folder that was never created or is still in use must not fail the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
