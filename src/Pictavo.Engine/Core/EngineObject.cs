namespace Pictavo.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and data assets.
/// </summary>
/// <remarks>
/// A destroyed object stays reachable through old references; every "is there one" test must be a
/// liveness test (<see cref="IsAlive"/> or <see cref="EngineObjectExtensions.Alive"/>), never a plain null test.
/// </remarks>
public abstract class EngineObject
{
    private string _name = "";

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private protected set; } = true;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Not shown in inspectors and not unloaded with unreferenced assets.</summary>
    public bool HideAndDontSave { get; set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Alive(this EngineObject? obj) => obj is not null && obj.IsAlive;
}
