using System.Security.Cryptography;
using Pictavo.Content.Guide;
using Pictavo.Content.Museum;
using Pictavo.Content.Scenes;
using Pictavo.Content.Sounds;
using Pictavo.Engine;

namespace Pictavo;

/// <summary>
/// Work the first scene's first frame waits for, begun on worker threads while the main thread builds the scene.
/// </summary>
/// <remarks>
/// Only what is made once and shared behind thread-safe lazies (library sounds, the museum's portrait), a library's own
/// one-time set-up, or handed over explicitly (the guide's dataset) goes here: the main thread takes the same values
/// when it reaches them and waits only for what is still under way. A failure here is met again, and handled, where
/// the main thread asks for the value, so it is dropped here.
/// </remarks>
internal static class StartupWarmup
{
    private static readonly string[] Demos =
        [ColoringBookScene.SceneName, ARMuseumScene.SceneName, GeodomeScene.SceneName, QuillstoneScene.SceneName, ARBandScene.SceneName];

    /// <summary>Before the engine: set-up that needs neither the engine nor the data folder.</summary>
    public static void BeforeEngine(string scene)
    {
        // The visitor statistics hash the device id on the first frame of the menu and of every demo; the first hash
        // loads the system's crypto library.
        if (scene == MainMenuScene.SceneName || Demos.Contains(scene)) Run(() => SHA256.HashData(ReadOnlySpan<byte>.Empty));
    }

    /// <summary>Once the engine and the content cache exist, before the scene is built.</summary>
    public static void BeforeScene(EngineHost engine, string scene)
    {
        if (!Demos.Contains(scene) || scene == ARBandScene.SceneName) return;
        // Every demo's audio manager holds the short library clips; reading them back is split over a few workers.
        var clips = SoundLibrary.Names.Except(SoundLibrary.SongNames).ToArray();
        const int workers = 3;
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            Run(() =>
            {
                for (int i = first; i < clips.Length; i += workers) SoundLibrary.Get(clips[i]);
            });
        }
        if (scene == ARMuseumScene.SceneName) Run(PortraitArt.Prepare);
        if (scene == GeodomeScene.SceneName) GuideDataset.Preload(engine);
    }

    private static void Run(Action work) => Task.Run(() =>
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    });
}
