namespace Pictavo.Engine;

/// <summary>
/// A part of the engine that runs in given phases of the frame (physics, tracking, animation, rendering,
/// interface, audio). Every method is optional.
/// </summary>
public interface IEngineModule
{
    /// <summary>After the input snapshot, before any physics step (the interface routes pointers here).</summary>
    void BeforeFixedSteps() { }

    /// <summary>Inside each physics step, after the physics-step hooks and the sequences waiting for the step.</summary>
    void PhysicsStep(float deltaTime) { }

    /// <summary>After the physics steps, before the start hooks and the frame hooks.</summary>
    void TrackingUpdate() { }

    /// <summary>After the frame hooks and the sequences, before the after-frame hooks (animation).</summary>
    void AfterUpdate() { }

    /// <summary>After the after-frame hooks.</summary>
    void Render() { }

    /// <summary>After rendering; a module that draws immediate-mode passes calls <see cref="EngineHost.RunGuiPass"/>.</summary>
    bool ImmediateGui() => false;

    /// <summary>After the end-of-frame sequences.</summary>
    void EndOfFrame() { }

    /// <summary>A scene is about to be replaced.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>The engine is shutting down.</summary>
    void Shutdown() { }

    /// <summary>Called once right after the module joined the engine's list (it may add the modules it needs).</summary>
    void Attached() { }
}

/// <summary>
/// A module the engine makes on first use: <see cref="EngineHost.GetOrAddModule{T}"/> calls <see cref="Create"/>
/// once, adds the result and calls <see cref="IEngineModule.Attached"/>.
/// </summary>
public interface IEngineModule<TSelf> : IEngineModule where TSelf : class, IEngineModule<TSelf>
{
    static abstract TSelf Create(EngineHost engine);
}
