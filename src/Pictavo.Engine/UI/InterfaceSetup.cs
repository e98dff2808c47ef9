using Pictavo.Engine.UI.Immediate;

namespace Pictavo.Engine.UI;

/// <summary>Wiring of the interface toolkit into an engine.</summary>
public static class InterfaceSetup
{
    /// <summary>A root canvas with a layout scaler for <paramref name="referenceWidth"/> × <paramref name="referenceHeight"/>.</summary>
    public static Canvas CreateCanvas(this EngineHost engine, string name, int sortingOrder = 0, float referenceWidth = 1280, float referenceHeight = 720, float match = 0.5f)
    {
        var o = engine.CreateObject(name);
        o.AddComponent<RectTransform>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = match;
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child interface object with a rectangle, anchored at the parent's centre.</summary>
    public static RectTransform CreateElement(this RectTransform parent, string name, float width = 100, float height = 100)
    {
        var o = parent.Engine.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new(width, height);
        return rt;
    }

    public static RectTransform CreateElement(this Canvas parent, string name, float width = 100, float height = 100) =>
        parent.RectTransform.CreateElement(name, width, height);
}
