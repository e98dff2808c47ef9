/*
 * Drives the interface for tests without a window, through simulated touches on one engine with a
 * fixed seed. Down and Up each change the simulated input and then step one frame of 1/60 s, so
 * their effects can be asserted as soon as the call returns. The constructor adds the event system
 * and steps once before any canvas exists. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Tests.Engine.UI;

/// <summary>A headless 1280 × 720 engine with the interface added and pixel-exact canvases.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly EngineHost Engine = new(new EngineOptions { LogToConsole = false, Seed = 1 });
    public readonly EventSystem Events;

    public UiFixture()
    {
        Events = Engine.GetOrAddModule<EventSystem>();
        Engine.Step(1f / 60f);
    }

    public Canvas Canvas(string name, int order = 0)
    {
        var c = Engine.CreateCanvas(name, order);
        var scaler = c.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return c;
    }

    /// <summary>An image at a canvas position (centre, canvas units = pixels).</summary>
    public static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = parent.CreateElement(name, w, h);
        // Both anchors sit on the parent's (0, 0) corner, so w and h stay fixed and the position
        // counts from that corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SceneObject.AddComponent<Image>();
        return rt;
    }

    public static Button ButtonAt(RectTransform parent, string name, float x, float y, List<string> log)
    {
        var rt = Box(parent, name, x, y, 100, 40);
        var b = rt.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>Finger 0 at a point given from the bottom-left, held for one frame.</summary>
    public void Down(Vector2 p, int finger = 0)
    {
        // Touch input counts Y from the top: on the 720-pixel screen, p.Y = 100 is sent as 620.
        Engine.SimulatedInput.SetTouch(finger, new Vector2(p.X, Engine.Screen.Height - p.Y));
        Engine.Step(1f / 60f);
    }

    public void Up(int finger = 0)
    {
        Engine.SimulatedInput.ReleaseTouch(finger);
        Engine.Step(1f / 60f);
    }

    public void Tap(Vector2 p)
    {
        Down(p);
        Up();
    }

    public void Dispose() => Engine.Dispose();
}
