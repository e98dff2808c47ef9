/*
 * Runs the whole dome scene in a headless engine and checks its pictures, keys, tracking, pop-ups
 * and dataset loading. Tests go through Open, which builds an engine on a private temporary
 * folder, loads the scene and runs three frames; the dataset export test needs no engine. xUnit
 * makes a new instance for each test, so folder and engine are not shared. GuideArt and
 * GuideDataset are used through static calls and keep pictures, a preload and the generated
 * dataset between calls.
 */
using Pictavo.App.Guide;
using Pictavo.App.Shell;
using Pictavo.Content.Guide;
using Pictavo.Content.Scenes;
using Pictavo.Content;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;
using static Pictavo.App.Guide.GameManager;

namespace Pictavo.Tests.Guide;

/// <summary>
/// Pictures drawn ahead and a preloaded dataset are held statically, so a scene test running at the
/// same time could take them.
/// </summary>
[Collection("Static app state")]
public sealed class GeodomeSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pictavo-geodome-" + Guid.NewGuid().ToString("N"));
    private EngineHost? _engine;

    /// <summary>
    /// Data and assets both point into the test's own folder, where nothing exists at first. The
    /// three frames let the scene's objects start before a test looks at them.
    /// </summary>
    private EngineHost Open()
    {
        _engine = AppEngine.Create(new EngineOptions { Headless = true, LogToConsole = false, DataDir = Path.Combine(_root, "data"), AssetDir = Path.Combine(_root, "assets"), Seed = 1 });
        _engine.LoadScene(GeodomeScene.SceneName);
        _engine.Run(3);
        return _engine;
    }

    public void Dispose()
    {
        // The engine goes first, so that it is finished with its files before the folder is
        // deleted. A missing folder or a file still in use raises an IOException, which must not
        // fail the test.
        _engine?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    // The start draws the dome's pictures on a worker while the build runs: the build takes every one of them, and
    // makes the same textures from them as from its own drawing.
    [Fact]
    public void PicturesDrawnAhead_AreAllTakenByTheBuild_AsTheSameTextures()
    {
        // Has to come before Open, since the scene build is what takes the pictures.
        GuideArt.DrawAhead();
        var engine = Open();
        Assert.Equal(0, GuideArt.WaitingAhead);
        // The drawing function handed to Texture throws, so a name passes only if the build has
        // already made that texture. The expected pixels are drawn afresh and put in the engine's
        // pixel order before comparing.
        foreach (var (name, draw) in new (string, Func<Picture>)[] { ("Door Zorbit", () => GuideArt.DoorTeaser(Collectible.Zorbit)), ("Stars", GuideArt.Stars), ("Backdrop2", () => GuideArt.Backdrop(2)), ("IconTardigarde", () => GuideArt.Icon(Collectible.Tardigarde)) })
            Assert.Equal(draw().EngineOrder(), GuideArt.Texture(engine, name, () => throw new InvalidOperationException(name + " was not built")).GetPixels32());
    }

    [Fact]
    public void TheKioskTour_RunsToItsEnd()
    {
        // Climbs from the test output folder to the one holding Pictavo.slnx, because the tour
        // script lies beside it under scripts.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pictavo.slnx"))) dir = dir.Parent;
        var engine = Open();
        using var runner = Pictavo.Engine.Hosting.ScriptRunner.FromFile(engine, Path.Combine(dir!.FullName, "scripts", "guide-tour.txt"), engine.SimulatedInput);
        // 5000 frames of 1/60 s allow about 83 simulated seconds. A tour that fails or has not
        // ended by then is not Done, and the runner's reason becomes the test's message.
        Pictavo.Engine.Hosting.HeadlessHost.Run(engine, 5000, 1f / 60f, null, runner);
        Assert.True(runner.State == Pictavo.Engine.Hosting.ScriptRunner.RunState.Done, runner.FailureReason);
    }

    [Fact]
    public void Escape_ClosesThePopupOnTop_ElseAsksToLeave_AndF9ShowsTheOperatorsPanel()
    {
        var engine = Open();
        var intro = engine.FindObjectIncludingInactive(GeodomeScene.IntroductionPopupName)!.GetComponent<PlayAnimationBool>()!;
        var exit = engine.FindObjectIncludingInactive(GeodomeScene.ExitPopupName)!.GetComponent<PlayAnimationBool>()!;
        var panel = engine.FindObjectIncludingInactive(GeodomeScene.OperatorPanelName)!;
        Assert.True(intro.IsOpen());
        // Sends a key as a one-line script and gives it up to ten frames, so the press has been
        // handled when this returns.
        void Key(string name)
        {
            using var runner = new Pictavo.Engine.Hosting.ScriptRunner(engine, "key " + name, "k.txt", _root, engine.SimulatedInput);
            Pictavo.Engine.Hosting.HeadlessHost.Run(engine, 10, 1f / 60f, null, runner);
        }

        // The introduction is open at the start, so the first Esc only closes it. The second finds
        // nothing open and asks to leave, and the third closes that question again.
        Key("Esc");
        Assert.False(intro.IsOpen());
        Assert.False(exit.IsOpen());
        Key("Esc");
        Assert.True(exit.IsOpen());
        Key("Esc");
        Assert.False(exit.IsOpen());
        Key("F9");
        Assert.True(panel.ActiveSelf);
        Key("F9");
        Assert.False(panel.ActiveSelf);

        exit.PlayAnimation("Open");
        engine.FindObjectOfType<GuideKeys>()!.ExitToMenu();
        // The scene change needs frames to happen; the guide then gives way to scene 0 of the
        // registry.
        engine.Run(2);
        Assert.Equal(engine.SceneRegistry.Get(0).Name, engine.ActiveScene?.Name);
    }

    [Fact]
    public void TheRoom_StandsOnThePlacardInView_AndFollowsToTheNext()
    {
        var engine = Open();
        var tracker = engine.Module<ARTrackingModule>()!;
        var game = engine.FindObjectOfType<GameManager>()!;
        var world = engine.FindObject(GeodomeScene.WorldName)!;
        Assert.Null(game.Showing);
        Assert.Equal(5, tracker.Targets.Count);
        // The targets' names and order must match the enum, since trackables are looked up by
        // those names.
        Assert.Equal(Enum.GetNames<Collectible>(), tracker.Targets.Select(t => t.TrackableName));

        var rover = tracker.FindTarget("MarsRover")!;
        // Aim puts the placard in view; the frames after it let the tracker report the find and
        // the game move the world onto it.
        tracker.Aim(rover);
        engine.Run(3);
        Assert.Equal(Collectible.MarsRover, game.Showing);
        Assert.Equal(rover.Transform.Position, world.Transform.Position);
        Assert.Same(rover, tracker.WorldCenterTarget);

        var tardigrade = tracker.FindTarget("Tardigarde")!;
        tracker.Aim(tardigrade);
        engine.Run(3);
        Assert.Equal(Collectible.Tardigarde, game.Showing);
        Assert.Equal(tardigrade.Transform.Position, world.Transform.Position);
        // Moving the aim must also drop the rover's pose, or two placards would claim the world at
        // once.
        Assert.Single(tracker.Targets, t => t.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked);
        // The model object is spelled Tardigrade, while the trackable and the enum value are
        // spelled Tardigarde.
        Assert.True(engine.FindObjectIncludingInactive("Tardigrade")!.ActiveSelf);
        Assert.False(engine.FindObjectIncludingInactive("MarsRover")!.ActiveSelf);
    }

    [Fact]
    public void TheIcons_AreNeverSwitchedOff_AndThePopupsStartOutOfTheWay()
    {
        var engine = Open();
        foreach (var c in Enum.GetValues<Collectible>())
            Assert.True(engine.FindObject(GeodomeScene.IconName(c))!.ActiveInHierarchy);
        var inspector = engine.FindObjectOfType<PopupInspector>()!;
        Assert.True(inspector.IsPopupShowing()); // the introduction, opened at start
        // The introduction is already open, so "Open" flips it shut.
        engine.FindObjectOfType<GameManager>()!.popupIntroductionAnimator!.PlayAnimation("Open");
        Assert.False(inspector.IsPopupShowing());
    }

    [Fact]
    public void TheDataset_IsThePersistentCopy_ElseThePackedOne_ElseTheGeneratedOne()
    {
        var engine = Open();
        string persistent = engine.PersistentDataPath + "/Datasets/", packed = engine.AssetPath + "/Datasets/";
        // Neither folder holds a copy yet. Generate gives the same instance on each call, so
        // Assert.Same shows that nothing was read from disk.
        Assert.Same(GuideDataset.Generate(), GuideDataset.Load(engine));

        // The width of 0.1 marks the packed copy, so a loaded width tells which source was used.
        var smaller = new TrackingDataset(GuideDataset.Name, [.. GuideDataset.Generate().Targets.Select(t => t with { Width = 0.1f })]);
        smaller.Save(packed);
        Assert.Equal(0.1f, GuideDataset.Load(engine).Targets[0].Width);

        // Now both copies exist, and the original width coming back shows that the persistent one
        // wins.
        GuideDataset.Generate().Save(persistent);
        Assert.Equal(GuideArt.PlacardWidth, GuideDataset.Load(engine).Targets[0].Width);
    }

    [Fact]
    public void ADamagedCopy_IsAWarningNamingTheFile_AndTheNextOneIsUsed()
    {
        var engine = Open();
        string persistent = engine.PersistentDataPath + "/Datasets/";
        GuideDataset.Generate().Save(persistent);
        // Three bytes cannot be a whole data file. With no packed copy in the folder either,
        // loading falls through to the generated dataset.
        File.WriteAllBytes(Path.Combine(persistent, "Geodome.dat"), [1, 2, 3]);

        var loaded = GuideDataset.Load(engine);

        Assert.Same(GuideDataset.Generate(), loaded);
        Assert.Contains(engine.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("Geodome.dat") && e.Message.Contains(persistent));
    }

    [Fact]
    public void APreload_IsTakenByTheNextLoad_Once_WarningsIncluded()
    {
        var engine = Open();
        string persistent = engine.PersistentDataPath + "/Datasets/";
        var smaller = new TrackingDataset(GuideDataset.Name, [.. GuideDataset.Generate().Targets.Select(t => t with { Width = 0.1f })]);
        smaller.Save(persistent);
        // Counts the warnings over the engine's whole log, so the number grows from 1 to 2 in the
        // course of the test.
        int Damaged() => engine.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Geodome.dat") && e.Message.Contains(persistent));

        GuideDataset.Preload(engine);
        // A second request before any load must do no harm: the next load still gets the one
        // result.
        GuideDataset.Preload(engine);
        Assert.Equal(0.1f, GuideDataset.Load(engine).Targets[0].Width);
        // Later loads read the files as they are then.
        File.WriteAllBytes(Path.Combine(persistent, "Geodome.dat"), [1, 2, 3]);
        // The preload was used up by the load above. Had it been kept, this would return the 0.1
        // copy and never see the damage.
        Assert.Same(GuideDataset.Generate(), GuideDataset.Load(engine));
        Assert.Equal(1, Damaged());

        // A damaged copy met on the worker is set aside and reported just the same.
        smaller.Save(persistent);
        File.WriteAllBytes(Path.Combine(persistent, "Geodome.dat"), [4, 5, 6]);
        GuideDataset.Preload(engine);
        Assert.Same(GuideDataset.Generate(), GuideDataset.Load(engine));
        Assert.Equal(2, Damaged());
        // The damaged bytes are kept under a new name; 4, 5, 6 shows that this is the latest
        // damage and not the earlier 1, 2, 3.
        Assert.Equal([4, 5, 6], File.ReadAllBytes(Path.Combine(persistent, "Geodome.dat.unreadable")));
    }

    [Fact]
    public void ThePackedDataset_WrittenAtBuild_IsTheGeneratedOne()
    {
        string packed = Path.Combine(AppContext.BaseDirectory, "assets", "Datasets");
        // When the build output lacks the dataset, the program's own export command writes it
        // first.
        if (!File.Exists(Path.Combine(packed, "Geodome.xml"))) Pictavo.Program.Main(["--export-datasets", packed]);
        var loaded = TrackingDataset.Load(packed, GuideDataset.Name);
        var generated = GuideDataset.Generate();
        Assert.Equal(generated.Targets.Select(t => (t.Name, t.Width, t.Height)), loaded.Targets.Select(t => (t.Name, t.Width, t.Height)));
        Assert.Equal(generated.Targets[1].Picture, loaded.Targets[1].Picture);
    }
}
