/*
 * Gives the physics tests an engine with its physics module, ready-made floors and boxes, and a
 * component that writes down contacts. A test creates the fixture, builds objects, advances time
 * with RunSeconds and disposes the fixture, which disposes the engine. Each ContactRecorder starts
 * with its own list, so what one object saw can be compared apart from the others.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;

namespace Pictavo.Tests.Engine.Physics;

/// <summary>A headless engine with physics and helpers to build small scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Engine = new EngineHost(new EngineOptions { LogToConsole = false, Seed = 7 });
        Physics = Engine.GetOrAddModule<PhysicsModule>();
    }

    public EngineHost Engine { get; }
    public PhysicsModule Physics { get; }

    /// <summary>
    /// The parameter is the height of the upper face: the slab is 1 thick, so its centre lies half
    /// a unit lower.
    /// </summary>
    public SceneObject Floor(float top = 0f)
    {
        var floor = Engine.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    /// <summary>
    /// Without a body the box is a static collider that nothing pushes or pulls down.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, bool body = true, Vector3? size = null)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        if (body) o.AddComponent<RigidBody>();
        return o;
    }

    /// <summary>
    /// Time is turned into whole steps by rounding, so 0.1 s at 60 frames per second is 6 steps.
    /// </summary>
    public void RunSeconds(float seconds, float fps = 60f) => Engine.Run((int)MathF.Round(seconds * fps), 1f / fps);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every contact notification of its object into a shared list.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<string> Events = [];
    public List<Collision> Collisions = [];

    protected override void OnTriggerEnter(Collider other) => Events.Add($"{Name} trigger+ {other.Name}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"{Name} trigger- {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"{Name} collision+ {collision.Collider.Name}");
        // Only entries are kept here, so an index in Collisions counts the "collision+" lines and
        // not all of Events.
        Collisions.Add(collision);
    }

    protected override void OnCollisionExit(Collision collision) => Events.Add($"{Name} collision- {collision.Collider.Name}");

    protected override void OnPointerDown() => Events.Add($"{Name} down");
    protected override void OnPointerUp() => Events.Add($"{Name} up");
}
