namespace Pictavo.Engine.Rendering;

/// <summary>
/// A 2D texture whose pixels live on the CPU in the texture's own <see cref="Format"/>; row 0 is the bottom row.
/// </summary>
/// <remarks>
/// Writes change the CPU copy only; <see cref="Apply"/> marks it for upload (and rebuilds the mip chain).
/// Headless blits and read-backs use the CPU copy as it stands.
/// </remarks>
public sealed partial class Texture2D : Texture
{
    private byte[] _data;

    /// <summary>Creates a texture of transparent black pixels (as far as the format can hold them).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        CheckFormat(format);
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _data = new byte[format.ImageSize(width, height)];
        ClearMips();
    }

    public TextureFormat Format { get; private set; }

    /// <summary>Whether <see cref="Apply"/> computes a chain of smaller images down to 1x1.</summary>
    public bool MipChain { get; private set; }

    /// <summary>Number of mip levels: 1 without a chain, else the full chain down to 1x1.</summary>
    public int MipmapCount => MipChain ? MipLevelCount(Width, Height) : 1;

    /// <summary>The level-0 raw bytes, for fast paths and the backend's upload; valid until the next <see cref="Reinitialize"/>.</summary>
    internal Span<byte> RawData => _data;

    internal byte[] RawArray => _data;

    /// <summary>Copies the level-0 bytes in the texture's own format, rows bottom-up.</summary>
    public byte[] GetRawTextureData() => (byte[])_data.Clone();

    /// <summary>Replaces the level-0 bytes; the array must be exactly the size of the image in <see cref="Format"/>.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        LoadRawTextureData(data.AsSpan());
    }

    /// <inheritdoc cref="LoadRawTextureData(byte[])"/>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
            throw new ArgumentException(
                $"Raw data for texture '{Name}' ({Width}x{Height} {Format}) must be {_data.Length} bytes, got {data.Length}.",
                nameof(data));
        data.CopyTo(_data);
    }

    /// <summary>Changes the size (and optionally the format); the content becomes blank.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        CheckSize(width, height);
        var newFormat = format ?? Format;
        CheckFormat(newFormat);
        Width = width;
        Height = height;
        Format = newFormat;
        MipChain = mipChain ?? MipChain;
        _data = new byte[newFormat.ImageSize(width, height)];
        ClearMips();
        BumpVersion();
    }

    /// <summary>Marks the CPU content for upload; with a mip chain, first rebuilds it when <paramref name="updateMipmaps"/> is set.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        if (MipChain && updateMipmaps) BuildMips();
        BumpVersion();
    }

    // A range test, not Enum.IsDefined: its first call reads the enum's metadata, a millisecond on the first texture.
    // The formats are numbered without gaps.
    private static void CheckFormat(TextureFormat format)
    {
        if (format is < TextureFormat.RGBA32 or > TextureFormat.YUY2)
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
    }
}
