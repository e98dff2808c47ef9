/*
 * Registers two script commands that write a texture of a named object to a PNG file. Both take
 * the object's name and then the file path, resolve the object first and end in the same save
 * step. They differ in which texture they pick: the one on display or the painted object's lookup
 * template. Anything missing on the way raises a script exception that names the object.
 */
using Pictavo.Engine;
using Pictavo.Engine.Hosting;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>Script commands of the coloring book: dump the texture a character shows, or its lookup template.</summary>
public sealed class ColoringScriptCommands(EngineHost engine) : IEngineModule<ColoringScriptCommands>, IScriptCommandProvider
{
    static ColoringScriptCommands IEngineModule<ColoringScriptCommands>.Create(EngineHost engine) => new(engine);

    public void RegisterScriptCommands(ScriptCommandTable table)
    {
        // ObjectNamed runs before Save and checks the argument count, so Save can index a[1]
        // without a check of its own.
        table.Register("dump-texture", (c, a) => ScriptContext.Once(() => Save(TextureOf(ObjectNamed(a)), c, a)));
        table.Register("dump-template", (c, a) => ScriptContext.Once(() =>
        {
            var painted = ObjectNamed(a).GetComponentInChildren<PaintedObjectBehaviour>(true)
                          ?? throw new ScriptException($"'{a[0]}' is not a painted object");
            Save(painted.uvTemplate ?? throw new ScriptException($"'{a[0]}' has no lookup template"), c, a);
        }));
    }

    /// <summary>The texture on display: for a painted object the one its last fade ended on.</summary>
    private static Texture TextureOf(SceneObject o)
    {
        // Falls through in order: the displayed texture, then the second texture of the first
        // painted renderer, then the main texture of a renderer found under the object. A painted
        // object with neither of the first two therefore still reaches the last step.
        if (o.GetComponentInChildren<PaintedObjectBehaviour>(true) is { } painted)
        {
            if (painted.DisplayedTexture != null) return painted.DisplayedTexture;
            var first = painted.paintedObjectRenderers.FirstOrDefault();
            if (first?.SharedMaterial?.GetTexture(PaintedObjectBehaviour.Tex2Property) is { } initial) return initial;
        }
        var renderer = o.GetComponentInChildren<Renderer>(true) ?? throw new ScriptException($"'{o.Name}' has no renderer");
        // Only a mesh renderer supplies a material here; a renderer of another kind ends in the
        // "has no material" error.
        var material = (renderer as MeshRenderer)?.SharedMaterial ?? throw new ScriptException($"'{o.Name}' has no material");
        return material.MainTexture ?? throw new ScriptException($"'{o.Name}' shows no texture");
    }

    private SceneObject ObjectNamed(IReadOnlyList<string> a)
    {
        if (a.Count < 2) throw new ScriptException("usage: OBJECT FILE");
        return engine.FindObjectIncludingInactive(a[0]) ?? throw new ScriptException($"no object named '{a[0]}'");
    }

    private static void Save(Texture texture, ScriptContext c, IReadOnlyList<string> a)
    {
        string path = c.ResolvePath(a[1]);
        // Creates missing parent folders, since WriteAllBytes would fail without them; an existing
        // file at the path is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = texture.GetPixels32();
        // Exact bytes: the texture is copied into an RGBA32 texture of its own before encoding.
        var copy = new Texture2D(texture.Width, texture.Height, TextureFormat.RGBA32);
        copy.SetPixels32(pixels);
        File.WriteAllBytes(path, copy.EncodeToPNG());
    }
}
