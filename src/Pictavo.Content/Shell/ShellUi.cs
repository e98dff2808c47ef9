using System.Numerics;
using Pictavo.App.Shell;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.UI;

namespace Pictavo.Content.Shell;

/// <summary>
/// Control helpers of the shell's screens: boxes, labels, buttons and animated pop-ups.
/// </summary>
internal static class ShellUi
{
    public static readonly Color Ink = new(0.09f, 0.1f, 0.14f);
    public static readonly Color Paper = new(0.97f, 0.96f, 0.93f);
    public static readonly Color Accent = new(0.93f, 0.13f, 0.28f);
    public static readonly Color Dim = new(0.45f, 0.47f, 0.52f);
    public static readonly Color Shade = new(0, 0, 0, 0.55f);

    public static Image Box(RectTransform parent, string name, Color color, bool raycast = false)
    {
        var rect = parent.CreateElement(name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(RectTransform parent, string name, string value, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        parent.CreateLabel(name, value, size, color, alignment);

    /// <summary>A coloured button with a centred label filling it.</summary>
    public static (Button Button, Text Label) Button(RectTransform parent, string name, string label, Color color, int fontSize = 22, Color? ink = null)
    {
        var rect = parent.CreateElement(name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label(rect, name + " Label", label, fontSize, ink ?? Color.White);
        text.RectTransform.Fill(new RectOffset(6, 6, 2, 2));
        return (button, text);
    }

    /// <summary>
    /// A pop-up over a full-screen shade: closed (transparent, letting input through) until its "Open" flag is set
    /// through <see cref="PlayAnimationBool"/>.
    /// </summary>
    public static (RectTransform Panel, PlayAnimationBool Popup) Popup(Canvas canvas, string name, Vector2 size, Color panelColor)
    {
        var root = canvas.RectTransform.CreateElement(name).Fill();
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Box(root, name + " Shade", Shade, raycast: true).RectTransform.Fill();
        var panel = root.CreateElement(name + " Panel").Place(new Vector2(0.5f), size, Vector2.Zero, new Vector2(0.5f));
        panel.SceneObject.AddComponent<Image>().Color = panelColor;
        root.SceneObject.AddComponent<Animator>().Controller = PopupController(canvas.Engine);
        var popup = root.SceneObject.AddComponent<PlayAnimationBool>();
        root.SceneObject.AddComponent<SelfDisableForAnimation>();
        return (panel, popup);
    }

    /// <summary>
    /// Closed and Open states on the flag "Open": the group fades in over 0.15 s and takes input while open; the
    /// closing fade ends by switching the pop-up's object off.
    /// </summary>
    public static AnimatorController PopupController(EngineHost engine) => engine.Assets.GetOrCreate("shell/popup-controller", MakePopupController);

    private static AnimatorController MakePopupController()
    {
        var c = new AnimatorController("Popup");
        c.AddParameter(PlayAnimationBool.OpenFlag, AnimatorParameterType.Bool);
        var closedClip = new AnimationClip("Popup Closed")
            .SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.12f, 0)))
            .SetCurve("", "CanvasGroup", "BlocksRaycasts", new AnimationCurve(new Keyframe(0, 0)))
            // Closed pop-ups leave the scene's active objects until they open again.
            .AddEvent(new AnimationEvent(0.12f, nameof(SelfDisableForAnimation.SelfDisable)));
        var openClip = new AnimationClip("Popup Open")
            .SetCurve("", "CanvasGroup", "Alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.15f, 1)))
            .SetCurve("", "CanvasGroup", "BlocksRaycasts", new AnimationCurve(new Keyframe(0, 1)));
        var idle = c.AddState(PanelToggle.ClosedState + " Idle");
        var closed = c.AddState(PanelToggle.ClosedState, closedClip);
        var open = c.AddState(PlayAnimationBool.OpenFlag, openClip);
        idle.AddTransition(open).If(PlayAnimationBool.OpenFlag);
        closed.AddTransition(open).If(PlayAnimationBool.OpenFlag);
        open.AddTransition(closed).IfNot(PlayAnimationBool.OpenFlag);
        return c;
    }
}
