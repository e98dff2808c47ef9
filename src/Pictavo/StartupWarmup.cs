using System.Net.NetworkInformation;
using System.Security.Cryptography;
using Pictavo.Content;
using Pictavo.Content.Coloring;
using Pictavo.Content.Guide;
using Pictavo.Content.Museum;
using Pictavo.Content.Scenes;
using Pictavo.Content.Shell;
using Pictavo.Content.Sounds;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Platform.Analytics;
using Pictavo.Platform.Localisation;

namespace Pictavo;

/// <summary>
/// Work the first scene's first frame waits for, begun on worker threads while the main thread builds the scene.
/// </summary>
/// <remarks>
/// Only what is made once per process and shared behind thread-safe lazies (library sounds, generated pictures and
/// sounds of the scene), a library's own one-time set-up, or handed over explicitly (the guide's dataset) goes here:
/// the main thread takes the same values when it reaches them and waits only for what is still under way. A failure
/// here is met again, and handled, where the main thread asks for the value, so it is dropped here. Nothing here
/// touches an engine's objects.
/// </remarks>
internal static class StartupWarmup
{
    private static readonly string[] Demos =
        [ColoringBookScene.SceneName, ARMuseumScene.SceneName, GeodomeScene.SceneName, QuillstoneScene.SceneName, ARBandScene.SceneName];

    // The demos whose scene holds the shared audio manager.
    private static readonly string[] WithAudioManager =
        [ColoringBookScene.SceneName, ARMuseumScene.SceneName, GeodomeScene.SceneName, QuillstoneScene.SceneName];

    private static StartProfile? _profile;
    private static bool _collectionsHeld;

    /// <summary>Before the engine: set-up that needs no engine.</summary>
    /// <remarks>
    /// Only the menu and the demos have a start profile: a start that builds little (the placeholder, the development
    /// scenes) spends more reading and writing a profile than it gains.
    /// </remarks>
    public static void BeforeEngine(string dataDir, string scene, bool window)
    {
        if (scene != MainMenuScene.SceneName && !Demos.Contains(scene)) return;
        // The menu's start allocates a few megabytes and meets no collection anyway. In a window the start's garbage,
        // kept until the first frame, would add a few megabytes to the window's peak, which has less room.
        if (scene != MainMenuScene.SceneName && !window) _collectionsHeld = StartWithoutCollections.Begin();
        _launcherWaits = true;
        // Small pieces share two threads, each in the order the start reaches them: each thread the main thread starts
        // costs it about a millisecond on a busy machine, so it starts one, which starts the others.
        Run(() =>
        {
            Run(LaunchSceneWork);
            if (scene == MainMenuScene.SceneName)
                Run(() =>
                {
                    CardPictures.Prepare();
                    // The menu's first frame asks whether there is a network (to fetch the privacy policy); the first
                    // question reads the system's interface tables through code met nowhere else.
                    _ = NetworkInterface.GetAllNetworkInterfaces();
                });
            // What the engine's modules take, in the order they are added, and what the first frame takes: on one
            // thread the runtime's tables would still be compiled there when the main thread gets to them.
            Run(() =>
            {
                // The engine's constructor reads the stored settings first of all.
                StoredSettings.WarmUp();
                Pictavo.Engine.Rendering.RenderingWarmUp.Run();
                Pictavo.Engine.UI.Immediate.GuiContext.WarmUp();
                // Every scene's first frame logs its first analytics event.
                AnalyticsClient.WarmUp();
                // The visitor statistics hash the device id on the first frame of the menu and of every demo; the
                // first hash loads the system's crypto library.
                SHA256.HashData(ReadOnlySpan<byte>.Empty);
                Pictavo.Engine.Animation.AnimationWarmUp.Run();
            });
            // The profile's set-up is file work of a few milliseconds; the main thread meanwhile compiles little.
            Volatile.Write(ref _profile, StartProfile.Begin(dataDir, scene, window));
            // The engine's constructor is done within a few milliseconds and then asks for the physics world.
            PhysicsModule.Prepare();
            // Every scene builder turns objects by angles; the library's conversion is compiled at run time, a
            // millisecond or two the first time.
            _ = MathUtil.Euler(10, 20, 30);
            // A demo's first frame logs what the tracker lost; the console's writer is made on the first line.
            _ = Console.Out;
        });
    }

