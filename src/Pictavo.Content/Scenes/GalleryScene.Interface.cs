using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Animation;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;
using Pictavo.Platform.Tween;

namespace Pictavo.Content.Scenes;

public sealed partial class GalleryScene
{
    /// <summary>The four greetings of the languages panel, in the order they stand.</summary>
    public static readonly (string Code, string Text)[] Greetings =
    [
        ("EN", "Hello everyone, welcome to the gallery!"),
        // French sets a no-break space before "!", which also keeps it on the line of its word.
        ("FR", "Bonjour à tous, voilà où l'on s'amuse\u00A0!"),
        ("IT", "Perché così? Benvenuti, è un piacere!"),
        ("DE", "Grüße aus München, schön dass ihr da seid!"),
    ];

    public static readonly Color PanelColor = new(0.94f, 0.95f, 0.97f);
    public static readonly Color InkColor = new(0.08f, 0.1f, 0.14f);
    public static readonly Color PopUpColor = new(1f, 0.82f, 0.36f);

    /// <summary>The lower band of panels, canvas units from the bottom-left of the 1280 × 720 reference.</summary>
    public const float PanelBottom = 20f;
    public const float PanelHeight = 380f;

    private static readonly string[] ListEntries =
    [
        "Scene objects and transforms", "Behaviours and their hooks", "Timed sequences", "Stored settings",
        "Lit and unlit meshes", "Painted character blend", "Sprites with alpha", "Particle systems", "Lights and cameras",
        "Canvases and scalers", "Text with accents", "Scroll views", "Tweens", "Animation controllers", "Physics ray casts",
        "Audio sources", "Simulated tracking", "Screen capture", "Immediate-mode panels", "Script automation",
    ];

    private static Tweener BuildInterface(Scene scene, Camera camera, Stage stage)
    {
        var canvas = scene.Engine.CreateCanvas("Gallery canvas", 0, 1280, 720, 0.5f);
        var root = canvas.RectTransform;

        var title = Label(root, "Title", "Pictavo engine gallery", 30, Color.White, TextAnchor.UpperLeft, bold: true);
        Place(title.RectTransform, new Vector2(0, 1), new Vector2(24, -16), new Vector2(600, 44), new Vector2(0, 1));
        var subtitle = Label(root, "Subtitle", "3D on top, interface below, immediate mode at the right", 16, new Color(0.7f, 0.75f, 0.82f), TextAnchor.UpperRight);
        Place(subtitle.RectTransform, new Vector2(1, 1), new Vector2(-24, -26), new Vector2(600, 26), new Vector2(1, 1));

        // Captions sit under the 3D items wherever the camera projects them.
        for (int i = 0; i < ItemCount; i++)
        {
            var at = camera.WorldToViewportPoint(RowPosition(i) - new Vector3(0, 1.15f, 0));
            var caption = Label(root, "Caption " + ItemNames[i], ItemNames[i], 16, new Color(0.85f, 0.88f, 0.92f), TextAnchor.MiddleCenter);
            Place(caption.RectTransform, new Vector2(at.X, at.Y), Vector2.Zero, new Vector2(160, 24), new Vector2(0.5f));
        }

        BuildLanguages(root);
        BuildList(root);
        return BuildPopUp(root);
    }

    private static void BuildLanguages(RectTransform root)
    {
        var panel = Box(root, "Languages", new Vector2(20, PanelBottom), new Vector2(420, PanelHeight), PanelColor);
        Header(panel, "Languages");
        for (int i = 0; i < Greetings.Length; i++)
        {
            float top = -64 - i * 76;
            var tag = Box(panel, "Tag " + Greetings[i].Code, Vector2.Zero, new Vector2(48, 34), new Color(0.2f, 0.45f, 0.8f));
            Place(tag, new Vector2(0, 1), new Vector2(20, top), new Vector2(48, 34), new Vector2(0, 1));
            var code = Label(tag, "Code", Greetings[i].Code, 18, Color.White, TextAnchor.MiddleCenter, bold: true);
            code.RectTransform.Stretch();
            var text = Label(panel, "Greeting " + Greetings[i].Code, Greetings[i].Text, 20, InkColor, TextAnchor.MiddleLeft);
            Place(text.RectTransform, new Vector2(0, 1), new Vector2(82, top + 12), new Vector2(320, 58), new Vector2(0, 1));
        }
    }

    private static void BuildList(RectTransform root)
    {
        var panel = Box(root, "Scroll view", new Vector2(460, PanelBottom), new Vector2(340, PanelHeight), PanelColor);
        Header(panel, "Scroll view");

        var viewport = panel.CreateElement("Viewport");
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.OffsetMin = new Vector2(12, 12);
        viewport.OffsetMax = new Vector2(-12, -56);
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0.86f, 0.88f, 0.92f);
        viewport.SceneObject.AddComponent<RectMask>();

        var content = viewport.CreateElement("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(6, 6, 6, 6);
        layout.Spacing = 4;
        layout.FitHeightToContent = true;

        for (int i = 0; i < ListEntries.Length; i++)
        {
            var row = Box(content, $"Row {i + 1}", Vector2.Zero, new Vector2(300, 34), i % 2 == 0 ? Color.White : new Color(0.95f, 0.96f, 1f));
            var text = Label(row, "Label", $"{i + 1:00}  {ListEntries[i]}", 17, InkColor, TextAnchor.MiddleLeft);
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(10, 0);
        }

        var scroll = panel.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
    }

    private static Tweener BuildPopUp(RectTransform root)
    {
        var popUp = Box(root, "Pop-up", Vector2.Zero, new Vector2(200, 300), PopUpColor);
        Place(popUp, Vector2.Zero, new Vector2(920, PanelBottom + PanelHeight / 2), new Vector2(200, 300), new Vector2(0.5f));
        Header(popUp, "Pop-up");
        var body = Label(popUp, "Body", "Opened by a tween on its scale.\n\nThe button at the right closes it and opens it again.", 17, InkColor, TextAnchor.UpperLeft);
        Place(body.RectTransform, new Vector2(0, 1), new Vector2(16, -60), new Vector2(168, 220), new Vector2(0, 1));

        var tween = popUp.SceneObject.AddComponent<TweenScale>();
        tween.from = new Vector3(0.05f, 0.05f, 1f);
        tween.to = Vector3.One;
        tween.duration = 0.7f;
        tween.curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        popUp.Transform.LocalScale = tween.from;
        // Enabled from the start: the pop-up opens as the scene appears.
        tween.Enabled = true;
        return tween;
    }

    private static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var rect = parent.CreateElement(name, size.X, size.Y);
        Place(rect, Vector2.Zero, position, size, Vector2.Zero);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    private static void Header(RectTransform panel, string text)
    {
        var header = Label(panel, "Header", text, 22, InkColor, TextAnchor.MiddleLeft, bold: true);
        Place(header.RectTransform, new Vector2(0, 1), new Vector2(16, -10), new Vector2(panel.SizeDelta.X - 32, 36), new Vector2(0, 1));
    }

    private static Text Label(RectTransform parent, string name, string value, int size, Color color, TextAnchor alignment, bool bold = false)
    {
        var rect = parent.CreateElement(name);
        var text = rect.SceneObject.AddComponent<Text>();
        text.Value = bold ? $"<b>{value}</b>" : value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
