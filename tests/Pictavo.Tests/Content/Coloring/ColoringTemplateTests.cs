/*
 * Checks the lookup templates, textures whose used texels each encode the page point that supplies
 * their colour. A page is coloured region by region, resampled to a square as a capture would be,
 * and passed through the app's own FillUV; each texel should then show the colour of the part
 * whose island it lies in. Further tests cover the coordinate range, the separate trousers
 * template, and whether the generator gives the same result each time. Template and output arrays
 * share the index x + y * size, which the comparisons rely on.
 */
using Pictavo.App.Coloring;
using Pictavo.Content.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.Coloring;

/// <summary>The lookup templates, read back through the capture run's own fill.</summary>
public sealed class ColoringTemplateTests
{
    public static TheoryData<int> CharacterIndices => [0, 1, 2];

    private static ColoringCharacter Character(int index) => Pictavo.Content.Coloring.ColoringContent.Characters[index];

    // What the rectifier delivers for a flat, upright page: textureSize² samples, row 0 = the page's bottom.
    private static Color32[] Rectify(Color32[] page, int width, int height, int size)
    {
        var output = new Color32[size * size];
        // Samples at pixel centres, so the picks are spread evenly. With a page 8 wide and a size
        // of 4, x = 0 reads column 1 and x = 3 reads column 7.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            output[x + y * size] = page[(int)((x + 0.5f) * width / size) + (int)((y + 0.5f) * height / size) * width];
        return output;
    }

    /// <summary>
    /// Gives parts distinct colours that can be recomputed from the id alone. The hue advances by
    /// 137.5 per part and the brightness cycles through 0.5, 0.7 and 0.9, so part 4 has hue 550 and
    /// brightness 0.7.
    /// </summary>
    private static Color32 RegionColour(int part) => (Color32)Color.FromHsv(part * 137.5f, 0.8f, 0.5f + part % 3 * 0.2f);

    // Islands are padded apart; their few texels of dilation stay within half the padding.
    private static int PartOfTexel(ColoringCharacter character, int x, int y)
    {
        // Tests the texel's centre against each island's box widened by four texels, and returns
        // the first part that matches, or -1 when the texel belongs to none.
        int size = character.TextureSize;
        float margin = 4f / size, u = (x + 0.5f) / size, v = (y + 0.5f) / size;
        foreach (var part in character.Parts)
        foreach (var island in part.Islands)
        {
            if (u >= island.XMin - margin && u < island.XMax + margin && v >= island.YMin - margin && v < island.YMax + margin)
                return part.Id;
        }
        return -1;
    }

