using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Audio;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Analytics;

namespace Pictavo.Content;

/// <summary>Sets an engine up the way the app runs: its modules in phase order and every scene registered.</summary>
public static class AppEngine
{
    public static EngineHost Create(EngineOptions options, bool audioDevice = false)
    {
        var engine = new EngineHost(options);
        Configure(engine, audioDevice);
        return engine;
    }

    /// <summary>Adds the modules (once each) and registers the scenes; call outside a frame.</summary>
    public static void Configure(EngineHost engine, bool audioDevice = false)
    {
        engine.GetOrAddModule<RenderModule>();
        engine.GetOrAddModule<EventSystem>();
        var physics = engine.GetOrAddModule<PhysicsModule>();
        // Pointer presses on colliders go through whatever camera is the main one at the time.
        physics.PointerRay ??= p => Camera.Main(engine)?.ScreenPointToRay(p);
        engine.GetOrAddModule<AnimationModule>();
        var audio = engine.GetOrAddModule<AudioModule>();
        if (audioDevice) audio.TryUseDevice(engine.Log);
        engine.GetOrAddModule<AnalyticsModule>();
        engine.GetOrAddModule<AppScriptCommands>();
        engine.GetOrAddModule<ObjectScriptCommands>();
        engine.GetOrAddModule<GestureScriptCommands>();
        // dump-texture and dump-template serve every scene, not only the coloring book's.
        engine.GetOrAddModule<Pictavo.App.Coloring.ColoringScriptCommands>();
        engine.GetOrAddModule<ShellScriptCommands>();
        // Working the screen of a device that lies still is not idleness.
        engine.Input.ActivityJolt = 0.2f;
        if (engine.SceneRegistry.Count == 0) SceneCatalog.RegisterAll(engine.SceneRegistry);
    }
}
