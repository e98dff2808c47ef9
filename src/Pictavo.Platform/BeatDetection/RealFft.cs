using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pictavo.Platform.BeatDetection;

/// <summary>
/// Magnitudes of the spectrum of a real frame of <see cref="Size"/> samples: the frame is packed into a complex frame of
/// half the size (even samples real, odd imaginary), transformed by an in-place radix-2 FFT whose wide stages run on
/// vectors, and split into the real frame's bins.
/// </summary>
/// <remarks>Holds its own scratch arrays: one instance per caller; nothing is allocated after construction.</remarks>
internal sealed class RealFft
{
    public readonly int Size;
    private readonly int _half;
    private readonly int[] _reverse;
    private readonly float[] _stageCos, _stageSin;
    private readonly float[] _splitCos, _splitSin;
    private readonly float[] _re, _im;

    public RealFft(int size)
    {
        if (size < 16 || !BitOperations.IsPow2(size)) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
        _half = size / 2;
        int bits = BitOperations.Log2((uint)_half);
        _reverse = new int[_half];
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        // Stage twiddles side by side: the stage of half-width h keeps its h factors at [h, 2h).
        _stageCos = new float[_half];
        _stageSin = new float[_half];
        for (int h = 1; h < _half; h <<= 1)
        for (int j = 0; j < h; j++)
        {
            double a = -Math.PI * j / h;
            _stageCos[h + j] = (float)Math.Cos(a);
            _stageSin[h + j] = (float)Math.Sin(a);
        }
        _splitCos = new float[_half];
        _splitSin = new float[_half];
        for (int k = 0; k < _half; k++)
        {
            double a = -2 * Math.PI * k / size;
            _splitCos[k] = (float)Math.Cos(a);
            _splitSin[k] = (float)Math.Sin(a);
        }
        _re = new float[_half];
        _im = new float[_half];
    }

    /// <summary>
    /// Writes |X[k]| × <paramref name="scale"/> for k = 1 … Size/2 − 1 into <paramref name="magnitude"/>[k] (entry 0 is
    /// set to 0), of the frame <paramref name="frame"/> multiplied by <paramref name="window"/>.
    /// </summary>
    public void Magnitudes(ReadOnlySpan<float> frame, ReadOnlySpan<float> window, float scale, Span<float> magnitude)
    {
        int m = _half;
        var re = _re;
        var im = _im;
        var rev = _reverse;
        for (int n = 0; n < m; n++)
        {
            int r = rev[n];
            re[r] = frame[2 * n] * window[2 * n];
            im[r] = frame[2 * n + 1] * window[2 * n + 1];
        }
        Transform(re, im);

        // X[k] = (Z[k] + conj Z[m-k]) / 2 - i W^k (Z[k] - conj Z[m-k]) / 2, W = e^(-2 pi i / Size).
        magnitude[0] = 0;
        for (int k = 1; k < m; k++)
        {
            float ar = re[k], ai = im[k], br = re[m - k], bi = -im[m - k];
            float er = 0.5f * (ar + br), ei = 0.5f * (ai + bi);
            float dr = 0.5f * (ar - br), di = 0.5f * (ai - bi);
            float wr = _splitCos[k], wi = _splitSin[k];
            // -i * W * d
            float tr = wr * dr - wi * di, ti = wr * di + wi * dr;
            float xr = er + ti, xi = ei - tr;
            magnitude[k] = (xr * xr + xi * xi);
        }
        var mags = MemoryMarshal.Cast<float, Vector<float>>(magnitude);
        var s = new Vector<float>(scale);
        for (int i = 0; i < mags.Length; i++) mags[i] = Vector.SquareRoot(mags[i]) * s;
        for (int i = mags.Length * Vector<float>.Count; i < magnitude.Length; i++) magnitude[i] = MathF.Sqrt(magnitude[i]) * scale;
    }

    private void Transform(float[] re, float[] im)
    {
        int n = re.Length;
        // Half-width 1: the factor is 1.
        for (int a = 0; a < n; a += 2)
        {
            float tr = re[a + 1], ti = im[a + 1];
            re[a + 1] = re[a] - tr;
            im[a + 1] = im[a] - ti;
            re[a] += tr;
            im[a] += ti;
        }
        int width = Vector<float>.Count;
        for (int h = 2; h < n; h <<= 1)
        {
            if (h >= width)
            {
                ref float r0 = ref MemoryMarshal.GetArrayDataReference(re);
                ref float i0 = ref MemoryMarshal.GetArrayDataReference(im);
                ref float c0 = ref MemoryMarshal.GetArrayDataReference(_stageCos);
                ref float s0 = ref MemoryMarshal.GetArrayDataReference(_stageSin);
                for (int start = 0; start < n; start += 2 * h)
                for (int j = 0; j < h; j += width)
                {
                    int a = start + j, b = a + h;
                    var wr = Vector.LoadUnsafe(ref c0, (nuint)(h + j));
                    var wi = Vector.LoadUnsafe(ref s0, (nuint)(h + j));
                    var brv = Vector.LoadUnsafe(ref r0, (nuint)b);
                    var biv = Vector.LoadUnsafe(ref i0, (nuint)b);
                    var arv = Vector.LoadUnsafe(ref r0, (nuint)a);
                    var aiv = Vector.LoadUnsafe(ref i0, (nuint)a);
                    var tr = brv * wr - biv * wi;
                    var ti = brv * wi + biv * wr;
                    (arv - tr).StoreUnsafe(ref r0, (nuint)b);
                    (aiv - ti).StoreUnsafe(ref i0, (nuint)b);
                    (arv + tr).StoreUnsafe(ref r0, (nuint)a);
                    (aiv + ti).StoreUnsafe(ref i0, (nuint)a);
                }
                continue;
            }
            for (int start = 0; start < n; start += 2 * h)
            for (int j = 0; j < h; j++)
            {
                float wr = _stageCos[h + j], wi = _stageSin[h + j];
                int a = start + j, b = a + h;
                float tr = re[b] * wr - im[b] * wi;
                float ti = re[b] * wi + im[b] * wr;
                re[b] = re[a] - tr;
                im[b] = im[a] - ti;
                re[a] += tr;
                im[a] += ti;
            }
        }
    }
}
