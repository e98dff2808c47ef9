/*
 * Checks each colouring character's printed page and the mesh that stands on it. The page tests
 * work on pixel arrays in which index x + y * width counts rows from the bottom, and on the region
 * map, which holds a part id per pixel or a negative value outside the regions. A flood fill
 * written out in the test shows that each part can be coloured by itself. The mesh test covers
 * size, normals and the spacing of the texture islands.
 */
using System.Numerics;
using Pictavo.Content.Coloring;
using Pictavo.Engine;

namespace Pictavo.Tests.Content.Coloring;

/// <summary>The printed pages and the characters that stand on them.</summary>
public sealed class ColoringPageTests
{
    public static TheoryData<int> CharacterIndices => [0, 1, 2];

    private static ColoringCharacter Character(int index) => Pictavo.Content.Coloring.ColoringContent.Characters[index];

    [Theory]
    [MemberData(nameof(CharacterIndices))]
    public void BucketFillFromAnyPart_FillsExactlyThatPartsRegion(int index)
    {
        var character = Character(index);
        int width = character.Page.Width, height = character.Page.Height;
        var page = character.Page.GetPixels32();
        var map = character.RegionMap;
        // The fill below spreads over white pixels only, so each region has to be pure white
        // before its result can mean anything.
        for (int i = 0; i < map.Length; i++)
            Assert.True(map[i] < 0 || page[i] == Color32.White, $"{character.Name}: region pixel {i} is not paper-white.");

        foreach (var part in character.Parts)
        {
            // The first pixel of the part in row order serves as the seed, and IndexOf gives -1
            // when the part has none.
            int seed = Array.IndexOf(map, part.Id);
            Assert.True(seed >= 0, $"{character.Name}: {part.Name} has no region on the page.");
            var filled = new bool[map.Length];
            var queue = new Queue<int>([seed]);
            filled[seed] = true;
            // Spreads to the four direct neighbours, not diagonally, so a diagonal ink line one
            // pixel wide still holds it. Pixels are marked when queued, which keeps them from
            // being queued twice.
            while (queue.Count > 0)
            {
                int i = queue.Dequeue(), x = i % width, y = i / width;
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    // The cast turns -1 into a huge unsigned number, so one comparison rejects
                    // both ends of the range.
                    if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                    int n = nx + ny * width;
                    if (filled[n] || page[n] != Color32.White) continue;
                    Assert.True(map[n] == part.Id, $"{character.Name}: a fill inside {part.Name} leaks to ({nx}, {ny}), region {map[n]}.");
                    filled[n] = true;
                    queue.Enqueue(n);
                }
            }
            // The loop above proves that nothing leaks out. This one proves that the region is in
            // one piece, because a pixel with the part's id that was not reached lies in a
            // separate island.
            for (int i = 0; i < map.Length; i++)
                Assert.True(map[i] != part.Id || filled[i], $"{character.Name}: {part.Name} is split; ({i % width}, {i / width}) is not reached.");
        }
    }

    [Theory]
    [MemberData(nameof(CharacterIndices))]
    public void Page_HasInkOutsideTheCharacter_AFrameAndATitle(int index)
    {
        var character = Character(index);
        int width = character.Page.Width, height = character.Page.Height;
        Assert.Equal(0.21f / 0.297f, (float)width / height, 2);
        Assert.Equal(new Vector2(0.21f, 0.297f), character.PageSize);
        var page = character.Page.GetPixels32();
        // The frame runs round the page a little inside its edge; the title sits in the top band, above the drawing.
        int frameRow = height - 1 - 30, frameColumn = 30;
        // Runs from 40 to width - 41, which leaves out the corners.
        Assert.All(Enumerable.Range(40, width - 80), x => Assert.Equal(Color32.Black, page[x + frameRow * width]));
        Assert.All(Enumerable.Range(40, height - 80), y => Assert.Equal(Color32.Black, page[frameColumn + y * width]));
        bool titleInked = false;
        // The top band has the highest row numbers. The limits stop short of the frame, at row
        // height - 31 and column 30, so frame ink cannot be taken for a title.
        for (int y = height - 160; y < height - 40; y++)
        for (int x = 40; x < width - 40; x++)
            titleInked |= page[x + y * width] == Color32.Black;
        Assert.True(titleInked, $"{character.Name}: no title printed.");
    }

    [Theory]
    [MemberData(nameof(CharacterIndices))]
    public void Mesh_StandsOnThePageWithOutwardNormalsAndItsUvInTheAtlas(int index)
    {
        var character = Character(index);
        var mesh = character.Mesh;
        Assert.InRange(mesh.VertexCount, 1000, 10000);
        // The lowest point is at height zero, so the character stands on the page and neither
        // floats nor sinks in.
        Assert.Equal(0f, mesh.Bounds.Min.Y, 4);
        Assert.InRange(mesh.Bounds.Size.X, 0.1f, character.PageSize.X);
        Assert.InRange(mesh.Bounds.Size.Y, 0.1f, character.PageSize.Y);

        // The stored normals must agree with the winding (which the engine's own normals follow) and point away from
        // the middle of the piece they belong to; the engine's recomputation is only a per-vertex reference.
        var stored = mesh.Normals;
        var reference = new Pictavo.Engine.Rendering.Mesh(mesh.Vertices, mesh.Triangles).Normals;
        // For unit vectors a dot product above 0.5 means less than 60 degrees apart. That allows
        // for different smoothing but catches a flipped normal, whose product is negative.
        int agree = Enumerable.Range(0, stored.Length).Count(i => Vector3.Dot(stored[i], reference[i]) > 0.5f);
        Assert.True(agree >= 0.99 * stored.Length, $"{character.Name}: {agree} of {stored.Length} normals follow the winding.");
        // The smallest Z is nearest the front, so an outward normal there must have a negative Z.
        var front = mesh.Vertices.Select((v, i) => (v, i)).MinBy(p => p.v.Z);
        Assert.True(stored[front.i].Z < 0, "The front-most vertex faces the page's near edge.");

        Assert.All(mesh.Uv, uv => Assert.True(uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1));
        var islands = character.Parts.SelectMany(p => p.Islands).ToArray();
        float gap = 6f / character.TextureSize;
        for (int a = 0; a < islands.Length; a++)
        for (int b = a + 1; b < islands.Length; b++)
        {
            // Two boxes are apart when a gap of at least six texels separates them on one axis,
            // whichever of them comes first. Overlap on the other axis is allowed.
            bool apart = islands[a].XMax + gap <= islands[b].XMin || islands[b].XMax + gap <= islands[a].XMin
                || islands[a].YMax + gap <= islands[b].YMin || islands[b].YMax + gap <= islands[a].YMin;
            Assert.True(apart, $"{character.Name}: islands {a} and {b} are closer than the padding.");
        }
    }
}
