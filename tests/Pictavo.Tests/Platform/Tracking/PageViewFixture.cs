/*
 * Starts the table demo without a window and drives it through simulated keys and touches, as a
 * user would. The constructor loads the scene and runs three frames before looking up the tracker
 * and the page, and Open must come before any helper that touches the view. Input takes effect
 * only when the engine steps, so each helper runs the frames its gesture needs. Disposing the
 * fixture disposes the engine.
 */
using PageViewOverlay = Pictavo.Platform.Tracking.PageView;
using System.Numerics;
using Pictavo.Content;
using Pictavo.Content.Scenes;
using Pictavo.Engine;
using Pictavo.Platform.Tracking;

namespace Pictavo.Tests.Platform.Tracking;

/// <summary>The table demo run headless, with helpers to press keys and touch the open page view.</summary>
internal sealed class PageViewFixture : IDisposable
{
    public PageViewFixture()
    {
        Engine = AppEngine.Create(new EngineOptions { LogToConsole = false, Seed = 1 });
        Engine.LoadScene("ARTable");
        Engine.Run(3);
        Tracker = Engine.GetOrAddModule<ARTrackingModule>();
        Page = Tracker.FindTarget(ARTableScene.PageName)!;
    }

    public EngineHost Engine { get; }
    public ARTrackingModule Tracker { get; }
    public ImageTargetBehaviour Page { get; }
    public PaintablePage Paper => (PaintablePage)Page.Picture!;
    public SimulatedInput Input => Engine.SimulatedInput;
    /// <summary>
    /// Throws while the view is closed, so a test that forgets Open fails with a clear message.
    /// </summary>
    public PageViewOverlay View => Tracker.PageView ?? throw new InvalidOperationException("The page view is not open.");

    public void Press(Key key)
    {
        Input.PressKey(key);
        Engine.Run(2);
    }

    public PageViewOverlay Open()
    {
        Press(Key.P);
        return View;
    }

    /// <summary>The screen point (from the top-left, as the input takes it) over a page position.</summary>
    public Vector2 OnPage(Vector2 uv)
    {
        // Page positions count v from the top, while ScreenRect counts y from the bottom, hence
        // the flip; the second flip turns the result into the input's top-left coordinates.
        var r = View.PageImage!.RectTransform.ScreenRect;
        var bottomUp = new Vector2(r.X + uv.X * r.Width, r.Y + (1 - uv.Y) * r.Height);
        return new Vector2(bottomUp.X, Engine.Screen.Height - bottomUp.Y);
    }

    /// <summary>Finger 0 down at the first page position, through the others, and up.</summary>
    public void Drag(params Vector2[] uvs)
    {
        foreach (var uv in uvs)
        {
            // One frame per position lets the view see each as a separate move.
            Input.SetTouch(0, OnPage(uv));
            Engine.Step(1 / 60f);
        }
        Input.ReleaseTouch(0);
        Engine.Run(2);
    }

    public void Tap(Vector2 topLeft)
    {
        Input.SetTouch(0, topLeft);
        Engine.Step(1 / 60f);
        Input.ReleaseTouch(0);
        Engine.Run(2);
    }

    public void Click(string button)
    {
        var b = View.FindButton(button) ?? throw new InvalidOperationException($"No button '{button}'.");
        var r = b.GetComponent<Pictavo.Engine.UI.RectTransform>()!.ScreenRect;
        Tap(new Vector2(r.Center.X, Engine.Screen.Height - r.Center.Y));
    }

    /// <summary>
    /// Pixel rows start at the bottom, so v is flipped. The clamp puts u = 1 or v = 0 in the last
    /// column or row instead of past it.
    /// </summary>
    public Color32 PixelAt(Vector2 uv) =>
        Paper.Pixels[Math.Min((int)(uv.X * Paper.Width), Paper.Width - 1) + Math.Min((int)((1 - uv.Y) * Paper.Height), Paper.Height - 1) * Paper.Width];

    public void Dispose() => Engine.Dispose();
}
