using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Content.Scenes;

/// <summary>
/// The app's engine on its own data folder with the coloring book loaded, headless: what every coloring-book test
/// starts from. The folder goes with the fixture.
/// </summary>
internal sealed class ColoringBookFixture : IDisposable
{
    public ColoringBookFixture(int? seed, bool loadScene = true)
    {
        DataDir = Directory.CreateTempSubdirectory("pictavo-coloring-").FullName;
        Engine = AppEngine.Create(new EngineOptions { DataDir = DataDir, LogToConsole = false, Seed = seed });
        if (loadScene) Engine.LoadScene(ColoringBookScene.SceneName);
    }

    public string DataDir { get; }
    public EngineHost Engine { get; }
    public ARTrackingModule Tracker => Engine.GetOrAddModule<ARTrackingModule>();

    public void Step(int frames) => Engine.Run(frames, 1f / 60f);

    /// <summary>Runs a script to its end (or <paramref name="maxFrames"/>) the way the headless player does.</summary>
    public ScriptRunner RunScript(string script, int maxFrames = 3000)
    {
        var runner = new ScriptRunner(Engine, script, "test.txt", DataDir, Engine.SimulatedInput);
        HeadlessHost.Run(Engine, maxFrames, 1f / 60f, null, runner);
        return runner;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
