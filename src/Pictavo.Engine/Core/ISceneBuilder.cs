namespace Pictavo.Engine;

/// <summary>Builds one scene: creates its objects, sets their fields and wires their events.</summary>
/// <remarks>
/// A builder reads like a scene file: objects get their components holding their data
/// (<c>o.Add(new Light { Intensity = 0.9f })</c>, <see cref="SceneObject.With"/>); what it generates once (templates,
/// controllers, meshes) is kept in <see cref="EngineHost.Assets"/>, never in static fields; interface rectangles are
/// placed with <see cref="UI.RectLayout"/> and texts made with <see cref="UI.TextLabel.CreateLabel"/>.
/// </remarks>
public interface ISceneBuilder
{
    /// <summary>The name the scene is loaded by.</summary>
    string Name { get; }

    /// <summary>Fills <paramref name="scene"/>, which is not running yet: no hook runs until this returns.</summary>
    void Build(Scene scene);
}
