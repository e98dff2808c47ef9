using Pictavo.Engine;
using Pictavo.Engine.UI;
using Pictavo.Engine.UI.Immediate;

namespace Pictavo.App.Shell;

/// <summary>
/// Draws a text control's text over the scene fade while the control is active, so a loading text stays readable
/// as the screen darkens (the fade covers every canvas). Place it after the fade on the same object.
/// </summary>
public sealed class FadeCaption : Behaviour
{
    public Text? caption;

    [NotCopied] private GuiStyle? _style;

    protected override void OnGui()
    {
        if (caption == null || !caption.SceneObject.ActiveInHierarchy) return;
        if (Gui.CurrentEvent.Type != GuiEventType.Repaint) return;
        _style ??= new GuiStyle { FontSize = (int)(caption.FontSize * Screen.Height / 720f), Bold = true, Alignment = TextAnchor.MiddleCenter };
        _style.Normal.TextColor = caption.Color;
        Gui.Label(new Rect(0, 0, Screen.Width, Screen.Height), caption.Value, _style);
    }
}
