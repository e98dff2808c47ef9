using System.Runtime.CompilerServices;
using Pictavo.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// GPU copies of engine textures, uploaded when a texture's version changed since the last upload.
/// Rows are uploaded as stored (row 0 = bottom), so 3D UVs need no flip and 2D draws flip the source rectangle.
/// </summary>
/// <remarks>
/// One per window; main thread only, and only while the window is open. Copies of released textures are freed
/// at the next frame and those of collected textures within 60 frames, so a run that makes textures all the
/// time (a cookie per visitor) does not hold every one it ever uploaded until the window closes.
/// </remarks>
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
    private readonly List<(WeakReference<Texture> Owner, Entry Entry)> _live = [];
    private int _sweepCountdown;

    /// <summary>GPU textures held now.</summary>
    public int LiveCount => _live.Count;

    /// <summary>The uploaded texture for <paramref name="texture"/>; uploads first when it changed.</summary>
    public RlTexture Get(Texture texture)
    {
        var entry = _entries.GetValue(texture, static _ => new Entry());
        if (entry.Version == texture.Version && entry.Texture.Id != 0) return entry.Texture;
        long started = StartTimes.Mark();
        // An RGBA32 or RGB24 texture uploads from its own bytes: a copy per upload would make a painted texture
        // (or a CPU camera feed) churn megabytes of garbage every frame. Other formats are converted on the way.
        if (texture is Texture2D { Format: TextureFormat.RGBA32 } raw && raw.RawArray.Length == texture.Width * texture.Height * 4)
        {
            unsafe
            {
                fixed (byte* p = raw.RawArray) Upload(texture, entry, p);
            }
        }
        else if (texture is Texture2D { Format: TextureFormat.RGB24 } rgb && rgb.RawArray.Length == texture.Width * texture.Height * 3)
        {
            unsafe
            {
                fixed (byte* p = rgb.RawArray) Upload(texture, entry, p, Raylib_cs.PixelFormat.UncompressedR8G8B8);
            }
        }
        else if (texture is Texture2D other && other.RawArray.Length == other.Format.ImageSize(texture.Width, texture.Height))
        {
            // Converted in native memory freed right after: a managed copy per upload would be large-object garbage
            // that only a full collection frees, so a painted page grew the heap by a megabyte a stroke.
            int count = texture.Width * texture.Height;
            unsafe
            {
                var converted = (Color32*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, (nuint)sizeof(Color32));
                try
                {
                    PixelConverter.ToRgba32(other.RawArray, other.Format, texture.Width, texture.Height, new Span<Color32>(converted, count));
                    Upload(texture, entry, converted);
                }
                finally { System.Runtime.InteropServices.NativeMemory.Free(converted); }
            }
        }
        else
        {
            var pixels = texture.GetPixels32();
            if (pixels.Length != texture.Width * texture.Height)
                throw new InvalidOperationException($"Texture '{texture.Name}' has {pixels.Length} pixels, expected {texture.Width}x{texture.Height}.");
            unsafe
            {
                fixed (Color32* p = pixels) Upload(texture, entry, p);
            }
        }
        var filter = texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
        RL.SetTextureFilter(entry.Texture, filter);
        RL.SetTextureWrap(entry.Texture, texture.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        entry.Version = texture.Version;
        StartTimes.End(StartTimes.Kind.Texture, started, (long)texture.Width * texture.Height * 4);
        return entry.Texture;
    }

    private unsafe void Upload(Texture texture, Entry entry, void* pixels, Raylib_cs.PixelFormat format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
    {
        if (entry.Texture.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height || entry.Format != format)
        {
            if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
            else _live.Add((new WeakReference<Texture>(texture), entry));
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = format,
            };
            entry.Texture = RL.LoadTextureFromImage(image);
            entry.Format = format;
            entry.Width = texture.Width;
            entry.Height = texture.Height;
        }
        else RL.UpdateTexture(entry.Texture, pixels);
    }

    /// <summary>Frees the copies of released textures now and, every 60 frames, those of collected ones; once per frame.</summary>
    public void Sweep()
    {
        while (Texture.TryTakeReleased(out var released))
        {
            if (released == null || !released.IsReleased || !_entries.TryGetValue(released, out var entry)) continue;
            Unload(entry);
            _live.RemoveAll(l => ReferenceEquals(l.Entry, entry));
        }
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 60;
        _live.RemoveAll(l =>
        {
            if (l.Owner.TryGetTarget(out _)) return false;
            Unload(l.Entry);
            return true;
        });
    }

    private static void Unload(Entry e)
    {
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Texture = default;
        e.Version = -1;
    }

    /// <summary>Frees every GPU texture (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, e) in _live) Unload(e);
        _live.Clear();
        _entries.Clear();
    }
}
