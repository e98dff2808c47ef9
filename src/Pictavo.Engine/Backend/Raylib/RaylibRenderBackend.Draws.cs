/*
 * Turns the draw calls of a camera pass into GPU work. DrawPass sets the matrices and depth state,
 * then picks DrawMesh, DrawSprite or DrawParticles by the kind of call. Meshes are drawn at once
 * with a compiled shader whose samplers and uniforms are filled from the material and the
 * lighting. Sprites and particles instead queue quads in Raylib's batch, between BeginQuads and
 * EndQuads. Because the two routes mix, the batch is flushed before each switch, which keeps the
 * draws in call order.
 */
using System.Numerics;
using Pictavo.Engine.Rendering;
using Raylib_cs;
using DrawCall = Pictavo.Engine.Rendering.DrawCall;
using Material = Pictavo.Engine.Rendering.Material;
using Texture2D = Pictavo.Engine.Rendering.Texture2D;
using Color = Pictavo.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

internal sealed partial class RaylibRenderBackend
{
    private unsafe void DrawMesh(DrawCall call, SceneLighting lighting)
    {
        var material = call.Material!;
        var shader = _gpu.Shaders.Get(material.Shader, _log);
        // Quads still queued must go out first, or they would land after this mesh although they
        // were called before it.
        Rlgl.DrawRenderBatchActive();
        var rlMaterial = shader.Material;
        // Maps is a pointer, so this copy of the struct shares its slots with the cached shader
        // material. Emptying them keeps textures of the previous draw from leaking into this one.
        for (int i = 0; i < 12; i++) rlMaterial.Maps[i].Texture = default;
        rlMaterial.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        foreach (var (name, map) in shader.Samplers)
        {
            // A texture the material lacks becomes a solid one: clear if the shader lists the
            // sampler in ClearByDefault, otherwise white.
            var texture = material.GetTexture(name) ?? (material.Shader.ClearByDefault.Contains(name) ? _clear : _white);
            rlMaterial.Maps[map].Texture = GpuTexture(texture);
        }
        SetUniforms(shader, material, lighting);
        RL.DrawMesh(_gpu.Meshes.Get(call.Mesh!), rlMaterial, Matrix4x4.Transpose(call.LocalToWorld));
    }

    private static unsafe void SetUniforms(CompiledShader shader, Material material, SceneLighting lighting)
    {
        // Uniform values stay in the GL program between draws, so a value the material lacks is
        // written as a default instead of being skipped; otherwise the last material's value would
        // show.
        foreach (var (name, type, location) in shader.Uniforms)
        {
            switch (type)
            {
                case "float":
                    float f = material.TryGetFloat(name, out var fv) ? fv : material.TryGetInt(name, out var iv) ? iv : 0f;
                    RL.SetShaderValue(shader.Shader, location, &f, ShaderUniformDataType.Float);
                    break;
                case "vec4":
                    var v = Vec4(name, material, lighting);
                    RL.SetShaderValue(shader.Shader, location, &v, ShaderUniformDataType.Vec4);
                    break;
                case "int":
                    // A float stored under an int uniform's name is truncated toward zero: 2.9
                    // gives 2.
                    int n = material.TryGetInt(name, out var nv) ? nv : material.TryGetFloat(name, out var nf) ? (int)nf : 0;
                    RL.SetShaderValue(shader.Shader, location, &n, ShaderUniformDataType.Int);
                    break;
            }
        }
    }

