using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Render targets with a colour texture and no depth buffer, for passes that draw flat quads.</summary>
/// <remarks>
/// Raylib's own render textures always carry a depth buffer as large as the colour one; under a software GL that is
/// process memory (3.5 MB at 1280 x 720) that a full-screen shader pass never touches. Freed with
/// <c>UnloadRenderTexture</c> like any other target. Main thread only, while the window is open.
/// </remarks>
internal static class ColorTarget
{
    public static unsafe RlRenderTexture Load(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(fbo);
        var target = new RlRenderTexture
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Format = PixelFormat.UncompressedR8G8B8A8,
                Mipmaps = 1,
            },
        };
        Rlgl.FramebufferAttach(fbo, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
