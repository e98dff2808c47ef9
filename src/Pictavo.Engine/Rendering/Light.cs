namespace Pictavo.Engine.Rendering;

/// <summary>A directional light shining along its object's forward (+Z) direction.</summary>
/// <remarks>The lit shaders use the first enabled light and the render module's ambient colour.</remarks>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
