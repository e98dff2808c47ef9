/*
 * Turns time samples into a spectrum in the caller's own arrays, and supplies the window
 * coefficients to multiply them by first. For hands out one shared instance per size, whose
 * constructor fills the tables that Transform reads. Transform reorders the input by bit reversal,
 * then merges ever larger halves. Both caches fill lazily without a lock: threads that race may
 * each build a value, but the first one stored is what they all return.
 */
namespace Pictavo.Engine.Audio;

/// <summary>In-place radix-2 complex FFT of one power-of-two size, with its twiddles and bit reversal precomputed.</summary>
/// <remarks>Instances are immutable and shared; <see cref="Transform"/> is safe from any thread.</remarks>
internal sealed class Fft
{
    /// <summary>
    /// Indexed by the size's power of two; 31 slots suffice because the largest power of two an int
    /// holds is 2^30.
    /// </summary>
    private static readonly Fft?[] BySize = new Fft?[31];
    // By window, then by the size's power of two: a table rather than a dictionary keyed by pairs, which would have its
    // code made at run time on the first frame of every scene that analyses sound.
    private static readonly float[]?[][] Windows = [new float[31][], new float[31][], new float[31][], new float[31][], new float[31][], new float[31][]];

    private readonly float[] _cos;
    private readonly float[] _sin;
    private readonly int[] _reverse;

    private Fft(int size)
    {
        Size = size;
        _cos = new float[size / 2];
        _sin = new float[size / 2];
        for (int i = 0; i < size / 2; i++)
        {
            double angle = -2.0 * Math.PI * i / size;
            _cos[i] = (float)Math.Cos(angle);
            _sin[i] = (float)Math.Sin(angle);
        }
        int bits = System.Numerics.BitOperations.Log2((uint)size);
        _reverse = new int[size];
        for (int i = 0; i < size; i++)
        {
            int r = 0;
            // Mirrors the low bits of i: at size 8, index 3 (011) maps to 6 (110).
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
    }

    public int Size { get; }

    public static Fft For(int size)
    {
        if (size < 2 || !System.Numerics.BitOperations.IsPow2(size)) throw new ArgumentOutOfRangeException(nameof(size));
        int log = System.Numerics.BitOperations.Log2((uint)size);
        return Volatile.Read(ref BySize[log]) ?? Interlocked.CompareExchange(ref BySize[log], new Fft(size), null) ?? BySize[log]!;
    }

    /// <summary>The window's coefficients for <paramref name="size"/> samples (symmetric form), cached.</summary>
    public static float[] Window(FftWindow window, int size)
    {
        // Sizes that are not powers of two have no slot, so they are computed anew on each call. A
        // cached array is shared by its callers and must not be written to.
        if ((uint)window >= (uint)Windows.Length || size < 1 || !System.Numerics.BitOperations.IsPow2(size)) return MakeWindow(window, size);
        ref float[]? slot = ref Windows[(int)window][System.Numerics.BitOperations.Log2((uint)size)];
        return Volatile.Read(ref slot) ?? Interlocked.CompareExchange(ref slot, MakeWindow(window, size), null) ?? slot!;
    }

    /// <summary>
    /// Both spans need at least Size elements, and only the first Size are transformed. Results are
    /// not scaled: eight samples of 1 give 8 in bin 0.
    /// </summary>
    public void Transform(Span<float> re, Span<float> im)
    {
        int n = Size;
        for (int i = 0; i < n; i++)
        {
            int j = _reverse[i];
            // Swapping only when j is larger handles each pair once; a second swap would undo the
            // first.
            if (j > i)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int half = 1; half < n; half <<= 1)
        {
            // Lets one twiddle table serve all passes: at size 8 with half = 2 the stride is 2, so
            // k = 1 reads entry 2, an angle of -90 degrees.
            int stride = n / (half * 2);
            for (int start = 0; start < n; start += half * 2)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = _cos[k * stride], wi = _sin[k * stride];
                    int a = start + k, b = a + half;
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

    private static float[] MakeWindow(FftWindow window, int size)
    {
        var w = new float[size];
        // Dividing by size - 1 puts both ends on the curve: Hanning at size 5 gives 0, 0.5, 1,
        // 0.5, 0.
        double m = size - 1;
        for (int i = 0; i < size; i++)
        {
            double x = 2 * Math.PI * i / m;
            w[i] = (float)(window switch
            {
                FftWindow.Rectangular => 1.0,
                FftWindow.Triangle => 1.0 - Math.Abs(2.0 * i / m - 1.0),
                FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FftWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => throw new ArgumentOutOfRangeException(nameof(window), window, "Unknown spectrum window."),
            });
        }
        return w;
    }
}