    [Theory]
    [MemberData(nameof(CharacterIndices))]
    public void PageColouredRegionByRegion_GivesEveryPartItsRegionsColour(int index)
    {
        var character = Character(index);
        var page = character.Page.GetPixels32();
        // Only pixels with a region id are recoloured. Ink and the paper outside the regions keep
        // their printed colour, so a texel that reads them counts as wrong below.
        for (int i = 0; i < page.Length; i++)
            if (character.RegionMap[i] >= 0) page[i] = RegionColour(character.RegionMap[i]);
        int size = character.TextureSize;
        var template = character.UvTemplate.GetPixels32();
        var pants = character.UvTemplatePants?.GetPixels32();
        // The controller is created directly and its fields are set by hand, with no engine
        // involved. The second output array is filled only when a trousers template is supplied
        // through bluvo.
        var controller = new ARViewManagerLookupVornMultiTex
        {
            textureSize = size,
            uvTemplatePixel = template,
            uvTemplateWidth = size,
            uvTemplateHeight = size,
            outputPixels32 = new Color32[size * size],
            outputPixelsSecond32 = new Color32[size * size],
            bluvo = pants == null ? null : new PaintedObjectBehaviourBluvo { uvTemplatePixel2 = pants },
        };

        // Template coordinates count in 4096ths of the page, and the two scales turn them into
        // pixels of the square image. At a size of 1024, coordinate 2048 becomes 512.
        controller.FillUV(Rectify(page, character.Page.Width, character.Page.Height, size), size / 4096f, size / 4096f);

        int used = 0, right = 0, pantsUsed = 0, pantsRight = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = x + y * size, part = PartOfTexel(character, x, y);
            // Alpha zero marks a texel that the template leaves unused. A used texel outside every
            // island still raises the total, so it counts against the result.
            if (template[i].A != 0)
            {
                used++;
                if (part >= 0 && controller.outputPixels32[i] == RegionColour(part)) right++;
            }
            if (pants != null && pants[i].A != 0)
            {
                // There is no tolerance here: a trousers texel in any other part's island fails at
                // once, while colours may miss in up to 2 of 100 texels.
                Assert.Equal(character.PantsPartId, part);
                pantsUsed++;
                if (controller.outputPixelsSecond32[i] == RegionColour(part)) pantsRight++;
            }
        }
        Assert.True(right >= 0.98 * used, $"{character.Name}: {right} of {used} texels took their region's colour.");
        if (pants != null) Assert.True(pantsUsed > 0 && pantsRight >= 0.98 * pantsUsed, $"{character.Name} trousers: {pantsRight} of {pantsUsed}.");
        Assert.Empty(controller.Log.Captured);
    }

    [Theory]
    [MemberData(nameof(CharacterIndices))]
    public void UsedTexels_DecodeToPagePointsTheFillNeitherSkipsNorMisses(int index)
    {
        var character = Character(index);
        foreach (var texture in new[] { character.UvTemplate, character.UvTemplatePants })
        {
            // Characters without separate trousers have no second template.
            if (texture == null) continue;
            foreach (var pixel in texture.GetPixels32())
            {
                if (pixel.A == 0) continue;
                Assert.True(ARViewManagerLookupVornMultiTex.DecodeCoordinateColor(pixel, out ushort u, out ushort v));
                // Below 4 the fill lands on row textureSize (outside the page); from 4092 on it skips the texel.
                Assert.InRange(u, 4, 4091);
                Assert.InRange(v, 4, 4091);
            }
        }
    }

    [Fact]
    public void OnlyTheVariantHasATrousersTemplate_AndItCoversOnlyTheTrousers()
    {
        var withPants = Pictavo.Content.Coloring.ColoringContent.Characters.Where(c => c.UvTemplatePants != null).ToArray();
        var variant = Assert.Single(withPants);
        // PantsPartId is used as an index into Parts here and compared with part ids below, so a
        // part's id must equal its position in the list.
        Assert.Equal("trousers", variant.Parts[variant.PantsPartId].Name);
        var main = variant.UvTemplate.GetPixels32();
        var pants = variant.UvTemplatePants!.GetPixels32();
        int size = variant.TextureSize;
        for (int i = 0; i < pants.Length; i++)
        {
            bool trousers = PartOfTexel(variant, i % size, i / size) == variant.PantsPartId;
            // The trousers template repeats the main template's texel wherever that is used and
            // lies on the trousers, and is clear everywhere else. The main template keeps its
            // trousers texels too.
            Assert.Equal(trousers && main[i].A != 0 ? main[i] : Color32.Clear, pants[i]);
        }
    }

    [Fact]
    public void TwoGenerations_AreByteForByteEqual()
    {
        // Generate builds a new set, while Characters is the shared set that the other tests read.
        var fresh = Pictavo.Content.Coloring.ColoringContent.Generate();
        var cached = Pictavo.Content.Coloring.ColoringContent.Characters;
        Assert.Equal(cached.Count, fresh.Count);
        for (int c = 0; c < fresh.Count; c++)
        {
            Assert.Equal(cached[c].UvTemplate.GetPixels32(), fresh[c].UvTemplate.GetPixels32());
            // For a character without trousers both sides are null, which compares as equal. If
            // only one set had the template, the test would fail.
            Assert.Equal(cached[c].UvTemplatePants?.GetPixels32(), fresh[c].UvTemplatePants?.GetPixels32());
            Assert.Equal(cached[c].Page.GetPixels32(), fresh[c].Page.GetPixels32());
            Assert.Equal(cached[c].RegionMap, fresh[c].RegionMap);
            Assert.Equal(cached[c].Mesh.Vertices, fresh[c].Mesh.Vertices);
            Assert.Equal(cached[c].Mesh.Uv, fresh[c].Mesh.Uv);
        }
    }

    /// <summary>
    /// What the generator makes, as one fingerprint: pages, region maps, templates and meshes. A change here changes
    /// every printed page and every capture's colours; it must be meant, and the generator's version raised with it.
    /// </summary>
    [Fact]
    public void TheGeneratedCharacters_KeepTheirFingerprint()
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        // Feeds the raw bytes of an array into one running hash. The order of the calls and of the
        // characters is part of the fingerprint, so rearranging them changes it even when the
        // content is the same.
        void Add<T>(ReadOnlySpan<T> items) where T : unmanaged => hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(items));
        foreach (var c in Pictavo.Content.Coloring.ColoringContent.Generate())
        {
            Add<Color32>(c.PageImage.Pixels());
            Add<sbyte>(c.RegionIds);
            Add<byte>(c.UvTemplate.GetRawTextureData());
            // A missing trousers template adds no bytes.
            Add<byte>(c.UvTemplatePants?.GetRawTextureData() ?? []);
            Add<System.Numerics.Vector3>(c.Mesh.Vertices);
            Add<System.Numerics.Vector3>(c.Mesh.Normals);
            Add<System.Numerics.Vector2>(c.Mesh.Uv);
            Add<int>(c.Mesh.Triangles);
        }
        Assert.Equal("7860E5CCCF7597A81E47843D638C65416B2FD3593795A87A62B32439CF1B1E9D", Convert.ToHexString(hash.GetHashAndReset()));
    }
}
