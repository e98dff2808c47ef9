namespace Pictavo.Engine.UI;

/// <summary>The one way scene builders put a line of text into an interface rectangle.</summary>
public static class TextLabel
{
    /// <summary>
    /// A text control on a new child of <paramref name="parent"/> that fills it; place it otherwise with
    /// <see cref="RectLayout"/>. <paramref name="bold"/> wraps the text in <c>&lt;b&gt;</c>.
    /// </summary>
    public static Text CreateLabel(this RectTransform parent, string name, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rect = parent.CreateElement(name).Fill();
        return rect.SceneObject.Add(new Text
        {
            Value = bold ? $"<b>{value}</b>" : value,
            FontSize = size,
            Color = color,
            Alignment = alignment,
        });
    }
}
