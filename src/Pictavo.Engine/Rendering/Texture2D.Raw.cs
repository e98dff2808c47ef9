namespace Pictavo.Engine.Rendering;

public sealed partial class Texture2D
{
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
}
