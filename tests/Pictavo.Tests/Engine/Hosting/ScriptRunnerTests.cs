/*
 * Checks how a text script is read, timed and turned into input, and how a failing line is
 * reported. Most tests use Setup for an engine with a TouchLog, then Run to play the script in
 * fixed steps of 1/60 s, and compare what the component saw or how the runner ended. The last test
 * starts the built player as a separate process, since exit codes and printed output can be seen
 * only from outside.
 */
using System.Diagnostics;
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Tests.Engine.Core;

namespace Pictavo.Tests.Engine.Hosting;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Sees input as any game component would, so its list shows what reached the engine and not
    /// merely what the script asked for.
    /// </summary>
    private sealed class TouchLog : Behaviour
    {
        public readonly List<string> Seen = [];
        protected override void Update()
        {
            foreach (var t in Input.Touches) Seen.Add($"{t.Phase}@{t.Position.X},{t.Position.Y}");
            if (Input.GetKeyDown(Key.P)) Seen.Add("P");
            // At 1/60 s a frame, frame 30 is half a second in; the expect-log cases rely on this
            // line appearing then and only once.
            if (Time.FrameCount == 30) Log.Info("half a second passed");
        }
    }

    private static (EngineHost, TouchLog) Setup()
    {
        var engine = TestEngines.Create();
        var log = engine.CreateObject("log").AddComponent<TouchLog>();
        return (engine, log);
    }

    private static ScriptRunner Run(EngineHost engine, string text, int maxFrames = 2000)
    {
        // The name "test.txt" is what failure reasons start with, followed by the number of the
        // failing line.
        var runner = new ScriptRunner(engine, text, "test.txt", Path.GetTempPath(), engine.SimulatedInput);
        HeadlessHost.Run(engine, maxFrames, 1f / 60f, null, runner);
        return runner;
    }

    [Fact]
    public void TapDragAndKey_ReachTheEngineAsTouchesAndKeys_FromTheTopLeft()
    {
        var (engine, log) = Setup();
        using var _ = engine;
        var runner = Run(engine, """
            # a comment line
            tap 100 700
            drag 10 10 110 10 0.1   # trailing comment
            key p
            """);
        Assert.Equal(ScriptRunner.RunState.Done, runner.State);
        // Scripts count y from the top and the engine from the bottom: on a screen 720 high, 700
        // becomes 20, and the drag's 10 becomes 710.
        Assert.Equal("Began@100,20", log.Seen[0]);
        Assert.Equal("Ended@100,20", log.Seen[1]);
        Assert.Equal("Began@10,710", log.Seen[2]);
        Assert.Contains(log.Seen, s => s.StartsWith("Moved@", StringComparison.Ordinal));
        Assert.Contains("Ended@110,710", log.Seen);
        // The key comes last in the list, so the drag had ended before the next command ran.
        Assert.Equal("P", log.Seen[^1]);
    }

    [Theory]
    [InlineData("expect-log")]
    // Commands are read in any case; the log must be kept for this one too.
    [InlineData("Expect-Log")]
    public void ExpectLog_WaitsForALineLoggedLater_AndWaitUsesEngineTime(string command)
    {
        var (engine, _) = Setup();
        using var __ = engine;
        var runner = Run(engine, command + " \"half a second\" 2\nwait 1");
        Assert.Equal(ScriptRunner.RunState.Done, runner.State);
        // The log line comes at frame 30 and the wait adds 60 frames, which gives 90; the two
        // spare frames allow for the handover between commands.
        Assert.InRange(engine.Time.FrameCount, 90, 92);
    }

    [Fact]
    public void Sleep_HoldsTheRunInRealTime_WithoutSteppingAFrame()
    {
        var (engine, _) = Setup();
        using var __ = engine;
        var clock = Stopwatch.StartNew();
        var runner = Run(engine, "frames 3\nsleep 0.3");
        Assert.Equal(ScriptRunner.RunState.Done, runner.State);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.3), $"{clock.Elapsed}");
        // Only "frames 3" may advance the engine. A sleep that stepped frames would raise this
        // count, while the clock check above proves that real time passed.
        Assert.Equal(3, engine.Time.FrameCount);
    }

    [Theory]
    [InlineData("expect-log never-logged 0.5", "test.txt:1: expect-log never-logged 0.5: no log line containing \"never-logged\" within 0.5 s")]
    [InlineData("expect-log \"half a second\" 2\nexpect-log passed 0.5", "test.txt:2: expect-log passed 0.5: no log line containing \"passed\" within 0.5 s")]
    [InlineData("wait 0\nfly away", "test.txt:2: fly away: unknown command 'fly'")]
    [InlineData("tap 10", "test.txt:1: tap 10: missing y")]
    [InlineData("key Hyper", "test.txt:1: key Hyper: unknown key 'Hyper'")]
    [InlineData("sleep -1", "test.txt:1: sleep -1: seconds '-1' is negative")]
    [InlineData("display-fault", "test.txt:1: display-fault: missing fault: lost-context, failing-frames or failing-rebuild")]
    [InlineData("display-fault melt", "test.txt:1: display-fault melt: unknown fault 'melt': lost-context, failing-frames or failing-rebuild")]
    [InlineData("display-fault lost-context", "test.txt:1: display-fault lost-context: there is no window to fail (a headless run draws nothing)")]
    public void AFailingCommand_EndsTheRunWithOneLineNamingTheLine(string script, string reason)
    {
        var (engine, _) = Setup();
        using var __ = engine;
        var runner = Run(engine, script);
        Assert.Equal(ScriptRunner.RunState.Failed, runner.State);
        Assert.Equal(reason, runner.FailureReason);
    }

    [Fact]
    public void Player_ExitsWithCode3AndTheReason_WhenAScriptFails()
    {
        string dir = Directory.CreateTempSubdirectory("pictavo-script-").FullName;
        string script = Path.Combine(dir, "qa.txt");
        File.WriteAllText(script, "frames 5\nexpect-log \"never\" 0.2\n");
        // The data folder is the temporary one, so the player's stored settings land there and can
        // be looked for at the end.
        var (code, output) = RunPlayer("--headless", "--script", script, "--data-dir", dir);
        // Three exit codes are told apart here: 3 for a failed script, 2 for a bad option and 0
        // for a normal run.
        Assert.Equal(3, code);
        Assert.Contains("qa.txt:2: expect-log \"never\" 0.2: no log line containing \"never\" within 0.2 s", output);

        (code, output) = RunPlayer("--frames", "x");
        Assert.Equal((2, "Option --frames needs a positive whole number."), (code, output.Trim()));
        (code, _) = RunPlayer("--headless", "--frames", "30", "--data-dir", dir, "--stats");
        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(dir, StoredSettings.FileName)));
    }

    /// <summary>
    /// Runs the player to its end and returns its exit code with standard output followed by
    /// standard error. It needs Pictavo.dll beside the test assembly and dotnet on the path.
    /// </summary>
    internal static (int Code, string Output) RunPlayer(params string[] args)
    {
        string player = Path.Combine(AppContext.BaseDirectory, "Pictavo.dll");
        var start = new ProcessStartInfo("dotnet", [player, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // One stream is read in the background while the other is read here. Reading them in turn
        // could hang: the child blocks once the unread pipe is full, and the first read then never
        // ends.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr);
    }
}
