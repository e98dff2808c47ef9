/*
 * Runs short text scripts against a small scene and checks the commands that address scene objects
 * by name. Stage builds the scene, Run plays a script through the headless host to its end, and
 * the tests then read the runner's state, its failure reason, the captured log and the counters on
 * the Pressable components. One test drives the runner frame by frame instead, because it has to
 * change the scene while a command is still waiting.
 */
using System.Numerics;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Engine.Hosting;

public sealed class ObjectScriptCommandsTests
{
    /// <summary>
    /// Counts pointer hooks, and through InspectDetails supplies the "pressed N" text that ends the
    /// line logged by inspect.
    /// </summary>
    private sealed class Pressable : Behaviour, IInspectDetails
    {
        public int Downs, Ups;
        protected override void OnPointerDown() => Downs++;
        protected override void OnPointerUp() => Ups++;
        public string InspectDetails() => $"pressed {Downs}";
    }

    /// <summary>A camera at z = −5 looking at two boxes: "Near" at the origin, "Far" behind it, "Side" to the right.</summary>
    private static EngineHost Stage()
    {
        var engine = TestEngines.Create();
        AppEngine.Configure(engine);
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        // From the camera on the z axis, Near covers Far, while Side stands two units off the axis
        // and stays in view; the hidden-object case depends on this layout.
        foreach (var (name, at) in new[] { ("Near", Vector3.Zero), ("Far", new Vector3(0, 0, 3)), ("Side", new Vector3(2, 0, 0)) })
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Pressable>();
        }
        return engine;
    }

    private static ScriptRunner Run(EngineHost engine, string text)
    {
        var runner = new ScriptRunner(engine, text, "t.txt", Path.GetTempPath(), engine.SimulatedInput);
        // The limit of 2000 frames is about 33 s of engine time, so a script that waits forever
        // still ends the test.
        HeadlessHost.Run(engine, 2000, 1f / 60f, null, runner);
        return runner;
    }

    [Fact]
    public void TapOn_PressesTheObjectThroughThePointerRoute_AndInspectAddsComponentDetails()
    {
        using var engine = Stage();
        var runner = Run(engine, """
            tap-on Side
            drag-on Near 40 0 0.2
            inspect Side
            """);
        Assert.Equal(ScriptRunner.RunState.Done, runner.State);
        Assert.Equal((1, 1), (P(engine, "Side").Downs, P(engine, "Side").Ups));
        // The drag begins with a press on Near, so it counts as one down there just as a tap
        // would.
        Assert.Equal(1, P(engine, "Near").Downs);
        Assert.Contains(engine.Log.Captured, l => l.Message ==
            "inspect Side: active yes, renderer off, collider on, colour none, position 2 0 0, scale 1, yaw 0, pressed 1");
    }

    [Theory]
    [InlineData("tap-on Far", "'Far' is hidden behind 'Near'")]
    [InlineData("tap-on Nobody", "no object named 'Nobody'")]
    [InlineData("inspect Twin", "2 objects are named 'Twin'")]
    [InlineData("expect-active Side no 0.5", "'Side' is active after 0.5 s")]
    [InlineData("expect-count Si 2 0.2", "1 active objects start with 'Si', expected 2 after 0.2 s")]
    [InlineData("expect-anim Side Idle 0.1", "'Side' has no animator")]
    public void FailingChecks_SayWhatWasFound(string line, string reason)
    {
        using var engine = Stage();
        engine.CreateObject("Twin");
        // The second Twin is inactive yet still makes the name ambiguous, so inspect counts both.
        engine.CreateObject("Twin").SetActive(false);
        var runner = Run(engine, line);
        Assert.Equal(ScriptRunner.RunState.Failed, runner.State);
        Assert.Equal($"t.txt:1: {line}: {reason}", runner.FailureReason);
    }

    [Fact]
    public void ExpectActive_WaitsUntilTheObjectChanges()
    {
        using var engine = Stage();
        var side = engine.FindObject("Side")!;
        engine.CreateObject("switch").AddComponent<Pressable>();
        var runner = new ScriptRunner(engine, "expect-active Side no 2\nexpect-count Ne 1", "t.txt", Path.GetTempPath(), engine.SimulatedInput);
        // Thirty frames are 0.5 s, well inside the command's 2 s limit, so the runner must still
        // be waiting. BeforeFrame comes before each Step so that the script acts ahead of the
        // frame.
        for (int i = 0; i < 30; i++) { runner.BeforeFrame(); engine.Step(1f / 60f); }
        Assert.Equal(ScriptRunner.RunState.Running, runner.State);
        side.SetActive(false);
        // Five frames have to be enough for both commands: Side is now inactive, and Near is the
        // one object whose name starts with "Ne".
        for (int i = 0; i < 5 && runner.State == ScriptRunner.RunState.Running; i++) { runner.BeforeFrame(); engine.Step(1f / 60f); }
        Assert.Equal(ScriptRunner.RunState.Done, runner.State);
    }

    private static Pressable P(EngineHost engine, string name) => engine.FindObjectIncludingInactive(name)!.GetComponent<Pressable>()!;
}
