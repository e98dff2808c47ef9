using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>A compiled engine shader: the Raylib program, its declared uniforms, and which material map feeds each sampler.</summary>
internal sealed partial class CompiledShader
{
    // Material maps that Raylib's DrawMesh binds as 2D textures (7..9 are cube maps).
    private static readonly int[] SamplerMaps = [0, 1, 2, 3, 4, 5, 6, 10];
    private static readonly HashSet<string> BuiltIn = ["mvp", "matModel", "matNormal", "matView", "matProjection", "colDiffuse", "texture0"];

    public RlShader Shader;
    public Raylib_cs.Material Material;
    public readonly List<(string Name, string Type, int Location)> Uniforms = [];
    public readonly List<(string Name, int Map)> Samplers = [];

    [GeneratedRegex(@"uniform\s+(\w+)\s+(\w+)\s*;")]
    private static partial Regex UniformPattern();

    public static unsafe CompiledShader Compile(Rendering.Shader source, Logger log)
    {
        long started = StartTimes.Mark();
        var compiled = new CompiledShader { Shader = RL.LoadShaderFromMemory(source.VertexSource, source.FragmentSource) };
        if (compiled.Shader.Id == Raylib_cs.Rlgl.GetShaderIdDefault() && (source.VertexSource != null || source.FragmentSource != null))
            log.Error($"Shader '{source.Name}' did not compile; drawing with the default shader.");
        var seen = new HashSet<string>();
        foreach (var text in new[] { source.VertexSource, source.FragmentSource })
        {
            if (text == null) continue;
            foreach (Match m in UniformPattern().Matches(text))
            {
                string type = m.Groups[1].Value, name = m.Groups[2].Value;
                if (BuiltIn.Contains(name) || !seen.Add(name)) continue;
                int location = RL.GetShaderLocation(compiled.Shader, name);
                if (type == "sampler2D")
                {
                    if (compiled.Samplers.Count >= SamplerMaps.Length) continue;
                    int map = SamplerMaps[compiled.Samplers.Count];
                    compiled.Samplers.Add((name, map));
                    compiled.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapAlbedo + map] = location;
                }
                else if (location >= 0)
                {
                    compiled.Uniforms.Add((name, type, location));
                }
            }
        }
        compiled.Material = RL.LoadMaterialDefault();
        compiled.Material.Shader = compiled.Shader;
        StartTimes.End(StartTimes.Kind.Program, started);
        return compiled;
    }
}

/// <summary>Compiled shaders by engine shader, compiled on first use; one per window.</summary>
internal sealed class GpuShaders
{
    private readonly ConditionalWeakTable<Rendering.Shader, CompiledShader> _compiled = new();

    // The look-up comes first: the compiling lambda captures the log, and is made only when a shader is new.
    public CompiledShader Get(Rendering.Shader shader, Logger log) =>
        _compiled.TryGetValue(shader, out var compiled) ? compiled : Compile(shader, log);

    private CompiledShader Compile(Rendering.Shader shader, Logger log) => _compiled.GetValue(shader, s => CompiledShader.Compile(s, log));

    /// <summary>Frees every compiled program (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, compiled) in _compiled)
            if (compiled.Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault()) RL.UnloadShader(compiled.Shader);
        _compiled.Clear();
    }
}
