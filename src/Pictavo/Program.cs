/*
 * Starts the player from the command line and turns the outcome into an exit code. Main deals with
 * help and exports, which need no engine, then checks the data folder and display before handing
 * over to Run. Run resolves the scene, begins opening the window, builds and configures the engine
 * and loads the scene. From there it either performs a soak or plays frames, optionally driven by
 * a script, and then quits the engine and prints the results. The setup steps depend on their
 * order, since later ones use the engine and the shared content cache.
 */
using System.Diagnostics;
using Pictavo.Content;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Backend;
using Pictavo.Engine.Backend.RaylibBackend;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;

namespace Pictavo;

public static class Program
{
    public const int ExitOk = 0;
    private const string WindowTitle = "Pictavo";
    /// <summary>
    /// Returned when a run cannot start: bad options, an unusable data folder or display, an
    /// unknown scene, a missing script, or a headless run without an end.
    /// </summary>
    public const int ExitUsage = 2;
    /// <summary>
    /// Also returned by a soak that was not clean.
    /// </summary>
    public const int ExitScriptFailed = 3;

    public static int Main(string[] args)
    {
        // Taken before anything else, so the statistics can count from the start of Main, option
        // parsing included.
        long started = Stopwatch.GetTimestamp();
        var options = PlayerOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return ExitOk;
        }
        // Both exports return before the data folder and display checks, so neither can stop them.
        if (options.ExportSounds != null)
        {
            SoundLibrary.Export(options.ExportSounds, Console.Out);
            return ExitOk;
        }
        if (options.ExportDatasets != null)
        {
            var dataset = Pictavo.Content.Guide.GuideDataset.Generate();
            dataset.Save(options.ExportDatasets);
            Console.WriteLine($"{dataset.Name}: {dataset.Targets.Count} targets ({string.Join(", ", dataset.Targets.Select(t => t.Name))}) written to {Path.GetFullPath(options.ExportDatasets)}");
            return ExitOk;
        }
        // Null means no problem; otherwise the text is printed as it is and nothing is started.
        if (StartupChecks.DataFolderProblem(options.DataDir ?? DefaultDataDir()) is { } dataProblem)
        {
            Console.Error.WriteLine(dataProblem);
            return ExitUsage;
        }
        if (!options.Headless && StartupChecks.DisplayProblem(Environment.GetEnvironmentVariable) is { } displayProblem)
        {
            Console.Error.WriteLine(displayProblem);
            return ExitUsage;
        }
        return Run(options, started);
    }

    /// <summary>
    /// With XDG_DATA_HOME set to "/srv/data" this gives "/srv/data/Pictavo"; unset or empty, it
    /// gives ".local/share/Pictavo" under the user's profile folder.
    /// </summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "Pictavo");
    }

    private static int Run(PlayerOptions options, long started)
    {
        // The scene name is settled before the window and engine are made, so a misspelt name ends
        // the run without opening either. Without --scene the first registered scene is used.
        var registry = new SceneRegistry();
        SceneCatalog.RegisterAll(registry);
        string sceneName = options.Scene ?? registry.Get(0).Name;
        if (!registry.Contains(sceneName))
        {
            Console.Error.WriteLine($"Unknown scene '{sceneName}'. Known scenes: {string.Join(", ", registry.Builders.Select(b => b.Name))}.");
            return ExitUsage;
        }

        // The window opens while the scene loads.
        var window = options.Headless ? null : new RaylibWindow { Kiosk = options.Kiosk };
        // Made only to read the default screen size. The engine's own options below leave the size
        // alone, so both agree.
        var screen = new EngineOptions();
        window?.BeginOpening(screen.ScreenWidth, screen.ScreenHeight, WindowTitle);
        // No engine exists yet to ask for its folder, so this gets the same expression as DataDir
        // below; the two have to stay alike.
        StartupWarmup.BeforeEngine(options.DataDir ?? DefaultDataDir(), sceneName, window: !options.Headless);
        using var engine = new EngineHost(new EngineOptions
        {
            Backend = window ?? (IBackend)new HeadlessBackend(),
            DataDir = options.DataDir ?? DefaultDataDir(),
            LogFile = options.LogFile,
            Seed = options.Seed,
            // Thousands of simulated hours of one line each would drown the console.
            LogToConsole = options.SoakHours == null,
        });
        // Nothing in the player reads the in-memory copy of the log, and a kiosk logs for weeks: keep only the latest lines.
        engine.Log.CaptureLimit = 1000;
        // A kiosk is switched off or killed rather than quit: what it stores reaches the disk within a second.
        engine.StoredSettings.AutoFlushDelay = TimeSpan.FromSeconds(1);
        // Generated content is read back from the data folder after the first start.
        ContentCache.Shared = ContentCache.InDataFolder(engine);
        // Needs the engine and the shared cache set just above, and has to come before LoadScene.
        StartupWarmup.BeforeScene(engine, sceneName);
        AppEngine.Configure(engine, audioDevice: !options.Headless);
        // Recording begins before the scene is loaded, so that sounds started during loading
        // belong to the mix too.
        if (options.AudioOut != null) engine.Module<AudioModule>()!.StartRecording(Path.GetFullPath(options.AudioOut));
        engine.LoadScene(sceneName);

        // This branch returns by itself, so --frames, --script, --stats and --screenshot play no
        // part in a soak.
        if (options.SoakHours is { } soakHours)
        {
            // A soak runs on a closed machine: nothing may wait on the network.
            engine.Device.ReachabilityOverride = NetworkReachability.NotReachable;
            string events = Path.Combine(engine.PersistentDataPath, "analytics", "events.jsonl");
            // The fallback seed is fixed, so soaks without --seed start from the same one. The
            // callback gives the event file's current size, or 0 while it does not exist.
            var soak = new SoakRunner(engine, options.Seed ?? 1, Console.Out, () => File.Exists(events) ? new FileInfo(events).Length : 0);
            bool clean = soak.Run(soakHours);
            engine.Quit();
            StartupWarmup.AfterRun(ContentCache.Shared);
            Console.WriteLine($"soak: {soak.Exceptions} exceptions, {soak.Errors} errors");
            return clean ? ExitOk : ExitScriptFailed;
        }

        // With neither option nothing here would tell a windowless run when to stop. The test
        // follows the soak branch because a soak is bounded by its hours.
        if (options.Headless && options.Frames == null && options.Script == null)
        {
            Console.Error.WriteLine("A headless run needs --frames N or --script FILE.");
            return ExitUsage;
        }

        ScriptRunner? script = null;
        if (options.Script != null)
        {
            if (!File.Exists(options.Script))
            {
                Console.Error.WriteLine($"Script file '{options.Script}' not found.");
                return ExitUsage;
            }
            var input = engine.SimulatedInput;
            // The script runner gets the simulated input in both modes; only a windowed run also
            // has to inject it into the engine's input.
            if (!options.Headless) engine.Input.Injected = input;
            script = ScriptRunner.FromFile(engine, options.Script, input);
        }

        var stats = options.Stats ? new FrameStats { MainStartedAt = started } : null;
        // Declared after the engine and therefore disposed before it. Without --stats it is null,
        // which a using declaration skips.
        using var switchCensus = stats != null ? FrameStats.LogCensusAtSceneSwitches(engine) : null;
        // Made absolute now, so a later change of the current directory cannot redirect the
        // picture.
        string? screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;
        var rendering = engine.Module<RenderModule>()!;
        // Filled by the callback after the last frame, and printed once the engine has quit.
        string? statsLine = null;
        engine.Run(new RunOptions
        {
            Title = WindowTitle,
            MaxFrames = options.Frames,
            Stats = stats,
            Script = script,
            AfterLastFrame = e =>
            {
                if (screenshot != null) rendering.Capture.SaveNow(screenshot);
                // The census collects fully: the frame figures are read before it, the census while a window
                // is still open so its GPU copies are counted too.
                statsLine = stats?.Format();
                stats?.TakeCensus(e);
            },
        });

        engine.Quit();
        StartupWarmup.AfterRun(ContentCache.Shared);
        // The frame figures stay the last line: tools read it there.
        if (stats?.LastCensus is { } census) Console.WriteLine("resources: " + census);
        // The figures are formatted here only if the callback left none.
        if (stats != null) Console.WriteLine(statsLine ?? stats.Format());
        // Tested last, so a failed script still gets its statistics printed. The reason goes to
        // the error stream and leaves the last line of standard output alone.
        if (script is { State: ScriptRunner.RunState.Failed })
        {
            Console.Error.WriteLine(script.FailureReason);
            return ExitScriptFailed;
        }
        return ExitOk;
    }
}
