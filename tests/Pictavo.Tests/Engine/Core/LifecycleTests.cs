/*
 * Records the order in which behaviours receive their hooks and compares it with exact lists.
 * Recorders append "name:hook" to a list shared by the test, which is cleared between phases so
 * that each comparison covers one action or frame. Together the tests cover creation, activation,
 * changes made in the middle of a frame, scene building and hooks that throw.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Hooks_RunInFrameOrder_FromCreationToQuit()
    {
        var events = new List<string>();
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("a");
        // The object is active, so awake and enable run inside this call, while start waits for
        // the first step.
        var r = o.AddRecorder(events, "a");
        Assert.Equal(["a:awake", "a:enable"], events);

        events.Clear();
        // 0.02 s is exactly one physics step, so the fixed hook appears once.
        engine.Step(0.02f);
        Assert.Equal(["a:start", "a:fixed", "a:update", "a:late"], events);

        events.Clear();
        r.Enabled = false;
        r.Enabled = true;
        // Outside a frame the destruction takes effect at once, so both objects are already dead
        // in the assertions below.
        engine.Destroy(o);
        Assert.Equal(["a:disable", "a:enable", "a:disable", "a:destroy"], events);
        Assert.False(o.IsAlive);
        Assert.False(r.IsAlive);

        var q = engine.CreateObject("q");
        q.AddRecorder(events, "q");
        // Drops q's awake and enable, leaving only what quitting raises.
        events.Clear();
        engine.Quit();
        Assert.Equal(["q:quit"], events);
    }

    /// <summary>
    /// Changes the scene from inside its own Update, one change per frame. Victim must be set
    /// before the first step, since frame 1 uses it without a null check.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public List<string> Events = [];
        public SceneObject? Victim;
        public int Frame;

        protected override void Update()
        {
            Frame++;
            if (Frame == 1)
            {
                var child = Engine.CreateObject("spawned");
                child.AddRecorder(Events, "spawned");
                Victim!.SetActive(true);
            }
            if (Frame == 2) Destroy(Victim);
        }
    }

    [Fact]
    public void ObjectsCreatedActivatedAndDestroyedDuringAFrame_JoinAndLeaveAtKnownPoints()
    {
        var events = new List<string>();
        using var engine = TestEngines.Create();
        var victim = engine.CreateObject("victim");
        victim.SetActive(false);
        victim.AddRecorder(events, "victim");
        var spawner = engine.CreateObject("spawner").AddComponent<Spawner>();
        spawner.Events = events;
        spawner.Victim = victim;
        Assert.Empty(events); // inactive: no awake yet

        engine.Step(0.01f); // no physics step at 10 ms
        // Made active during the frame hooks: awake and enabled at once, but no frame hook before their start.
        Assert.Equal(["spawned:awake", "spawned:enable", "victim:awake", "victim:enable"], events);
        events.Clear();

        // The two 10 ms frames add up to one physics step, so fixed hooks run now. Starts follow
        // the order of activation, spawned before victim, while the later hooks run victim first,
        // the older object.
        engine.Step(0.01f);
        // Started this frame; the victim is destroyed at the end of the frame, after its hooks.
        Assert.Equal(
            ["spawned:start", "victim:start", "victim:fixed", "spawned:fixed", "victim:update", "spawned:update",
             "victim:late", "spawned:late", "victim:disable", "victim:destroy"],
            events);
        Assert.False(victim.IsAlive);
    }

    [Fact]
    public void InactiveObject_DefersAwakeUntilActivated_AndChildFollowsParent()
    {
        var events = new List<string>();
        using var engine = TestEngines.Create();
        var parent = engine.CreateObject("p");
        var child = engine.CreateObject("c", parent.Transform);
        parent.SetActive(false);
        // The child is itself active but its parent is not, which is enough to hold back awake.
        child.AddRecorder(events, "c");
        Assert.Empty(events);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["c:awake", "c:enable"], events);
        parent.SetActive(false);
        Assert.Equal("c:disable", events[^1]);
    }

    [Fact]
    public void SceneBuild_SetsFieldsBeforeAwake()
    {
        using var engine = TestEngines.Create();
        string? seen = null;
        // Awake waits until the builder has set the fields. Had it run inside AddComponent, as it
        // does for an active object outside a scene build, Seen would still be null and nothing
        // would be reported.
        engine.SceneRegistry.Register("s", scene =>
        {
            var probe = scene.CreateObject("x").AddComponent<FieldProbe>();
            probe.Value = "set by builder";
            probe.Seen = v => seen = v;
        });
        engine.LoadScene("s");
        Assert.Equal("set by builder", seen);
    }

    private sealed class FieldProbe : Behaviour
    {
        public string Value = "";
        public Action<string>? Seen;
        protected override void Awake() => Seen?.Invoke(Value);
    }

    [Fact]
    public void ExceptionInAHook_IsLogged_AndOtherBehavioursStillRun()
    {
        using var engine = TestEngines.Create();
        var events = new List<string>();
        // The throwing behaviour is created first, and its exception must neither leave Step nor
        // keep the second object from its update.
        engine.CreateObject("bad").AddComponent<Thrower>();
        engine.CreateObject("good").AddRecorder(events, "g");
        engine.Step(0.01f);
        Assert.Contains("g:update", events);
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