    /// <summary>After the last frame: what the start profile keeps of this start.</summary>
    public static void AfterRun(ContentCache? cache) => Volatile.Read(ref _profile)?.End(cache);

    /// <summary>Once the engine and the content cache exist, before its modules are added and the scene is built.</summary>
    public static void BeforeScene(EngineHost engine, string scene)
    {
        if (_collectionsHeld) engine.AddModule(new StartWithoutCollections());
        var work = new List<Action>();
        if (scene == MainMenuScene.SceneName || Demos.Contains(scene))
        {
            string texts = Path.Combine(engine.AssetPath, LocalisationService.FolderName);
            work.Add(() => LocalisationService.Preload(texts));
        }
        if (scene == GeodomeScene.SceneName)
        {
            // Begun by the launcher before anything else, well before the build asks for it.
            work.Add(() => GuideDataset.Preload(engine));
            work.Add(GeodomeScene.Prepare);
        }
        if (scene == ARMuseumScene.SceneName) work.Add(PortraitArt.Prepare);
        if (scene == ColoringBookScene.SceneName) work.Add(ColoringContent.Prepare);
        if (scene == QuillstoneScene.SceneName) work.Add(QuillstoneScene.Prepare);
        if (WithAudioManager.Contains(scene))
        {
            // The audio manager holds the short library clips: a few workers read them back in the order it takes them.
            string[] clips = [.. AudioManagerContent.ClipNames, .. SceneClips(scene)];
            const int workers = 3;
            int next = -1;
            for (int w = 0; w < workers; w++)
                work.Add(() =>
                {
                    for (int i; (i = Interlocked.Increment(ref next)) < clips.Length;) SoundLibrary.Get(clips[i]);
                });
        }
        // Starting a thread waits until it runs, which on a busy machine cost the main thread a millisecond or more
        // each: the launcher, started before the engine, starts them. It is told even when there is nothing to do.
        Volatile.Write(ref _sceneWork, [.. work]);
        if (_launcherWaits) _sceneWorkReady.Set();
        else if (work.Count > 0) Run(LaunchSceneWork);
    }

    private static Action[]? _sceneWork;
    private static readonly ManualResetEventSlim _sceneWorkReady = new();
    private static bool _launcherWaits;

    // The scene's work, once the main thread has said what it is: the first item on this thread, the others on
    // threads of their own, started in their order.
    private static void LaunchSceneWork()
    {
        if (Volatile.Read(ref _sceneWork) == null && !_sceneWorkReady.Wait(TimeSpan.FromSeconds(30))) return;
        var work = Volatile.Read(ref _sceneWork);
        if (work is not { Length: > 0 }) return;
        for (int i = 1; i < work.Length; i++) Run(work[i]);
        work[0]();
    }

    // The demo's own short clips, which its build takes after the audio manager's.
    private static string[] SceneClips(string scene) => scene switch
    {
        QuillstoneScene.SceneName => [SoundLibrary.PaintSplat, SoundLibrary.GunShot, SoundLibrary.ConfettiPop, SoundLibrary.CookieMunch],
        ARMuseumScene.SceneName => [SoundLibrary.PaintSplat, SoundLibrary.DragWhoosh, SoundLibrary.GunShot],
        ColoringBookScene.SceneName => [SoundLibrary.ColoringSparkle],
        _ => [],
    };

    // Threads of their own: the first use of the thread pool costs a start a few milliseconds on the thread that
    // makes it, and that would be the main thread.
    private static void Run(Action work) => new Thread(() =>
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }) { IsBackground = true, Name = "start warm-up" }.Start();
}
