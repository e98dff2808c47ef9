using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>The GPU copies of one window's textures, meshes, shaders and render targets.</summary>
/// <remarks>Owned by its <see cref="RaylibWindow"/>, so engines in one process never see each other's GPU objects.</remarks>
internal sealed class GpuResources
{
    public GpuResources(Logger log) => ShaderTextures = new GpuShaderTextures(log);

    public GpuShaderTextures ShaderTextures { get; }

    public GpuTextures Textures { get; } = new();
    public GpuMeshes Meshes { get; } = new();
    public GpuShaders Shaders { get; } = new();
    public GpuRenderTargets Targets { get; } = new();

    /// <summary>The texture to sample: a render target's own GPU picture, or the uploaded copy of a CPU texture.</summary>
    public Raylib_cs.Texture2D Sampled(Texture texture) =>
        texture switch
        {
            RenderTexture rt => Targets.Get(rt).Texture,
            ShaderTexture st => ShaderTextures.Get(st),
            _ => Textures.Get(texture),
        };

    /// <summary>GPU textures (render targets and shader textures included) and meshes held now.</summary>
    public (int Textures, int Meshes) Counts() => (Textures.LiveCount + Targets.LiveCount + ShaderTextures.LiveCount, Meshes.LiveCount);

    /// <summary>Frees everything while the GL context still exists.</summary>
    public void ReleaseAll()
    {
        Textures.ReleaseAll();
        Meshes.ReleaseAll();
        Shaders.ReleaseAll();
        Targets.ReleaseAll();
        ShaderTextures.ReleaseAll();
    }
}
