namespace Pictavo.Engine.Rendering;

/// <summary>
/// Base of every texture: size, sampling modes and the hook through which a GPU backend keeps its copy current.
/// </summary>
/// <remarks>
/// The CPU pixels are the source of truth. A backend stores its GPU object in <see cref="BackendHandle"/> and
/// re-uploads whenever <see cref="Version"/> differs from the version it last uploaded. Not thread-safe: use a
/// texture from the frame-loop thread only.
/// </remarks>
public abstract class Texture
{
    private int _version;

    protected Texture() => Hosting.LiveResources.Add(this, Hosting.LiveResources.Kind.Texture);

    /// <summary>Name for logs and lookups.</summary>
    public string Name { get; set; } = "";

    /// <summary>Width in pixels.</summary>
    public int Width { get; protected set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the content that a backend must upload has changed.</summary>
    public int Version => _version;

    /// <summary>Slot for the backend's GPU object; the engine itself never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Size of one texel in texture coordinates: (1 / width, 1 / height).</summary>
    public System.Numerics.Vector2 TexelSize => new(1f / Width, 1f / Height);

    private static readonly System.Collections.Concurrent.ConcurrentQueue<WeakReference<Texture>> ReleasedQueue = new();

    /// <summary>True once <see cref="ReleaseGpuCopy"/> was called; the texture still works if drawn again (it is uploaded anew).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Tells the backend that nothing shows this texture any more, so its GPU copy can be freed now rather
    /// than when the window closes. The CPU pixels stay.
    /// </summary>
    public void ReleaseGpuCopy()
    {
        if (IsReleased) return;
        IsReleased = true;
        ReleasedQueue.Enqueue(new WeakReference<Texture>(this));
    }

    /// <summary>Takes the next texture released since the last call (for the backend).</summary>
    internal static bool TryTakeReleased(out Texture? texture)
    {
        texture = null;
        while (ReleasedQueue.TryDequeue(out var weak))
            if (weak.TryGetTarget(out texture)) return true;
        return false;
    }

    /// <summary>Marks the content as changed for the backend.</summary>
    protected internal void BumpVersion()
    {
        Interlocked.Increment(ref _version);
        IsReleased = false;
    }

    /// <summary>Copies the level-0 pixels as RGBA32, row 0 = bottom row.</summary>
    public abstract Color32[] GetPixels32();

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";

    internal static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, was {width}x{height}.");
        if ((long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is too large.");
    }
}
