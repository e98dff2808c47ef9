/*
 * Stores a colour as four floats and does blending arithmetic and HSV conversion, returning new
 * values. The operators and Lerp treat alpha like any other channel, while ToHsv drops it and
 * FromHsv takes it separately. Channels are not clamped, so sums and products can leave 0..1 until
 * a conversion to Color32 limits them.
 */
namespace Pictavo.Engine;

/// <summary>A colour of four floats, nominally 0..1 each.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between the two ends: t = 1.5 gives the same as t = 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Hue in degrees 0..360, saturation and value 0..1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps a negative or large hue into one turn, then counts it in sixths: -30 becomes 330,
        // then 5.5.
        h = ((h % 360f) + 360f) % 360f / 60f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        // In each sector one channel is v, one p, and the third slides by f through q or t. Hue
        // 330 with s = v = 1 has i = 5 and f = 0.5, giving (1, 0, 0.5).
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    /// <summary>Hue in degrees 0..360, saturation and value 0..1.</summary>
    public readonly (float H, float S, float V) ToHsv()
    {
        float max = MathF.Max(R, MathF.Max(G, B)), min = MathF.Min(R, MathF.Min(G, B));
        float d = max - min, h = 0;
        // Greys have no spread, so they skip the division and keep hue 0.
        if (d > 0)
        {
            // Negative when blue exceeds green: (1, 0, 0.5) gives -30, which the wrap below turns
            // into 330.
            if (max == R) h = 60f * (((G - B) / d) % 6f);
            else if (max == G) h = 60f * ((B - R) / d + 2f);
            else h = 60f * ((R - G) / d + 4f);
        }
        if (h < 0) h += 360f;
        return (h, max <= 0 ? 0 : d / max, max);
    }

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
