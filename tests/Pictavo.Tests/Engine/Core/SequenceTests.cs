/*
 * Tests sequences, which are iterators that the engine resumes according to the Wait they yield,
 * along with delayed calls by method name and broadcast messages. Runner supplies the iterators
 * and writes a mark to Seen at each point of interest, so that most tests compare an exact order
 * or count. A started sequence runs at once up to its first yield, which is why the counts include
 * one entry from before any step. Several tests cover the ways of stopping a sequence: by name, by
 * handle, by deactivation and by destruction.
 */
using Pictavo.Engine;

namespace Pictavo.Tests.Engine.Core;

public sealed class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Seen = [];

        public IEnumerator<Wait?> WaitTwoSeconds()
        {
            Seen.Add($"begin@{Time.FrameCount}");
            yield return Wait.Seconds(2);
            Seen.Add($"end@{Time.FrameCount}");
        }

        /// <summary>
        /// Adds its name once when started and once more on each resume, so the number of entries
        /// is one plus the frames it lived through.
        /// </summary>
        public IEnumerator<Wait?> Ticker(string name)
        {
            while (true)
            {
                Seen.Add(name);
                yield return null;
            }
        }

        public IEnumerator<Wait?> EndOfFrameThenPhysics()
        {
            yield return Wait.EndOfFrame;
            Seen.Add("end-of-frame");
            yield return Wait.PhysicsStep;
            Seen.Add("physics");
        }

        public IEnumerator<Wait?> Outer()
        {
            Seen.Add("outer-start");
            // Starting Inner runs it up to its first yield straight away; Outer then waits on the
            // returned handle, not on a number of frames.
            yield return Wait.For(StartSequence(Inner()));
            Seen.Add("outer-end");
        }

        private IEnumerator<Wait?> Inner()
        {
            yield return null;
            yield return null;
            Seen.Add("inner-end");
        }

        protected override void LateUpdate() => Seen.Add("late");
        protected override void FixedUpdate() => Seen.Add("fixed");

        public void Ping() => Seen.Add($"ping@{Time.FrameCount}");
    }

    [Theory]
    [InlineData(30, 60)]
    [InlineData(60, 120)]
    public void TwoSecondWait_LastsTwoSeconds_AtAnyFrameRate(int fps, int frames)
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        engine.Step(1f / fps); // frame 1
        r.StartSequence(r.WaitTwoSeconds());
        // At 30 fps this runs 59 frames, about 1.97 s, so the wait may not have ended yet. One
        // more frame completes the 2 s, and the end mark falls in frame 61.
        engine.Run(frames - 1, 1f / fps);
        Assert.Equal(["begin@1"], Marks(r));
        engine.Step(1f / fps);
        Assert.Equal(["begin@1", $"end@{1 + frames}"], Marks(r));
    }

    /// <summary>
    /// Leaves out the "late" and "fixed" entries that Runner's own hooks add in the same list.
    /// </summary>
    private static IEnumerable<string> Marks(Runner r) => r.Seen.Where(x => x.StartsWith("begin", StringComparison.Ordinal) || x.StartsWith("end@", StringComparison.Ordinal));

    [Fact]
    public void EndOfFrameWait_ResumesAfterTheFrameHooks_AndPhysicsWaitInTheNextStep()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        // This first 10 ms is half a physics step, so the next frame completes one.
        engine.Step(0.01f);
        r.Seen.Clear();
        r.StartSequence(r.EndOfFrameThenPhysics());
        engine.Step(0.01f); // physics step of 20 ms completes in this frame
        Assert.Equal(["fixed", "late", "end-of-frame"], r.Seen);
        engine.Step(0.01f);
        engine.Step(0.01f);
        // The physics wait begins only after that frame's physics has passed. The third frame
        // brings the time to 30 ms and has no physics step; the fourth reaches 40 ms, where the
        // sequence resumes right after FixedUpdate and before LateUpdate.
        Assert.Equal(["fixed", "late", "end-of-frame", "late", "fixed", "physics", "late"], r.Seen);
    }

    [Fact]
    public void Deactivation_StopsSequences_DisablingDoesNot()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        r.StartSequence("Ticker", "t");
        engine.Step(0.01f);
        r.Enabled = false;
        engine.Step(0.01f);
        // One entry comes from the start, one from the first step and one from the step while the
        // component was disabled.
        Assert.Equal(3, r.Seen.Count(x => x == "t"));
        r.SceneObject.SetActive(false);
        // Activating the object again must not revive the stopped sequence, so the count stays at
        // 3 over the next frames.
        r.SceneObject.SetActive(true);
        engine.Run(3, 0.01f);
        Assert.Equal(3, r.Seen.Count(x => x == "t"));
    }

    [Fact]
    public void ARoutineStartedUnderAName_StopsByThatName()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        var named = r.StartSequence(r.Ticker("a"), "Ticker");
        // Runs the same iterator method but is started without a name, so stopping "Ticker" must
        // leave it alone.
        var unnamed = r.StartSequence(r.Ticker("b"));
        r.StopSequence("Ticker");
        engine.Run(2, 0.01f);
        Assert.Equal((true, false), (named.IsDone, unnamed.IsDone));
        Assert.Equal(1, r.Seen.Count(x => x == "a"));
    }

    [Fact]
    public void StopByName_StopsEveryInstance_AndOnlyThose()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        r.StartSequence("Ticker", "a");
        r.StartSequence("Ticker", "a");
        var other = r.StartSequence(r.Ticker("b"));
        r.StopSequence("Ticker");
        engine.Run(2, 0.01f);
        // Both instances wrote "a" once at their start and were stopped before any frame; "b" has
        // its start plus two frames, which makes 3.
        Assert.Equal(2, r.Seen.Count(x => x == "a"));
        Assert.Equal(3, r.Seen.Count(x => x == "b"));
        Assert.False(other.IsDone);
        r.StopAllSequences();
        Assert.True(other.IsDone);
    }

    [Fact]
    public void WaitForAnotherSequence_ResumesWhenItEnds()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        r.StartSequence(r.Outer());
        engine.Run(3, 0.01f);
                // The inner sequence waits two frames; the outer one resumes in the same phase as the inner one ends.
        Assert.Equal(["outer-start", "late", "inner-end", "outer-end", "late", "late"], r.Seen.Where(x => x != "fixed"));
    }

    [Fact]
    public void DestroyingTheComponent_StopsItsSequencesAndCalls()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        var s = r.StartSequence(r.Ticker("t"));
        r.Invoke("Ping", 0.05f);
        // Destroys only the component, before the call due at 0.05 s; the ten frames that follow
        // run to 0.1 s, well past that time.
        engine.Destroy(r);
        engine.Run(10, 0.01f);
        Assert.True(s.IsDone);
        Assert.DoesNotContain(r.Seen, x => x.StartsWith("ping", StringComparison.Ordinal));
    }

    [Fact]
    public void DelayedAndRepeatingCalls_FireOnScaledTime_AndCancel()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        r.Invoke("Ping", 0.1f);
        engine.Run(10, 0.01f);
        Assert.Equal(["ping@10"], r.Seen.Where(x => x.StartsWith("ping", StringComparison.Ordinal)));
        r.Seen.Clear();
        r.InvokeRepeating("Ping", 0f, 0.05f);
        engine.Run(11, 0.01f);
        // Repeats are counted from the time a call was due, not from the frame in which it ran.
        // The first is due at 0.10 s and runs in frame 11; the next are due at 0.15 s and 0.20 s,
        // so frames 15 and 20. Counting from frame 11 would give 16 and 21.
        Assert.Equal(["ping@11", "ping@15", "ping@20"], r.Seen.Where(x => x.StartsWith("ping", StringComparison.Ordinal)));
        Assert.True(r.IsInvoking("Ping"));
        r.CancelInvoke("Ping");
        Assert.False(r.IsInvoking());
        r.Seen.Clear();
        engine.Run(20, 0.01f);
        Assert.DoesNotContain(r.Seen, x => x.StartsWith("ping", StringComparison.Ordinal));
    }

    [Fact]
    public void InvokeOfAMissingMethod_LogsAnError()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        r.Invoke("Nope", 0f);
        // No step has run, so the error has to be logged by the Invoke call itself.
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("Nope"));
    }

    private sealed class Receiver : Behaviour
    {
        public object? Got;
        public void OnLanguage(string code) => Got = code;
    }

    [Fact]
    public void MessageToAll_ReachesReceivers_AndSkipsOthersAndInactiveObjects()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("a").AddComponent<Receiver>();
        var b = engine.CreateObject("b").AddComponent<Receiver>();
        // Runner has no OnLanguage method; the broadcast must pass over it without logging an
        // error.
        engine.CreateObject("none").AddComponent<Runner>();
        b.SceneObject.SetActive(false);
        engine.SendMessageToAll("OnLanguage", "FR");
        Assert.Equal("FR", a.Got);
        Assert.Null(b.Got);
        Assert.DoesNotContain(engine.Log.Captured, e => e.Level >= LogLevel.Error);
    }
    [Fact]
    public void SequencesStoppedByTheirHandle_AreForgotten_SoTheirDestroyedOwnerCanBeCollected()
    {
        using var engine = TestEngines.Create();
        var owner = StartAndStopManyThenDestroy(engine);
        // Completes the deferred destruction; until then the engine still has the owner in its
        // scene.
        engine.Run(1, 0.01f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, engine.Sequences.RunningCount);
        Assert.False(owner.TryGetTarget(out _));
    }

    // Out of line, so no local of the test method keeps the behaviour alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Runner> StartAndStopManyThenDestroy(EngineHost engine)
    {
        var r = engine.CreateObject("fader").AddComponent<Runner>();
        // A fade that stops its last fade before starting the next one.
        Sequence? last = null;
        for (int i = 0; i < 50; i++)
        {
            // On the first pass last is null, so StopSequence has to accept null and do nothing.
            r.StopSequence(last);
            last = r.StartSequence(r.Ticker("fade"));
        }
        // Of the 50 sequences started, 49 were stopped, and stopped ones must leave the count
        // immediately rather than at the next frame.
        Assert.Equal(1, engine.Sequences.RunningCount);
        r.StopSequence(last);
        Assert.Equal(0, engine.Sequences.RunningCount);
        // Stops a sequence in the middle of a timed wait, to show that a pending wait does not
        // keep its owner reachable either.
        r.StartSequence(r.WaitTwoSeconds()).Stop();
        engine.Destroy(r.SceneObject);
        return new WeakReference<Runner>(r);
    }

    [Fact]
    public void StoppingASequenceByItsHandle_ResumesTheSequenceWaitingForIt()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject("r").AddComponent<Runner>();
        var inner = r.StartSequence(r.Ticker("inner"));
        r.StartSequence(WaitFor(inner, r));
        engine.Run(2, 0.01f);
        // No step follows before the check, so stopping the inner sequence must resume the waiting
        // one within this call.
        inner.Stop();
        Assert.Contains("after-inner", r.Seen);
    }

    private static IEnumerator<Wait?> WaitFor(Sequence other, Runner r)
    {
        yield return Wait.For(other);
        r.Seen.Add("after-inner");
    }
}
