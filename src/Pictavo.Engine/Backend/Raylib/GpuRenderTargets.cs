using System.Runtime.CompilerServices;
using Pictavo.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>
/// One GPU render target per <see cref="RenderTexture"/>. CPU writes (blits, clears) are uploaded before the
/// target is drawn into or sampled; GPU drawing reaches the CPU buffer only through a requested read-back.
/// </summary>
/// <remarks>One per window; main thread only, while the window is open.</remarks>
internal sealed class GpuRenderTargets
{
    private sealed class Entry
    {
        public RlRenderTexture Target;
        public int Width, Height;
        public int SyncedVersion = -1;
    }

    private readonly ConditionalWeakTable<RenderTexture, Entry> _entries = new();

    /// <summary>The GPU target, with any newer CPU content uploaded into it.</summary>
    /// <summary>GPU render targets held now.</summary>
    public int LiveCount => _entries.Count(e => e.Value.Target.Id != 0);

    public RlRenderTexture Get(RenderTexture texture)
    {
        var entry = _entries.GetValue(texture, static _ => new Entry());
        if (entry.Target.Id == 0 || entry.Width != texture.Width || entry.Height != texture.Height)
        {
            long started = StartTimes.Mark();
            if (entry.Target.Id != 0) RL.UnloadRenderTexture(entry.Target);
            entry.Target = RL.LoadRenderTexture(texture.Width, texture.Height);
            StartTimes.End(StartTimes.Kind.Target, started, (long)texture.Width * texture.Height * 4);
            entry.Width = texture.Width;
            entry.Height = texture.Height;
            entry.SyncedVersion = -1;
        }
        if (entry.SyncedVersion != texture.Version)
        {
            var pixels = texture.ColorBuffer;
            if (pixels.Length != texture.Width * texture.Height)
                throw new InvalidOperationException($"Render texture '{texture.Name}' has {pixels.Length} pixels for {texture.Width}x{texture.Height}.");
            unsafe
            {
                fixed (Color32* p = pixels) RL.UpdateTexture(entry.Target.Texture, p);
            }
            var filter = texture.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
            RL.SetTextureFilter(entry.Target.Texture, filter);
            RL.SetTextureWrap(entry.Target.Texture, texture.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            entry.SyncedVersion = texture.Version;
        }
        return entry.Target;
    }

    /// <summary>Copies the GPU picture into the CPU colour buffer (both bottom row first).</summary>
    public void ReadBack(RenderTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var entry) || entry.Target.Id == 0) return;
        var image = RL.LoadImageFromTexture(entry.Target.Texture);
        try
        {
            var dest = texture.ColorBuffer;
            if (image.Width != texture.Width || image.Height != texture.Height || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"Read-back of '{texture.Name}' gave {image.Width}x{image.Height} {image.Format}.");
            unsafe
            {
                new ReadOnlySpan<Color32>(image.Data, dest.Length).CopyTo(dest);
            }
        }
        finally { RL.UnloadImage(image); }
        texture.MarkWritten();
        texture.ReadBackCount++;
        entry.SyncedVersion = texture.Version;
    }

    /// <summary>Frees every GPU target (at window close).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, entry) in _entries)
            if (entry.Target.Id != 0) RL.UnloadRenderTexture(entry.Target);
        _entries.Clear();
    }
}
