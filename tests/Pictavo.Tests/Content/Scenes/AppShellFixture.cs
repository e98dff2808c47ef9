using System.Text.Json;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>
/// The app's engine on a fresh data folder, headless and offline (so the About screen's download never leaves the
/// machine), with a scene loaded: what the shell's scene tests start from. The folder goes with the fixture.
/// </summary>
internal sealed class AppShellFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="withoutScene">A registered scene left out of this app, as a demo that has not landed yet.</param>
    public AppShellFixture(string? scene = "MainMenu", Action<StoredSettings>? settings = null, string? dataDir = null, string? withoutScene = null)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("pictavo-shell-").FullName;
        Engine = new EngineHost(new EngineOptions { DataDir = DataDir, LogToConsole = false, Seed = 3 });
        var all = new SceneRegistry();
        SceneCatalog.RegisterAll(all);
        foreach (var builder in all.Builders)
            if (builder.Name != withoutScene) Engine.SceneRegistry.Register(builder);
        AppEngine.Configure(Engine);
        Engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        settings?.Invoke(Engine.StoredSettings);
        if (scene != null) Engine.LoadScene(scene);
    }

    public string DataDir { get; }
    public EngineHost Engine { get; }

    public void Step(int frames = 1) => Engine.Run(frames, Frame);

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Frame));

    public ScriptRunner RunScript(string script, int maxFrames = 6000)
    {
        var runner = new ScriptRunner(Engine, script, "test.txt", DataDir, Engine.SimulatedInput);
        HeadlessHost.Run(Engine, maxFrames, Frame, null, runner);
        return runner;
    }

    public SceneObject Named(string name) =>
        Engine.LoadedScenes.SelectMany(s => s.AllObjects()).Single(o => o.Name == name && o.IsAlive);

    public string EventsPath => Path.Combine(DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);

    /// <summary>The analytics lines, as "event:NAME:first parameter value" or "property:NAME=VALUE".</summary>
    public List<string> Analytics()
    {
        if (!File.Exists(EventsPath)) return [];
        using var stream = new FileStream(EventsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.TryGetProperty("userProperty", out var p)) lines.Add($"property:{p.GetString()}={root.GetProperty("value").GetString()}");
            else lines.Add($"event:{root.GetProperty("event").GetString()}:{root.GetProperty("params")[0].GetProperty("value")}");
        }
        return lines;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
