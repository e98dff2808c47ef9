using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Physics;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Museum;

/// <summary>
/// Stamps a splash of the paint colour into its own copy of its texture, at the texture coordinate of the point
/// of its mesh collider nearest the hit, with a random mask and turn; the stamp is clipped at the texture's edges.
/// </summary>
/// <remarks>Masks are read by their alpha: 255 paints the colour exactly, lower values blend it over the picture.</remarks>
public sealed class PaintColliderDecal : PaintCollider
{
    /// <summary>Splash shapes, alpha = coverage.</summary>
    public Texture2D[] masks = [];

    /// <summary>Width of a stamped splash in texels, whatever the texture's size.</summary>
    public int splashPixels = 48;

    [NotCopied] private Texture2D? _texture;
    [NotCopied] private byte[][] _masks = [];
    [NotCopied] private int[] _maskSizes = [];
    private MeshCollider? meshCollider;

    /// <summary>The texture copy that the splashes go into.</summary>
    public Texture2D? PaintedTexture => _texture;

    protected override void OnStart()
    {
        base.OnStart();
        meshCollider = GetComponent<MeshCollider>();
        _masks = new byte[masks.Length][];
        _maskSizes = new int[masks.Length];
        for (int i = 0; i < masks.Length; i++)
        {
            var pixels = masks[i].GetPixels32();
            // A loop rather than a query: a query over pixels is compiled at run time, on the scene's first frame.
            var alpha = new byte[pixels.Length];
            for (int p = 0; p < pixels.Length; p++) alpha[p] = pixels[p].A;
            _masks[i] = alpha;
            _maskSizes[i] = masks[i].Width;
            if (masks[i].Width != masks[i].Height) Log.Warning($"PaintColliderDecal on '{Name}': mask {i} is not square; it is read as {masks[i].Width} square.", this);
        }
        if ((renderer as MeshRenderer)?.Material is { MainTexture: Texture source } material)
        {
            _texture = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32) { Name = source.Name + " (Painted)", WrapMode = TextureWrapMode.Clamp };
            _texture.SetPixels32(source.GetPixels32());
            _texture.Apply();
            material.MainTexture = _texture;
        }
    }

    protected override string? MissingPiece()
    {
        if (masks.Length == 0) return "no splash masks";
        if (meshCollider == null || meshCollider.Mesh == null) return "no mesh collider with a mesh on the same object";
        return _texture == null ? "no texture on its material" : null;
    }

    public override void Colorize(Color c, Vector3 hitPos)
    {
        base.Colorize(c, hitPos);
        if (inert || !meshCollider.Alive()) return;
        if (!meshCollider!.NearestTextureCoord(hitPos, out var uv, out _)) return;
        int mask = Random.Range(0, _masks.Length);
        float turn = Random.Value * 360f;
        Stamp(_texture!, uv, (Color32)c, _masks[mask], _maskSizes[mask], splashPixels, turn);
        _texture!.Apply(false);
    }

    /// <summary>
    /// Blends <paramref name="color"/> into <paramref name="texture"/> through a square alpha mask of
    /// <paramref name="maskSize"/> texels, scaled to <paramref name="size"/> texels, turned and centred on
    /// <paramref name="uv"/>. Only the texels under the splash are touched.
    /// </summary>
    public static void Stamp(Texture2D texture, Vector2 uv, Color32 color, byte[] mask, int maskSize, int size, float turnDegrees)
    {
        var pixels = texture.GetPixelSpan32();
        int w = texture.Width, h = texture.Height;
        float cx = uv.X * w - 0.5f, cy = uv.Y * h - 0.5f;
        float half = size / 2f;
        float reach = half * 1.4143f;
        int x0 = Math.Max(0, (int)MathF.Floor(cx - reach)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(cx + reach));
        int y0 = Math.Max(0, (int)MathF.Floor(cy - reach)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(cy + reach));
        var (sin, cos) = MathF.SinCos(turnDegrees * (MathF.PI / 180f));
        float toMask = maskSize / (float)size;
        for (int y = y0; y <= y1; y++)
        {
            float dy = y - cy;
            int row = y * w;
            for (int x = x0; x <= x1; x++)
            {
                float dx = x - cx;
                // The texel's place in the unturned mask.
                float mx = (dx * cos + dy * sin + half) * toMask;
                float my = (-dx * sin + dy * cos + half) * toMask;
                if (mx < 0 || my < 0 || mx >= maskSize || my >= maskSize) continue;
                int a = mask[(int)my * maskSize + (int)mx];
                if (a == 0) continue;
                ref var p = ref pixels[row + x];
                if (a == 255)
                {
                    p = color;
                    continue;
                }
                p.R = (byte)((color.R * a + p.R * (255 - a) + 127) / 255);
                p.G = (byte)((color.G * a + p.G * (255 - a) + 127) / 255);
                p.B = (byte)((color.B * a + p.B * (255 - a) + 127) / 255);
                p.A = (byte)Math.Max(p.A, a);
            }
        }
    }
}
