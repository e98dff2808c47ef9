/*
 * Checks the engine's plain rendering data types by calling them directly, with no engine host or
 * graphics backend involved. Materials are tested for value copying and lookup by handle, meshes
 * for index and array-length checks, bounds for ray hits and growth, and sprites for size, pivot
 * and rejected rectangles. Each test builds its own objects, so the tests share no changing state
 * and can run in any order. Expected numbers are small enough to work out by hand.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.Engine.Rendering;

public sealed class MaterialAndMeshTests
{
    [Fact]
    public void MaterialCopy_HasItsOwnValues_WhileSharersSeeEveryChange()
    {
        var texture = new Texture2D(2, 2);
        // The shared material never sets a queue of its own, so the 2450 asserted below has to
        // come from its shader.
        var shared = new Material(new Shader("Painted") { RenderQueue = 2450 });
        shared.SetTexture("_MainTex", texture);
        shared.SetTextureScale("_MainTex", new Vector2(2, 3));
        shared.SetFloat("_Blend", 0.25f);
        shared.EnableKeyword("RGB");
        // A second reference to the same object, not a copy. It stands for another holder that
        // must see later changes.
        var sameShared = shared;

        var copy = new Material(shared);
        copy.SetFloat("_Blend", 1f);
        copy.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        copy.DisableKeyword("RGB");
        copy.RenderQueue = 3000;
        // Set after the copy was made, so the copy must still read Color.Clear, which is what an
        // unset colour gives.
        shared.SetColor("_Color", Color.Red);

        Assert.Equal((0.25f, 1f), (sameShared.GetFloat("_Blend"), copy.GetFloat("_Blend")));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal((Vector2.Zero, new Vector2(0.5f, 0)), (shared.MainTextureOffset, copy.MainTextureOffset));
        Assert.Equal((true, false), (shared.IsKeywordEnabled("RGB"), copy.IsKeywordEnabled("RGB")));
        Assert.Equal((2450, 3000), (shared.RenderQueue, copy.RenderQueue));
        Assert.Equal((Color.Red, Color.Clear), (shared.Color, copy.Color));
    }

    [Fact]
    public void MaterialProperties_ByHandle_AreTheNamedOnes_AndUnsetOnesReadDefaults()
    {
        var material = new Material(new Shader("Unlit"));
        int up = Shader.PropertyToID("_up");

        material.SetVector(up, new Vector4(0, 1, 0, 0));
        material.EnableKeyword("B");
        material.EnableKeyword("A");
        // Enabling "B" a second time must neither add a duplicate nor move it, so the list stays
        // in first-enabled order: B, A.
        material.EnableKeyword("B");

        Assert.Equal(new Vector4(0, 1, 0, 0), material.GetVector("_up"));
        Assert.Equal(["B", "A"], material.ShaderKeywords);
        Assert.Equal((0f, 0, Vector2.One), (material.GetFloat("_missing"), material.GetInt("_missing"), material.GetTextureScale("_missing")));
        Assert.Null(material.GetTexture("_missing"));
        Assert.False(material.HasProperty("_missing"));
        // An unset name reads as a default, but a number that did not come from PropertyToID
        // throws instead of quietly returning 0.
        Assert.Throws<ArgumentException>(() => material.GetFloat(12345));
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "come in threes")]
    [InlineData(new[] { 0, 1, 4 }, "index 4 at position 2")]
    [InlineData(new[] { 0, -1, 2 }, "index -1 at position 1")]
    public void MeshTriangles_Invalid_AreRejected(int[] triangles, string message)
    {
        // Four vertices make 0 to 3 the valid indices, so 4 is the first one past the end. The
        // two-index case fails on its length instead.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One] };

        var error = Assert.Throws<ArgumentException>(() => mesh.Triangles = triangles);

        Assert.Contains(message, error.Message);
        // The setter has to check before it stores: a refused array leaves the mesh without
        // triangles.
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void Mesh_FromArrays_ComputesNormalsAndBounds_AndGuardsPerVertexArrays()
    {
        // The winding decides the normal. For the first triangle the edges are (0,0,2) and
        // (3,0,2), whose cross product is (0,6,0), so it normalises to +Y. The second triangle,
        // 0-2-3, gives the same direction.
        Vector3[] quad = [new(0, 0, 0), new(0, 0, 2), new(3, 0, 2), new(3, 0, 0)];
        var mesh = new Mesh(quad, [0, 1, 2, 0, 2, 3], uv: [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);

        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal((Vector3.Zero, new Vector3(3, 0, 2)), (mesh.Bounds.Min, mesh.Bounds.Max));
        // With four vertices held, neither three colours nor a lone vertex fits the other arrays.
        // Clear drops those arrays, which is why the same one-vertex assignment succeeds after it.
        Assert.Throws<ArgumentException>(() => mesh.Colors = new Color32[3]);
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero]);

        mesh.Clear();
        mesh.Vertices = [Vector3.Zero];
        Assert.Equal(1, mesh.VertexCount);
    }

    /// <summary>
    /// Rays against a box from -1 to 1 on each axis. From x = -5 the face at -1 is 4 away; the
    /// diagonal ray goes from (-5,-5) to (-1,-1), so sqrt(16 + 16). An origin inside the box or on
    /// its face hits at 0, a box behind the ray is a miss, and a miss also reports 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Rays => new()
    {
        { new Vector3(-5, 0, 0), Vector3.UnitX, true, 4f },
        { new Vector3(0, 0, 0), Vector3.UnitZ, true, 0f },
        { new Vector3(-5, 2, 0), Vector3.UnitX, false, 0f },
        { new Vector3(5, 0, 0), Vector3.UnitX, false, 0f },
        { new Vector3(-5, -5, 0), Vector3.Normalize(new Vector3(1, 1, 0)), true, MathF.Sqrt(32) },
        { new Vector3(0, 1, 0), Vector3.UnitX, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void BoundsIntersectRay_FindsTheEntryDistance(Vector3 origin, Vector3 direction, bool hits, float distance)
    {
        // The second argument is the full size, not the half extent, so 2 gives a box reaching 1
        // each way from the centre.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        Assert.Equal(hits, box.IntersectRay(origin, direction, out float t));
        Assert.Equal(distance, t, 4);
    }

    [Fact]
    public void Bounds_Encapsulate_GrowsToHoldPointsAndBoxes()
    {
        // Starts as a single point at the origin. Adding the point gives (0,-1,0) to (2,0,0); the
        // second box spans (-1,-1,2) to (1,1,4), and the union is (-1,-1,0) to (2,1,4). Contains
        // counts the far corner as inside.
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Encapsulate(new Vector3(2, -1, 0));
        box.Encapsulate(new Bounds(new Vector3(0, 0, 3), new Vector3(2, 2, 2)));

        Assert.Equal((new Vector3(-1, -1, 0), new Vector3(2, 1, 4)), (box.Min, box.Max));
        Assert.True(box.Contains(new Vector3(2, 1, 4)));
        Assert.False(box.Contains(new Vector3(2.01f, 0, 0)));
    }

    [Fact]
    public void Sprite_RectOutsideTheTexture_IsRejected_AndBoundsFollowThePivot()
    {
        var texture = new Texture2D(64, 32);
        // At 32 pixels per unit, 64 x 32 pixels become 2 x 1 units. The pivot (0.5, 0) is the
        // middle of the bottom edge, so x runs from -1 to 1 and y from 0 to 1.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0), 32);

        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal((new Vector3(-1, 0, 0), new Vector3(1, 1, 0)), (sprite.Bounds.Min, sprite.Bounds.Max));
        // This rectangle starts at x = 32 and is 64 wide, so it ends at 96 on a texture only 64
        // wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(32, 0, 64, 32), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, 0));
    }
}
