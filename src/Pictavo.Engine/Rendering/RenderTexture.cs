namespace Pictavo.Engine.Rendering;

/// <summary>An off-screen render target with a CPU colour buffer of RGBA32 pixels, row 0 = bottom row.</summary>
/// <remarks>
/// The colour buffer is allocated on first use and freed by <see cref="Release"/>; using a released target
/// allocates a blank one again. A GPU backend draws into its own copy, found through
/// <see cref="Texture.BackendHandle"/>, and bumps <see cref="Texture.Version"/> only for CPU-side writes.
/// </remarks>
public sealed class RenderTexture : Texture
{
    private Color32[]? _color;

    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="depth">Depth buffer bits: 0 (none), 16, 24 or 32.</param>
    public RenderTexture(int width, int height, int depth = 0)
    {
        CheckSize(width, height);
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth must be 0, 16, 24 or 32 bits.");
        Width = width;
        Height = height;
        Depth = depth;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer; 0 when there is none.</summary>
    public int Depth { get; }

    public bool HasDepth => Depth > 0;

    /// <summary>Whether the colour buffer is allocated.</summary>
    public bool IsCreated => _color != null;

    /// <summary>Allocates the colour buffer (transparent black) if it is not yet allocated.</summary>
    public void Create() => _color ??= new Color32[Width * Height];

    /// <summary>Frees the colour buffer; its content is lost.</summary>
    public void Release()
    {
        _color = null;
        BumpVersion();
    }

    /// <summary>The colour buffer itself, for blits and read-backs on the frame-loop thread.</summary>
    internal Color32[] ColorBuffer
    {
        get
        {
            Create();
            return _color!;
        }
    }

    /// <inheritdoc/>
    public override Color32[] GetPixels32() => (Color32[])ColorBuffer.Clone();

    /// <summary>Fills the colour buffer with one colour.</summary>
    public void Clear(Color32 color)
    {
        Array.Fill(ColorBuffer, color);
        BumpVersion();
    }

    internal void MarkWritten() => BumpVersion();

    /// <summary>
    /// Asks for what cameras drew into this target to be copied into the CPU colour buffer once, after this
    /// frame's cameras (in a window the GPU copy is otherwise never read back). Headless the CPU buffer is the only
    /// copy: nothing serves the request and nothing needs to.
    /// </summary>
    public void RequestReadBack() => ReadBackRequested = true;

    /// <summary>A read-back was asked for and a window has not served it yet.</summary>
    public bool ReadBackRequested { get; internal set; }

    /// <summary>How many GPU read-backs have filled the colour buffer.</summary>
    public int ReadBackCount { get; internal set; }
}
