using System.Numerics;
using Pictavo.Engine.Rendering;

namespace Pictavo.Engine.Backend;

/// <summary>
/// A texture drawn on the GPU: each pass is a fragment shader run once per texel, the later passes sampling the one
/// before as <c>previousPass</c>. A windowed backend draws it at the start of a frame whenever a parameter changed;
/// on the CPU it is whatever <see cref="CpuPixels"/> gives (nothing is read back from the GPU).
/// </summary>
/// <remarks>
/// Shaders are GLSL 330 fragment shaders with <c>out vec4 finalColor</c>; a texel's row and column are
/// <c>gl_FragCoord.xy - 0.5</c>, row 0 at the bottom like every engine texture (a pass drawn smaller counts its own
/// texels). Setting a value equal to the current one
/// does not count as a change. Main thread only.
/// </remarks>
public sealed class ShaderTexture : Texture
{
    /// <summary>The sampler name through which a pass reads the pass before it.</summary>
    public const string PreviousPass = "previousPass";

    private readonly Dictionary<string, float[]> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int[]> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public ShaderTexture(int width, int height, params string[] passes)
    {
        CheckSize(width, height);
        if (passes.Length == 0) throw new ArgumentException("A shader texture needs at least one pass.", nameof(passes));
        Width = width;
        Height = height;
        Passes = passes;
    }

    public IReadOnlyList<string> Passes { get; private set; }

    private static readonly int[] FullSize = [];

    /// <summary>
    /// Each pass's size as a divisor of the texture's (rounded up); empty or a missing entry means full size. A pass
    /// drawn smaller is cheaper where what follows softens it anyway; a smaller last pass is stretched over the
    /// texture's rectangle wherever it is drawn, and read back at its own size.
    /// </summary>
    public IReadOnlyList<int> PassDivisors { get; private set; } = FullSize;

    /// <summary>
    /// Replaces the passes (say, a variant compiled for the case at hand); the backend compiles each source once and keeps it.
    /// Pass the same arrays again to change nothing.
    /// </summary>
    public void SetPasses(string[] passes, int[]? divisors = null)
    {
        divisors ??= FullSize;
        if (ReferenceEquals(passes, Passes) && ReferenceEquals(divisors, PassDivisors)) return;
        if (passes.Length == 0) throw new ArgumentException("A shader texture needs at least one pass.", nameof(passes));
        for (int i = 0; i < divisors.Length; i++)
        {
            if (divisors[i] < 1 || divisors[i] > 16)
                throw new ArgumentOutOfRangeException(nameof(divisors), $"Pass {i}'s divisor {divisors[i]} is outside 1..16.");
        }
        Passes = passes;
        PassDivisors = divisors;
        BumpVersion();
    }

    /// <summary>The width and height pass <paramref name="pass"/> is drawn at.</summary>
    public (int Width, int Height) PassSize(int pass)
    {
        int d = pass < PassDivisors.Count ? PassDivisors[pass] : 1;
        return ((Width + d - 1) / d, (Height + d - 1) / d);
    }

    /// <summary>
    /// Pass sources the backend compiles when it first meets the texture, so switching to one later (<see cref="SetPasses"/>)
    /// does not stall a frame on the compiler.
    /// </summary>
    public IReadOnlyList<string> Precompile { get; set; } = [];

    /// <summary>The CPU picture, for anything that reads the texture's pixels; blank when none is given.</summary>
    public Func<Color32[]>? CpuPixels { get; set; }

    // Concrete types, so the backend's per-frame loops over them allocate no enumerator.
    internal Dictionary<string, float[]> Floats => _floats;
    internal Dictionary<string, int[]> Ints => _ints;
    internal Dictionary<string, Texture?> Textures => _textures;

    public void SetFloat(string name, float value) => SetFloats(name, new ReadOnlySpan<float>(ref value));

    public void SetVector(string name, Vector4 value) => SetVectors(name, new ReadOnlySpan<Vector4>(ref value));

    /// <summary>A vec4 array; its length is fixed by the first call (later calls may pass fewer).</summary>
    public void SetVectors(string name, ReadOnlySpan<Vector4> values) =>
        SetFloats(name, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(values));

    public void SetInt(string name, int value)
    {
        if (!_ints.TryGetValue(name, out var stored)) _ints[name] = stored = new int[1];
        else if (stored[0] == value) return;
        stored[0] = value;
        BumpVersion();
    }

    /// <summary>A sampler; a texture whose own version changes also counts as a change of this one.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        if (_textures.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
        _textures[name] = texture;
        BumpVersion();
    }

    /// <summary>Asks the backend to copy the GPU picture into <see cref="ReadBackPixels"/> when it next draws (at the next frame's start).</summary>
    public void RequestReadBack() => ReadBackRequested = true;

    public bool ReadBackRequested { get; internal set; }

    /// <summary>The last GPU picture read back, RGBA32, row 0 = bottom, at the last pass's <see cref="PassSize"/>; none before the first read-back.</summary>
    public Color32[]? ReadBackPixels { get; internal set; }

    public int ReadBackCount { get; internal set; }

    /// <summary>
    /// Whether, in a frame that redraws it, the window samples the picture drawn the frame before (a software GL
    /// finishes the new one during the buffer swap); once nothing changes the newest is shown. Set when a window first
    /// draws it.
    /// </summary>
    public bool ShownAFrameLate { get; internal set; }

    /// <summary>Marks the picture for redrawing though no parameter changed.</summary>
    public void Invalidate() => BumpVersion();

    private void SetFloats(string name, ReadOnlySpan<float> values)
    {
        if (!_floats.TryGetValue(name, out var stored)) _floats[name] = stored = new float[values.Length];
        else if (values.SequenceEqual(stored.AsSpan(0, Math.Min(values.Length, stored.Length)))) return;
        if (values.Length > stored.Length)
            throw new ArgumentException($"Uniform '{name}' holds {stored.Length} floats, got {values.Length}.", nameof(values));
        values.CopyTo(stored);
        BumpVersion();
    }

    public override Color32[] GetPixels32() => CpuPixels?.Invoke() ?? new Color32[Width * Height];
}
