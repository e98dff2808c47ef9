using System.Runtime.CompilerServices;
using Pictavo.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// GPU copies of engine textures, uploaded when a texture's version changed since the last upload.
/// Rows are uploaded as stored (row 0 = bottom), so 3D UVs need no flip and 2D draws flip the source rectangle.
/// </summary>
/// <remarks>One per window; main thread only, and only while the window is open.</remarks>
internal sealed class GpuTextures
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public int Width, Height;
        public Raylib_cs.PixelFormat Format;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _entries = new();
    private readonly List<Entry> _live = [];

    /// <summary>The uploaded texture for <paramref name="texture"/>; uploads first when it changed.</summary>
    public RlTexture Get(Texture texture)
    {
        var entry = _entries.GetValue(texture, static _ => new Entry());
        if (entry.Version == texture.Version && entry.Texture.Id != 0) return entry.Texture;
        // Byte-per-channel textures go up as stored; converting them to RGBA32 would cost a frame-sized array per upload.
        var raw = texture is Texture2D { Format: TextureFormat.RGB24 or TextureFormat.RGBA32 } t ? t : null;
        var format = raw?.Format == TextureFormat.RGB24 ? Raylib_cs.PixelFormat.UncompressedR8G8B8 : Raylib_cs.PixelFormat.UncompressedR8G8B8A8;
        byte[]? bytes = raw?.RawArray;
        Color32[]? pixels = null;
        if (bytes is null)
        {
            pixels = texture.GetPixels32();
            if (pixels.Length != texture.Width * texture.Height)
                throw new InvalidOperationException($"Texture '{texture.Name}' has {pixels.Length} pixels, expected {texture.Width}x{texture.Height}.");
        }
        else if (bytes.Length < texture.Width * texture.Height * (format == Raylib_cs.PixelFormat.UncompressedR8G8B8 ? 3 : 4))
            throw new InvalidOperationException($"Texture '{texture.Name}' has {bytes.Length} bytes, too few for {texture.Width}x{texture.Height}.");
        unsafe
        {
            fixed (Color32* pp = pixels)
            fixed (byte* pb = bytes)
            {
                void* data = pb != null ? pb : pp;
                if (entry.Texture.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height || entry.Format != format)
                {
                    if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
                    else _live.Add(entry);
                    var image = new Raylib_cs.Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
                    entry.Texture = RL.LoadTextureFromImage(image);
                    entry.Width = texture.Width;
                    entry.Height = texture.Height;
                    entry.Format = format;
                }
                else RL.UpdateTexture(entry.Texture, data);
            }
        }
        var filter = texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
        RL.SetTextureFilter(entry.Texture, filter);
        RL.SetTextureWrap(entry.Texture, texture.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        entry.Version = texture.Version;
        return entry.Texture;
    }

    /// <summary>Frees every GPU texture (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var e in _live)
            if (e.Texture.Id != 0) { RL.UnloadTexture(e.Texture); e.Texture = default; e.Version = -1; }
        _live.Clear();
        _entries.Clear();
    }
}
