using System.Text.Json;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;
using Pictavo.Platform.Analytics;

namespace Pictavo.Tests.Content.Museum;

/// <summary>The app's engine on its own data folder with the AR museum loaded, headless; the folder goes with it.</summary>
internal sealed class MuseumFixture : IDisposable
{
    public MuseumFixture(int seed = 5)
    {
        DataDir = Directory.CreateTempSubdirectory("pictavo-museum-").FullName;
        Engine = AppEngine.Create(new EngineOptions { DataDir = DataDir, LogToConsole = false, Seed = seed });
        Engine.LoadScene(ARMuseumScene.SceneName);
    }

    public string DataDir { get; }
    public EngineHost Engine { get; }

    public ScriptRunner RunScript(string script, float frameDuration = 1f / 60f, int maxFrames = 6000)
    {
        var runner = TryScript(script, frameDuration, maxFrames);
        Assert.True(runner.State == ScriptRunner.RunState.Done, runner.FailureReason);
        return runner;
    }

    /// <summary>Runs a script that may fail; the runner says how it ended.</summary>
    public ScriptRunner TryScript(string script, float frameDuration = 1f / 60f, int maxFrames = 6000)
    {
        var runner = new ScriptRunner(Engine, script, "test.txt", DataDir, Engine.SimulatedInput);
        HeadlessHost.Run(Engine, maxFrames, frameDuration, null, runner);
        return runner;
    }

    public void Step(float seconds) => Engine.Run(Math.Max(1, (int)MathF.Round(seconds * 60)), 1f / 60f);

    public T Find<T>() where T : class => Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    public SceneObject Object(string name) => Engine.FindObjectIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    /// <summary>Where a world point shows, in pixels from the bottom-left.</summary>
    public System.Numerics.Vector3 ScreenOf(System.Numerics.Vector3 world) => Camera.Main(Engine)!.WorldToScreenPoint(world);

    /// <summary>Where a point of the print (U, V from its top-left) shows, in pixels from the bottom-left.</summary>
    public System.Numerics.Vector3 ScreenOfPrint(float u, float v) =>
        ScreenOf(Pictavo.Content.Museum.PortraitLayout.Local(new System.Numerics.Vector2(u, v)));

    /// <summary>The last logged line that starts with <paramref name="prefix"/>.</summary>
    public string LastLine(string prefix) =>
        Engine.Log.Captured.Select(e => e.Message).LastOrDefault(m => m.StartsWith(prefix, StringComparison.Ordinal))
        ?? throw new Xunit.Sdk.XunitException($"no log line starts with '{prefix}'");

    public Color32[] Png(string file)
    {
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(Path.Combine(DataDir, file))));
        return t.GetPixels32();
    }

    /// <summary>The values of analytics parameter <paramref name="name"/> stored so far, in order.</summary>
    public List<string> EventValues(string name)
    {
        string path = Path.Combine(DataDir, AnalyticsClient.FolderName, AnalyticsClient.EventsFileName);
        var values = new List<string>();
        if (!File.Exists(path)) return values;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            if (!doc.RootElement.TryGetProperty("params", out var ps)) continue;
            foreach (var p in ps.EnumerateArray())
                if (p.GetProperty("name").GetString() == name) values.Add(p.GetProperty("value").GetString() ?? "");
        }
        return values;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
