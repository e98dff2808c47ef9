using Pictavo.Engine;

namespace Pictavo.Platform.Tracking;

/// <summary>A picture printed on a target, in engine order (row 0 is the bottom row).</summary>
/// <remarks>Implementations bump <see cref="Version"/> whenever <see cref="Pixels"/> change, so the feed knows to redraw.</remarks>
public interface IFeedPicture
{
    int Width { get; }
    int Height { get; }
    Color32[] Pixels { get; }
    long Version { get; }
}

/// <summary>A fixed picture; call <see cref="MarkChanged"/> after editing <see cref="Pixels"/> in place.</summary>
public sealed class FeedPicture : IFeedPicture
{
    public FeedPicture(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Picture size must be positive.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
            throw new ArgumentException($"Picture of {width} x {height} needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public long Version { get; private set; }

    public void MarkChanged() => Version++;
}
