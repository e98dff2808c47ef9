using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Content.Coloring;

/// <summary>One colourable part of a character: one region on the page, one or more islands in the atlas.</summary>
/// <param name="Id">Index in <see cref="ColoringCharacter.Parts"/> and the value in the region map.</param>
/// <param name="Islands">The part's atlas rectangles in texture coordinates (0..1, v = 0 at the bottom).</param>
public sealed record ColoringPart(int Id, string Name, IReadOnlyList<Rect> Islands);

/// <summary>
/// A coloring-book character and everything its page needs: the mesh with its UV atlas, the printed page (the
/// line-art front view), the page's region map and the lookup templates that map each texel to the page.
/// </summary>
/// <remarks>
/// The mesh is in metres in the page's own frame: +X along the page's right edge direction, +Z towards the page's far
/// (top) edge, +Y up, feet at y = 0, centred on the page. The character faces -Z, the page's near edge, and the page
/// shows the orthographic view looking along +Z, so page x grows with mesh x and the page's top is the mesh's top.
/// The arrays and textures are shared by every user of the cache: read them, never write them.
/// </remarks>
public sealed record ColoringCharacter
{
    public required string Name { get; init; }

    /// <summary>The text printed on the page.</summary>
    public required string Title { get; init; }

    public required Mesh Mesh { get; init; }

    public required IReadOnlyList<ColoringPart> Parts { get; init; }

    /// <summary>Lookup template of every used texel (page coordinates in the 12-bit encoding, A = 255 when used).</summary>
    public required Texture2D UvTemplate { get; init; }

    /// <summary>Second template of the variant with trousers: only the trousers' texels are used; otherwise null.</summary>
    public Texture2D? UvTemplatePants { get; init; }

    /// <summary>The part that <see cref="UvTemplatePants"/> covers, or -1.</summary>
    public int PantsPartId { get; init; } = -1;

    private Texture2D? _page;
    private int[]? _regionMap;

    /// <summary>The printed page at one bit per pixel: black line art on white paper, row 0 = the page's bottom row.</summary>
    public required TwoToneImage PageImage { get; init; }

    /// <summary><see cref="PageImage"/> as a texture, made on first use.</summary>
    public Texture2D Page => LazyInitializer.EnsureInitialized(ref _page, PageImage.ToTexture);

    private sbyte[]? _regionIds;

    /// <summary>The region map as runs, as it is kept: only checks and tools read the map itself.</summary>
    internal byte[] RegionRuns { get; init; } = [];

    /// <summary>Part id per page pixel, in the page's row order; -1 for paper, lines, frame and title; made on first use.</summary>
    public sbyte[] RegionIds =>
        LazyInitializer.EnsureInitialized(ref _regionIds, () => Coloring.RegionRuns.Decode(RegionRuns, PageImage.Width * PageImage.Height));

    /// <summary><see cref="RegionIds"/> widened, made on first use.</summary>
    public int[] RegionMap => LazyInitializer.EnsureInitialized(ref _regionMap, () => Array.ConvertAll(RegionIds, id => (int)id));

    /// <summary>Physical page size in metres (width, height).</summary>
    public required System.Numerics.Vector2 PageSize { get; init; }

    /// <summary>Size of the character texture the templates were made for.</summary>
    public required int TextureSize { get; init; }

    /// <summary>Coordinate range of the templates' encoding (both axes).</summary>
    public int RenderSize { get; init; } = PageLayout.RenderSize;
}
