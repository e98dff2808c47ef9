namespace Pictavo.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The window (or headless surface) the app draws into, in pixels.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    public float Dpi { get; internal set; } = 96f;

    /// <summary>Frames per second the app asks for; 0 or less means no limit.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; }
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Frames to wait for the display's vertical sync; 0 switches it off.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Keep the display awake (a kiosk never sleeps).</summary>
    public bool NeverSleep { get; set; } = true;

    /// <summary>True while the window has focus and is not minimised (set by the window, or by a test).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Sets the size of a headless surface; the window backend sets its own.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen sizes must be positive.");
        Width = width;
        Height = height;
    }
}
