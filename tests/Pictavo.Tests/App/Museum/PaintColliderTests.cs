/*
 * Checks how paintable museum parts react to a hit: colour and hue fades, the dissolve from one
 * sprite to the next, and decals stamped into a texture, along with a splash that switches itself
 * off. The usual path is to build objects inactive, set their fields, activate them, run briefly
 * so start-up hooks pass, call Colorize and run until the effect is over. A second class covers
 * parts that lack a required piece. xUnit makes a new instance for each test case, so no scene is
 * shared between cases.
 */
using System.Numerics;
using Pictavo.App.Museum;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Tests.App.Museum;

public sealed class PaintColliderTests : IDisposable
{
    private readonly MuseumTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static readonly Color Paint = new(0.9f, 0.15f, 0.2f);

    /// <summary>
    /// The comparison has no tolerance, so the fade must write its end value rather than stop at
    /// the last step before it. Low rates stress this: at 2 fps the whole second is just two
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(2f)] // one frame of half a second
    [InlineData(7f)]
    public void ColourFade_EndsOnThePaintColour_NotShortOfIt(float fps)
    {
        var (o, part) = _scene.Painted<PaintColliderColor>("Nose", Color.White);
        o.SetActive(true);
        _scene.Run(0.05f, fps);
        part.Colorize(Paint, Vector3.Zero);
        _scene.Run(1f, fps);
        Assert.Equal(Paint, o.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// The second hit lands 0.2 s after the first. The older fade must not overwrite the newer
    /// colour, and the part must paint a material of its own, leaving the shared one white.
    /// </summary>
    [Fact]
    public void TwoHits_FadeSideBySide_AndTheSecondsColourRemains()
    {
        var (o, part) = _scene.Painted<PaintColliderColor>("Nose", Color.White);
        var shared = o.GetComponent<MeshRenderer>()!.SharedMaterial!;
        o.SetActive(true);
        _scene.Run(0.05f);
        part.Colorize(Paint, Vector3.Zero);
        _scene.Run(0.2f);
        var blue = new Color(0.1f, 0.2f, 0.9f);
        part.Colorize(blue, Vector3.Zero);
        _scene.Run(0.7f);
        var own = o.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(blue, own.Color);
        Assert.NotSame(shared, own);
        Assert.Equal(Color.White, shared.Color);
    }

    /// <summary>
    /// Hue is kept as a fraction of the colour circle: blue lies at 240 of 360 degrees, so 0.667 to
    /// three decimals, and red at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0.667f)]
    public void Hue_SetsTheHuePropertyFromItsColour(float r, float g, float b, float hue)
    {
        var (o, part) = _scene.Painted<PaintColliderHue>("Eye", Color.White);
        part.hue = new Color(r, g, b);
        o.SetActive(true);
        _scene.Run(0.05f);
        var m = o.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(hue, m.GetFloat(PaintCollider.HueProperty), 3);
        Assert.Equal(part.hue, m.Color);
    }

    /// <summary>
    /// One hit on the first part reaches the others through groupColliders. The sharer is outside
    /// the group and holds the second part's material, so it changes colour only if that material
    /// is repainted in place; giving the renderer a copy would leave it white.
    /// </summary>
    [Fact]
    public void HueGroup_RepaintsEverySharedMaterial_AndWhateverElseUsesThem()
    {
        var (a, first) = _scene.Painted<PaintColliderHue>("EyeLeft", Color.White);
        var (b, second) = _scene.Painted<PaintColliderHue>("EyeRight", Color.White);
        var (c, third) = _scene.Painted<PaintColliderHue>("EyeThird", Color.White);
        var sharer = _scene.Painted<PaintColliderColor>("Other", Color.White, b.GetComponent<MeshRenderer>()!.SharedMaterial).Object;
        first.groupColliders = [second, third];
        foreach (var o in new[] { a, b, c, sharer }) o.SetActive(true);
        _scene.Run(0.05f);
        first.Colorize(Paint, Vector3.Zero);
        _scene.Run(0.6f);
        foreach (var o in new[] { a, b, c, sharer }) Assert.Equal(Paint, o.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Links the two sprites in a ring, each the other's next. The second starts inactive and fully
    /// transparent, so a dissolve has to activate it as well as raise its alpha.
    /// </summary>
    private (PaintColliderSprites First, PaintColliderSprites Second) TwoSprites()
    {
        var a = _scene.Inactive("FlowerA");
        var b = _scene.Inactive("FlowerB");
        a.AddComponent<SpriteRenderer>();
        b.AddComponent<SpriteRenderer>().Color = new Color(1, 1, 1, 0);
        var first = a.AddComponent<PaintColliderSprites>();
        var second = b.AddComponent<PaintColliderSprites>();
        first.nextSprite = second;
        second.nextSprite = first;
        a.SetActive(true);
        _scene.Run(0.02f);
        return (first, second);
    }

    /// <summary>
    /// At 3 fps the second is three long frames, yet both alphas must land exactly on 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(3f)]
    public void SpriteDissolve_EndsWithThisHiddenAndTheNextOpaque(float fps)
    {
        var (first, second) = TwoSprites();
        first.Colorize(Paint, Vector3.Zero);
        _scene.Run(1f, fps);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(0, first.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(1, second.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Contains(_scene.Engine.Log.Captured, e => e.Message == "Colorize");
    }

    /// <summary>
    /// The repeated hit comes 12 frames after the first, when the next sprite may already be partly
    /// visible; the restart must still bring it to full alpha.
    /// </summary>
    [Fact]
    public void SpriteDissolve_StartedTwice_StillLeavesTheNextSpriteOpaque()
    {
        var (first, second) = TwoSprites();
        first.Colorize(Paint, Vector3.Zero);
        _scene.Run(0.2f);
        first.Colorize(Paint, Vector3.Zero);
        _scene.Run(1f);
        Assert.Equal(1, second.GetComponent<SpriteRenderer>()!.Color.A);
    }

    /// <summary>
    /// Brackets the 1.5 s duration: still active at 1.4 s, off by 1.6 s. The second round shows
    /// that reactivating the object plays the splash again from the start.
    /// </summary>
    [Fact]
    public void Splash_SwitchesItselfOff_WhenItsParticlesEnd()
    {
        var o = _scene.Inactive("Splash");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Duration = 1.5f;
        ps.Looping = false;
        o.AddComponent<SplatchFx>();
        for (int round = 0; round < 2; round++)
        {
            o.SetActive(true);
            _scene.Run(1.4f);
            Assert.True(o.ActiveSelf);
            _scene.Run(0.2f);
            Assert.False(o.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]      // a corner: clipped on two sides
    [InlineData(0.99f, 0.4f)] // an edge
    public void Decal_StampsThePaintColourExactlyAtTheNearestTexturePoint_ClippedAtTheEdges(float u, float v)
    {
        var o = _scene.Inactive("Canvas");
        // A unit square in the XZ plane whose texture coordinates equal x and z, so a hit at (u,
        // 0.01, v) belongs at texel (u, v) * 128; for 0.5, 0.5 that is 64, 64.
        var quad = new Mesh([new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)], [0, 2, 1, 0, 3, 2], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        o.AddComponent<MeshFilter>().SharedMesh = quad;
        var source = new Texture2D(128, 128);
        var white = new Color32[128 * 128];
        Array.Fill(white, Color32.White);
        source.SetPixels32(white);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitTexture) { MainTexture = source };
        o.AddComponent<MeshCollider>().Mesh = quad;
        var decal = o.AddComponent<PaintColliderDecal>();
        var mask = new Texture2D(16, 16);
        var opaque = new Color32[256];
        // A fully opaque mask leaves no soft edge to blend, which is why each changed texel can be
        // compared with the exact paint colour.
        Array.Fill(opaque, new Color32(255, 255, 255, 255));
        mask.SetPixels32(opaque);
        decal.masks = [mask];
        decal.splashPixels = 20;
        o.SetActive(true);
        _scene.Run(0.05f);
        // A hit just above the surface: the nearest surface point is straight below it.
        decal.Colorize(Paint, new Vector3(u, 0.01f, v));
        var after = decal.PaintedTexture!.GetPixels32();
        var centre = new Vector2(u, v) * 128;
        int painted = 0;
        for (int i = 0; i < after.Length; i++)
        {
            var at = new Vector2(i % 128 + 0.5f, i / 128 + 0.5f);
            if (after[i].Equals(Color32.White)) continue;
            Assert.Equal((Color32)Paint, after[i]);
            // Half the diagonal of a 20-texel square is about 20 * 0.71 = 14.2, so the limit holds
            // however the stamp is turned; the extra 1 allows for texel rounding.
            Assert.True(Vector2.Distance(at, centre) <= 20 * 0.71f + 1, $"texel {at} painted, {Vector2.Distance(at, centre)} from the hit");
            painted++;
        }
        // A hit on a corner keeps about a quarter of the 400 texels, roughly 100, so 50 leaves
        // room while still catching a stamp that is lost at the edge.
        Assert.True(painted > 50, $"{painted} texels painted");
        // Painting must go to a separate texture, since the source may be used by other materials.
        Assert.All(source.GetPixels32(), p => Assert.Equal(Color32.White, p));
    }
}

public sealed class PaintColliderScrapTests : IDisposable
{
    private readonly MuseumTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("multiple", "PaintColliderMultiple on 'Part': no renderers to repaint")]
    [InlineData("sprites", "PaintColliderSprites on 'Part': no next sprite")]
    [InlineData("decal", "PaintColliderDecal on 'Part': no splash masks")]
    public void APartMissingARequiredPiece_LogsOneErrorNamingIt_AndIgnoresHits(string kind, string message)
    {
        var o = _scene.Inactive("Part");
        o.AddComponent<SpriteRenderer>();
        PaintCollider part = kind switch
        {
            "multiple" => o.AddComponent<PaintColliderMultiple>(),
            "sprites" => o.AddComponent<PaintColliderSprites>(),
            _ => o.AddComponent<PaintColliderDecal>(),
        };
        o.SetActive(true);
        _scene.Run(0.05f);
        part.Colorize(Color.White, Vector3.Zero);
        _scene.Run(1f);
        // Counts errors over both start-up and the hit, so a part that reports the missing piece
        // again when it is hit fails here.
        var error = Assert.Single(_scene.Engine.Log.Captured, e => e.Level >= LogLevel.Error);
        Assert.StartsWith(message, error.Message);
        Assert.True(o.ActiveSelf);
    }
}
