using Pictavo.Engine;

namespace Pictavo.App.Core;

/// <summary>One identifier string per scene object.</summary>
public sealed class UniqueId : Behaviour
{
    public string mId = "";

    public string GetId() => mId;

    public void SetId(string id) => mId = id;

    /// <summary>A fresh random identifier: 32 lower-case hex digits in groups 8-4-4-4-12.</summary>
    public void Create() => mId = Guid.NewGuid().ToString("D");

    /// <summary>A tool action: gives every active identifier in the loaded scenes a fresh value.</summary>
    internal static void CreateAllUIDs(EngineHost engine)
    {
        foreach (var id in engine.FindObjectsOfType<UniqueId>()) id.Create();
    }
}
