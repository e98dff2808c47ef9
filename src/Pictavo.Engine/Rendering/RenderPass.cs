using System.Numerics;

namespace Pictavo.Engine.Rendering;

/// <summary>What a draw call draws.</summary>
public enum DrawKind
{
    Mesh,
    Sprite,
    Particles,
}

/// <summary>One draw of a camera pass, in the order the backend must draw them.</summary>
/// <param name="Kind">What is drawn.</param>
/// <param name="Renderer">The component that asked for the draw.</param>
/// <param name="Material">The material to draw with; none draws the backend's default.</param>
/// <param name="Mesh">The mesh of a mesh draw.</param>
/// <param name="LocalToWorld">The renderer's object-to-world matrix.</param>
/// <param name="Queue">The render queue: lower draws first; from <see cref="RenderModule.TransparentQueue"/> on, back to front.</param>
/// <param name="Distance">From the camera to the centre of the renderer's bounds, in world units.</param>
public readonly record struct DrawCall(DrawKind Kind, Renderer Renderer, Material? Material, Mesh? Mesh, Matrix4x4 LocalToWorld, int Queue, float Distance);

/// <summary>The light the lit shaders see in a pass: the first enabled <see cref="Light"/> (none: black) and the ambient colour.</summary>
public readonly record struct SceneLighting(Vector3 Direction, Color Color, Color Ambient);

/// <summary>Everything one camera draws in one frame.</summary>
public sealed class CameraPass
{
    internal CameraPass(Camera camera, SceneLighting lighting) => Reset(camera, lighting);

    /// <summary>Makes this pass a new one for <paramref name="camera"/>; passes are reused from frame to frame.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Camera))]
    internal void Reset(Camera camera, SceneLighting lighting)
    {
        Calls.Clear();
        Camera = camera;
        Target = camera.TargetTexture;
        PixelRect = camera.PixelRect;
        ClearFlags = camera.ClearFlags;
        BackgroundColor = camera.BackgroundColor;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        CameraPosition = camera.Transform.Position;
        CameraRight = camera.Transform.Right;
        CameraUp = camera.Transform.Up;
        Lighting = lighting;
    }

    public Camera Camera { get; private set; }

    /// <summary>The render texture drawn into; none is the screen.</summary>
    public RenderTexture? Target { get; private set; }

    public Rect PixelRect { get; private set; }

    public CameraClearFlags ClearFlags { get; private set; }

    public Color BackgroundColor { get; private set; }

    /// <summary>World to eye space (row-vector form, GL eye space).</summary>
    public Matrix4x4 View { get; private set; }

    /// <summary>Eye to clip space (row-vector form, GL depth range).</summary>
    public Matrix4x4 Projection { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    /// <summary>Camera axes in world space, for camera-facing quads.</summary>
    public Vector3 CameraRight { get; private set; }

    public Vector3 CameraUp { get; private set; }

    public SceneLighting Lighting { get; private set; }

    /// <summary>Opaque meshes, transparent meshes back to front, sprites, particles.</summary>
    public List<DrawCall> Calls { get; } = [];
}
