namespace Pictavo.Engine.Physics;

public static class PhysicsExtensions
{
    /// <summary>Adds the physics module to the engine (once) and returns it.</summary>
    public static PhysicsModule AddPhysics(this EngineHost engine) => PhysicsModule.For(engine);

    extension(EngineHost engine)
    {
        /// <summary>The engine's physics (added on first use).</summary>
        public PhysicsModule Physics => PhysicsModule.For(engine);
    }
}
