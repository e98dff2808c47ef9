using System.Runtime.CompilerServices;
using Pictavo.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// GPU copies of engine textures, uploaded when a texture's version changed since the last upload.
/// Rows are uploaded as stored (row 0 = bottom), so 3D UVs need no flip and 2D draws flip the source rectangle.
/// </summary>
/// <remarks>Main thread only, and only while the window is open.</remarks>
public static class GpuTextures
{
    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public int Width, Height;
    }

    private static readonly ConditionalWeakTable<Texture, Entry> Entries = new();
    private static readonly List<(WeakReference<Texture> Owner, Entry Entry)> Live = [];
    private static int _sweepCountdown;

    /// <summary>The uploaded texture for <paramref name="texture"/>; uploads first when it changed.</summary>
    public static RlTexture Get(Texture texture)
    {
        var entry = Entries.GetValue(texture, static _ => new Entry());
        if (entry.Version == texture.Version && entry.Texture.Id != 0) return entry.Texture;
        // An RGBA32 texture uploads from its own bytes: a copy per upload would make a painted texture churn
        // a megabyte of garbage every frame. Other formats are converted as before.
        if (texture is Texture2D { Format: TextureFormat.RGBA32 } raw && raw.RawArray.Length == texture.Width * texture.Height * 4)
        {
            unsafe
            {
                fixed (byte* p = raw.RawArray) Upload(texture, entry, p);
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
        return entry.Texture;
    }

    /// <summary>
    /// Frees the GPU copies of released textures at once and, every 60 frames, those of textures that were
    /// collected: otherwise every texture ever uploaded stays on the GPU until the window closes.
    /// </summary>
    public static void Sweep()
    {
        while (Texture.TryTakeReleased(out var released))
        {
            if (released == null || !released.IsReleased || !Entries.TryGetValue(released, out var entry)) continue;
            Unload(entry);
            Live.RemoveAll(l => ReferenceEquals(l.Entry, entry));
        }
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 60;
        Live.RemoveAll(l =>
        {
            if (l.Owner.TryGetTarget(out _)) return false;
            Unload(l.Entry);
            return true;
        });
    }

    private static unsafe void Upload(Texture texture, Entry entry, void* pixels)
    {
        if (entry.Texture.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height)
        {
            if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
            else Live.Add((new WeakReference<Texture>(texture), entry));
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = RL.LoadTextureFromImage(image);
            entry.Width = texture.Width;
            entry.Height = texture.Height;
        }
        else RL.UpdateTexture(entry.Texture, pixels);
    }

    /// <summary>GPU textures held now (for the memory check).</summary>
    public static int LiveCount => Live.Count;

    private static void Unload(Entry e)
    {
        if (e.Texture.Id != 0) RL.UnloadTexture(e.Texture);
        e.Texture = default;
        e.Version = -1;
    }

    /// <summary>Frees every GPU texture (at window close).</summary>
    public static void ReleaseAll()
    {
        foreach (var (_, e) in Live) Unload(e);
        Live.Clear();
    }
}

/// <summary>Something drawn over the 3D view in screen space (interface canvases, immediate-mode passes, hints).</summary>
public interface IOverlayDrawer
{
    /// <summary>Lower orders draw first (further back).</summary>
    int OverlayOrder { get; }

    /// <summary>Called inside the frame's drawing, after every camera rendered.</summary>
    void DrawOverlay(EngineHost engine);
}
