using System.Numerics;
using Pictavo.Engine.Rendering;
using Raylib_cs;
using DrawCall = Pictavo.Engine.Rendering.DrawCall;
using Material = Pictavo.Engine.Rendering.Material;
using Texture2D = Pictavo.Engine.Rendering.Texture2D;
using Color = Pictavo.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// Draws camera passes in the Raylib window: meshes with <c>DrawMesh</c> and our shaders, sprites and particles as
/// batched quads. Our matrices are row-vector and Raylib's are column-vector, so every one is transposed on the way.
/// </summary>
/// <remarks>Main thread only, between the window's begin and end of drawing.</remarks>
internal sealed partial class RaylibRenderBackend : IRenderBackend
{
    private readonly Logger _log;
    private readonly GpuResources _gpu;
    private readonly Texture2D _white = Solid("white", Color32.White);
    private readonly Texture2D _clear = Solid("clear", Color32.Clear);
    private readonly Texture2D _dot = ParticleDot.Create();

    public RaylibRenderBackend(Logger log, GpuResources gpu)
    {
        _log = log;
        _gpu = gpu;
    }

    public void BeginFrame()
    {
        _gpu.Textures.Sweep();
        _gpu.Meshes.Sweep();
        _gpu.ShaderTextures.Refresh(_gpu);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public void DrawPass(CameraPass pass)
    {
        bool toTexture = pass.Target != null;
        if (pass.Target is { } target) RL.BeginTextureMode(_gpu.Targets.Get(target));
        int fbWidth = toTexture ? pass.Target!.Width : RL.GetRenderWidth();
        int fbHeight = toTexture ? pass.Target!.Height : RL.GetRenderHeight();
        var r = pass.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        try
        {
            Clear(pass, x, y, w, h);
            // BeginMode3D pushes the 2D projection for EndMode3D to restore; ours replaces its matrices.
            RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.Viewport(x, y, w, h);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
            // Winding is not reliable across left-handed content and the mirrored GL eye space: draw both faces.
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthTest();
            foreach (var call in pass.Calls)
            {
                bool transparent = call.Queue >= RenderModule.TransparentQueue;
                if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                switch (call.Kind)
                {
                    case DrawKind.Mesh: DrawMesh(call, pass.Lighting); break;
                    case DrawKind.Sprite: DrawSprite((SpriteRenderer)call.Renderer, call.Material); break;
                    case DrawKind.Particles: DrawParticles((ParticleSystem)call.Renderer, pass); break;
                }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndMode3D();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, fbWidth, fbHeight);
            if (toTexture) RL.EndTextureMode();
        }
    }

    public void ResolveReadBacks(IEnumerable<RenderTexture> targets)
    {
        foreach (var t in targets)
        {
            if (!t.ReadBackRequested) continue;
            t.ReadBackRequested = false;
            _gpu.Targets.ReadBack(t);
        }
    }

    public bool TryReadScreen(out Color32[] pixels, out int width, out int height)
    {
        // Pending batched draws (interface quads, text) must reach the frame buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            if (width <= 0 || height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                pixels = [];
                return false;
            }
            pixels = new Color32[width * height];
            unsafe { new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels); }
            return true;
        }
        finally { RL.UnloadImage(image); }
    }

    private static void Clear(CameraPass pass, int x, int y, int w, int h)
    {
        if (pass.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        var c = (Color32)pass.BackgroundColor;
        bool depthOnly = pass.ClearFlags == CameraClearFlags.DepthOnly;
        // glClear honours the colour mask, which is how only depth gets cleared.
        if (depthOnly) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    private static Texture2D Solid(string name, Color32 color)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }
}
