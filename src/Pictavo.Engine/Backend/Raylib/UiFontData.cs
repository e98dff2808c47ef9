/*
 * Measures glyph advances by letting Raylib load the code points on the CPU, copying each advance
 * into a managed dictionary and freeing the native array.
 */
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Glyph advances through Raylib's CPU font loader; needs no window.</summary>
internal static class UiFontData
{
    public static unsafe Dictionary<int, float> ReadAdvances(byte[] ttf, int size, int[] codepoints)
    {
        var result = new Dictionary<int, float>();
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, Raylib_cs.FontType.Default);
            // A failed load shows as an empty dictionary rather than an exception, so callers must
            // check the count.
            if (glyphs == null) return result;
            try
            {
                for (int i = 0; i < codepoints.Length; i++) result[glyphs[i].Value] = glyphs[i].AdvanceX;
            }
            finally { RL.UnloadFontData(glyphs, codepoints.Length); }
        }
        return result;
    }
}
