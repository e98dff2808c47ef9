using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Coloring;

/// <summary>The coloring book's characters, made once per process on first use: read from the process's content cache when there is one.</summary>
/// <remarks>
/// Unlike what a scene builds from them (materials, templates, controllers: each engine's own), the characters are
/// baked content shared by every engine, as a file on disk would be: they hold no engine and nobody writes them.
/// Generating them takes about half a second and their pages, templates and meshes about 5 MB, too much to repeat for
/// every engine a test starts.
/// </remarks>
public static class ColoringContent
{
    /// <summary>Texture size the templates are made for unless asked otherwise.</summary>
    public const int DefaultTextureSize = 512;

    private static readonly Lazy<IReadOnlyList<ColoringCharacter>> Cache =
        new(() => ContentCache.Shared is { } cache ? Load(cache) : Generate(DefaultTextureSize));

    /// <summary>Furro (a creature), Klank (a robot) and Bluvo (in trousers, with the second template).</summary>
    public static IReadOnlyList<ColoringCharacter> Characters => Cache.Value;

    /// <summary>
    /// Starts making <see cref="Characters"/> on a pool thread, so that a scene can build its other parts meanwhile;
    /// reading <see cref="Characters"/> then waits for it. Nothing is started when they are made already.
    /// </summary>
    public static void Prepare()
    {
        if (!Cache.IsValueCreated) ThreadPool.UnsafeQueueUserWorkItem(static _ => TryMake(), null);
    }

    // A failure here is met again, and reported, by whoever reads the characters.
    private static void TryMake()
    {
        try { _ = Cache.Value; }
        catch (Exception) { }
    }

    /// <summary>Raise when the generator's output changes (the build's own hash is part of the inputs as well).</summary>
    public const int GeneratorVersion = 2;

    /// <summary>The characters from <paramref name="cache"/>, generated and saved there when missing or unusable.</summary>
    public static IReadOnlyList<ColoringCharacter> Load(ContentCache cache, int textureSize = DefaultTextureSize)
    {
        ArgumentNullException.ThrowIfNull(cache);
        ulong inputs = ContentCache.Hash(ContentCache.BuildOf(typeof(ColoringContent)), textureSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return cache.GetOrBake("coloring/characters", GeneratorVersion, inputs, () => Generate(textureSize), CharacterFile.Write, CharacterFile.Read);
    }

    /// <summary>Generates fresh copies, bypassing the cache; the same bytes every time.</summary>
    public static IReadOnlyList<ColoringCharacter> Generate(int textureSize = DefaultTextureSize) =>
        CharacterDesigns.All.Select(design => Build(design, textureSize)).ToArray();

    internal static ColoringCharacter Build(CharacterDesign design, int textureSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(textureSize, 16);
        var mesh = CharacterMesh.Build(design.Blobs);
        var view = FrontView.Render(mesh);
        int partCount = design.PartNames.Count;
        var (template, texelParts) = TemplateBaker.Bake(mesh, view, partCount, textureSize);

        Texture2D? pants = null;
        if (design.PantsPart >= 0)
        {
            var pantsPixels = new Color32[template.Length];
            for (int i = 0; i < template.Length; i++)
                if (texelParts[i] == design.PantsPart) pantsPixels[i] = template[i];
            pants = TextureOf(design.Name + " uvTemplatePants", textureSize, textureSize, pantsPixels);
        }

        var parts = new ColoringPart[partCount];
        for (int k = 0; k < partCount; k++)
        {
            var islands = new List<Rect>();
            for (int b = 0; b < design.Blobs.Count; b++)
                if (design.Blobs[b].Part == k) islands.Add(mesh.Islands[b]);
            parts[k] = new ColoringPart(k, design.PartNames[k], islands);
        }

        return new ColoringCharacter
        {
            Name = design.Name,
            Title = design.Title,
            Mesh = mesh.ToMesh(design.Name),
            Parts = parts,
            UvTemplate = TextureOf(design.Name + " uvTemplate", textureSize, textureSize, template),
            UvTemplatePants = pants,
            PantsPartId = design.PantsPart,
            PageImage = PageArt.Paint(view, design.Title, design.Name + " page"),
            RegionRuns = Coloring.RegionRuns.Encode(PageArt.RegionMap(view)),
            PageSize = PageLayout.PhysicalSize,
            TextureSize = textureSize,
        };
    }

    private static Texture2D TextureOf(string name, int width, int height, Color32[] pixels)
    {
        var texture = new Texture2D(width, height) { Name = name };
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
