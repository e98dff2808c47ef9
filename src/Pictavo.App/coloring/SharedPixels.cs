using System.Runtime.CompilerServices;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;

namespace Pictavo.App.Coloring;

/// <summary>
/// The pixels of textures that are only read, such as the characters' lookup templates: decoded once per texture and
/// content version and shared by every reader, so loading the scene again copies nothing. Readers never write them.
/// </summary>
internal static class SharedPixels
{
    private sealed record Entry(int Version, Color32[] Pixels);

    private static readonly ConditionalWeakTable<Texture2D, Entry> Decoded = new();
    private static readonly Lock Gate = new();

    public static Color32[] Of(Texture2D texture)
    {
        lock (Gate)
        {
            if (Decoded.TryGetValue(texture, out var entry) && entry.Version == texture.Version) return entry.Pixels;
            var pixels = texture.GetPixels32();
            Decoded.AddOrUpdate(texture, new Entry(texture.Version, pixels));
            return pixels;
        }
    }
}