    /// <summary>
    /// Lighting names are matched first, so a material property of the same name cannot override
    /// them. Then come texture scale and offset, the material's colour, its vector, and last a
    /// default.
    /// </summary>
    private static Vector4 Vec4(string name, Material material, SceneLighting lighting)
    {
        switch (name)
        {
            case "_LightDir": return new Vector4(lighting.Direction, 0);
            case "_LightColor": return ToVector(lighting.Color);
            case "_Ambient": return ToVector(lighting.Ambient);
        }
        if (name.EndsWith("_ST", StringComparison.Ordinal))
        {
            string texture = TextureOfScaleOffset(name);
            var scale = material.GetTextureScale(texture);
            var offset = material.GetTextureOffset(texture);
            // Scale goes in xy and offset in zw: scale (2, 2) with offset (0.5, 0) gives (2, 2,
            // 0.5, 0).
            return new Vector4(scale, offset.X, offset.Y);
        }
        if (material.TryGetColor(name, out var c)) return ToVector(c);
        if (material.TryGetVector(name, out var v)) return v;
        // An unset "_TintColor" becomes opaque white, which leaves a product unchanged; an unset
        // "_Params" becomes zero.
        return name.EndsWith("Color", StringComparison.Ordinal) ? Vector4.One : Vector4.Zero;
    }

    // Uniform names are few and fixed; their texture names are cut once (main thread only).
    private static readonly Dictionary<string, string> ScaleOffsetTextures = [];

    private static string TextureOfScaleOffset(string name)
    {
        // Drops the three characters of "_ST": "_MainTex_ST" gives "_MainTex".
        if (!ScaleOffsetTextures.TryGetValue(name, out var texture)) ScaleOffsetTextures[name] = texture = name[..^3];
        return texture;
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private Raylib_cs.Texture2D GpuTexture(Texture texture) => _gpu.Sampled(texture);

    // Corners and quads on the stack, begun and ended around the emitting code: sprites and particles draw every frame.
    private void DrawSprite(SpriteRenderer sprite, Material? material)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        // Leaves before any batch state is touched, so a sprite without corners or UVs needs no
        // EndQuads.
        if (!sprite.WorldCorners(corners) || !sprite.CornerUv(uv)) return;
        var tint = (Color32)(sprite.Color * (material?.Color ?? Color.White));
        // The material's main texture wins over the sprite's own, but the UVs still come from the
        // sprite.
        var texture = GpuTexture(material?.MainTexture ?? sprite.Sprite!.Texture);
        var shader = _gpu.Shaders.Get(material?.Shader ?? BuiltinShaders.Sprite, _log);
        BeginQuads(shader, texture);
        Quad(corners[0], corners[1], corners[2], corners[3], uv, tint);
        EndQuads();
    }

    /// <summary>
    /// Listed in the corner order that DrawParticles passes to Quad, starting at minus right, minus
    /// up.
    /// </summary>
    private static readonly Vector2[] ParticleUv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    private void DrawParticles(ParticleSystem system, CameraPass pass)
    {
        var texture = GpuTexture(system.Texture ?? _dot);
        var shader = _gpu.Shaders.Get(BuiltinShaders.Particle, _log);
        BeginQuads(shader, texture);
        foreach (ref readonly var p in system.Particles)
        {
            // Half the size each way along the camera's axes, so the quad faces the camera: with
            // unit axes, size 2 reaches 1 from the centre and is 2 wide.
            var right = pass.CameraRight * (p.Size * 0.5f);
            var up = pass.CameraUp * (p.Size * 0.5f);
            var tint = (Color32)p.CurrentColor(system.FadeOut);
            Quad(p.Position - right - up, p.Position + right - up, p.Position + right + up, p.Position - right + up, ParticleUv, tint);
        }
        EndQuads();
    }

    private static void BeginQuads(CompiledShader shader, Raylib_cs.Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Shader);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    /// <summary>
    /// Must follow each BeginQuads. Leaving shader mode sends the queued quads out while their
    /// shader is still bound.
    /// </summary>
    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
    }

    /// <summary>
    /// Colour, normal and texture coordinate are current state that Vertex3f captures, so they must
    /// be set before each vertex. Corners run around the edge, since a crossed order would fold the
    /// quad; uv needs at least four entries in the same order.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, ReadOnlySpan<Vector2> uv, Color32 tint)
    {
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv[0].X, uv[0].Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uv[1].X, uv[1].Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uv[2].X, uv[2].Y); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(uv[3].X, uv[3].Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }
}
