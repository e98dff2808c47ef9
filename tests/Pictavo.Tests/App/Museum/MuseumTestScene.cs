/*
 * Builds the small physics-enabled engine that museum tests run their parts in. A test makes an
 * object through Inactive or Painted, sets its fields, activates it and then calls Run to let
 * frames pass. The scene owns the engine, so disposing the scene ends it.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Museum;

/// <summary>A headless engine with physics and helpers for single museum parts.</summary>
internal sealed class MuseumTestScene : IDisposable
{
    public MuseumTestScene()
    {
        Engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 3 });
        Physics = Engine.GetOrAddModule<PhysicsModule>();
    }

    public EngineHost Engine { get; }
    public PhysicsModule Physics { get; }

    /// <summary>
    /// Rounds to whole frames but steps at least one: 0.05 s at 2 fps is 0.1 frames, which becomes
    /// one frame of half a second.
    /// </summary>
    public void Run(float seconds, float fps = 60f) => Engine.Run(Math.Max(1, (int)MathF.Round(seconds * fps)), 1f / fps);

    /// <summary>An object built inactive, so fields are set before its hooks run; activate it when done.</summary>
    public SceneObject Inactive(string name, Vector3 position = default)
    {
        var o = Engine.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        return o;
    }

    public static Material Lit(string name, Color color) => new(BuiltinShaders.LitColor) { Name = name, Color = color };

    /// <summary>
    /// The mesh and material go on before T, and the object comes back still inactive; without a
    /// shared material, each call makes a new one.
    /// </summary>
    public (SceneObject Object, T Component) Painted<T>(string name, Color color, Material? shared = null) where T : PaintCollider, new()
    {
        var o = Inactive(name);
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 2]);
        o.AddComponent<MeshRenderer>().SharedMaterial = shared ?? Lit(name, color);
        var c = o.AddComponent<T>();
        return (o, c);
    }

    public void Dispose() => Engine.Dispose();
}
