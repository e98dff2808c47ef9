/*
 * Checks scene loading, both immediate and in the background, against two small registered scenes.
 * Each scene creates one object with a recorder, so the shared event list shows which scene was
 * built or torn down. A background load is requested from a behaviour's Update and completes in
 * the following step, while unknown scenes leave the current one in place.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class SceneTests
{
    private static EngineHost WithScenes(List<string> events)
    {
        var engine = TestEngines.Create();
        // The order of registration sets the build index: "first" gets 0 and "second" gets 1, the
        // number that Loader asks for.
        engine.SceneRegistry.Register("first", s => s.CreateObject("one").AddRecorder(events, "one"));
        engine.SceneRegistry.Register("second", s => s.CreateObject("two").AddRecorder(events, "two"));
        return engine;
    }

    [Fact]
    public void BackgroundLoad_ReplacesTheSceneAFrameLater_AndPersistentObjectsSurvive()
    {
        var events = new List<string>();
        using var engine = WithScenes(events);
        engine.LoadScene("first");
        var keeper = engine.CreateObject("keeper");
        engine.DontDestroyOnLoad(keeper);
        var doomed = engine.FindObject("one")!;

        var loader = engine.CreateObject("loader").AddComponent<Loader>();
        engine.Step(0.01f); // the frame of the request: not yet
        var op = loader.Operation!;
        Assert.False(op.IsDone);
        Assert.Equal("first", engine.ActiveScene.Name);
        engine.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal("second", engine.ActiveScene.Name);
        Assert.Equal(1, engine.ActiveScene.BuildIndex);
        Assert.False(doomed.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.True(keeper.IsPersistent);
        Assert.NotNull(engine.FindObject("keeper"));
        Assert.Contains("one:destroy", events);
        Assert.Contains("two:awake", events);
    }

    private sealed class Loader : Behaviour
    {
        public SceneLoadOperation? Operation;
        /// <summary>
        /// The null-coalescing assignment makes the request only once, however many frames this
        /// behaviour lives.
        /// </summary>
        protected override void Update() => Operation ??= Engine.LoadSceneAsync(1);
    }

    [Fact]
    public void LoadingAnUnknownScene_LogsAndKeepsTheCurrentOne()
    {
        var events = new List<string>();
        using var engine = WithScenes(events);
        engine.LoadScene("first");
        engine.LoadScene("nope");
        // Only indexes 0 and 1 are registered. This call and the unknown name before it must each
        // log one error, which makes two.
        engine.LoadScene(9);
        Assert.Equal("first", engine.ActiveScene.Name);
        Assert.Equal(2, engine.Log.Captured.Count(e => e.Level == LogLevel.Error));
    }
}
