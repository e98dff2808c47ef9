/*
 * Builds the gallery's canvas on a 1280 × 720 reference: a title, a subtitle, a caption under each
 * 3D item and three panels along the bottom. BuildInterface runs after the camera and the stage
 * exist, because the captions are placed by projecting the items' positions through that camera.
 * It then calls one method per panel, and these share Box for the coloured rectangle and Header
 * for the heading. The pop-up's tween is the one thing handed back; Build passes it on to the
 * immediate-mode panel, which stands beside these.
 */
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
    /// <summary>
    /// The panels' top edge is at 20 + 380 = 400 of the 720 units, leaving the rest to the 3D row
    /// and its captions. Build gives GalleryPanel the same 380 as a literal, so the two have to be
    /// changed together.
    /// </summary>
    public const float PanelHeight = 380f;

    /// <summary>
    /// Twenty rows of 34 with 19 gaps of 4 and 12 of padding come to 768 units, against a viewport
    /// of 312, so the list has something to scroll.
    /// </summary>
    private static readonly string[] ListEntries =
    [
        "Scene objects and transforms", "Behaviours and their hooks", "Timed sequences", "Stored settings",
        "Lit and unlit meshes", "Painted character blend", "Sprites with alpha", "Particle systems", "Lights and cameras",
        "Canvases and scalers", "Text with accents", "Scroll views", "Tweens", "Animation controllers", "Physics ray casts",
        "Audio sources", "Simulated tracking", "Screen capture", "Immediate-mode panels", "Script automation",
    ];

    /// <summary>
    /// The camera must already have its final view: captions are projected once, here, and do not
    /// follow a camera that moves later.
    /// </summary>
    private static Tweener BuildInterface(Scene scene, Camera camera, Stage stage)
    {
        var canvas = scene.Engine.CreateCanvas("Gallery canvas", 0, 1280, 720, 0.5f);
        var root = canvas.RectTransform;

        root.CreateLabel("Title", "Pictavo engine gallery", 30, Color.White, TextAnchor.UpperLeft, bold: true)
            .RectTransform.Place(Anchor.TopLeft, new Vector2(600, 44), new Vector2(24, -16));
        root.CreateLabel("Subtitle", "3D on top, interface below, immediate mode at the right", 16, new Color(0.7f, 0.75f, 0.82f), TextAnchor.UpperRight)
            .RectTransform.Place(Anchor.TopRight, new Vector2(600, 26), new Vector2(-24, -26));

        // Captions sit under the 3D items wherever the camera projects them.
        for (int i = 0; i < ItemCount; i++)
        {
            // The projected viewport point serves directly as the label's anchor, so a caption
            // keeps its share of the screen at other canvas sizes. Taking 1.15 from the row's
            // height of 2.1 projects a point at height 0.95, below the shape.
            var at = camera.WorldToViewportPoint(RowPosition(i) - new Vector3(0, 1.15f, 0));
            root.CreateLabel("Caption " + ItemNames[i], ItemNames[i], 16, new Color(0.85f, 0.88f, 0.92f))
                .RectTransform.Place(new Vector2(at.X, at.Y), new Vector2(160, 24), Vector2.Zero, new Vector2(0.5f));
        }

        BuildLanguages(root);
        BuildList(root);
        return BuildPopUp(root);
    }

    private static void BuildLanguages(RectTransform root)
    {
        // Across the band this panel spans x 20 to 440, the list 460 to 800 and the pop-up 820 to
        // 1020, with 20 units between neighbours; widening one means moving those to its right.
        var panel = Box(root, "Languages", new Vector2(20, PanelBottom), new Vector2(420, PanelHeight), PanelColor);
        Header(panel, "Languages");
        for (int i = 0; i < Greetings.Length; i++)
        {
            var (code, greeting) = Greetings[i];
            // Rows start at -64, -140, -216 and -292, below the heading that ends at -46. The last
            // greeting reaches down to -338, so a fifth row would need a panel taller than 380.
            float top = -64 - i * 76;
            var tag = panel.CreateElement("Tag " + code).Place(Anchor.TopLeft, new Vector2(48, 34), new Vector2(20, top));
            tag.SceneObject.Add(new Image { Color = new Color(0.2f, 0.45f, 0.8f) });
            tag.CreateLabel("Code", code, 18, Color.White, bold: true);
            // The box is 58 tall to leave room for a wrapped line. Raised by 12, its middle is at
            // top + 12 - 29 = top - 17, which is also the middle of the 34 tall tag.
            panel.CreateLabel("Greeting " + code, greeting, 20, InkColor, TextAnchor.MiddleLeft)
                .RectTransform.Place(Anchor.TopLeft, new Vector2(320, 58), new Vector2(82, top + 12));
        }
    }

    private static void BuildList(RectTransform root)
    {
        var panel = Box(root, "Scroll view", new Vector2(460, PanelBottom), new Vector2(340, PanelHeight), PanelColor);
        Header(panel, "Scroll view");

        // The insets leave 316 × 312 of the panel, and the 56 keeps the rows clear of the heading.
        // The mask cuts off rows that are scrolled past the viewport's edge.
        var viewport = panel.CreateElement("Viewport").Fill(new RectOffset(12, 12, 56, 12));
        viewport.SceneObject.With(new Image { Color = new Color(0.86f, 0.88f, 0.92f) }, new RectMask());

        // Spans the viewport's width from its top; the layout grows it downwards to fit the rows.
        var content = viewport.CreateElement("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // With the anchors stretched across the width, the size is an addition to the viewport's
        // own, so zero means exactly as wide.
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.Add(new VerticalLayoutGroup { Padding = new RectOffset(6, 6, 6, 6), Spacing = 4, FitHeightToContent = true });

        for (int i = 0; i < ListEntries.Length; i++)
        {
            // The position is zero because the content's layout group places the rows; their order
            // is the order of creation.
            var row = Box(content, $"Row {i + 1}", Vector2.Zero, new Vector2(300, 34), i % 2 == 0 ? Color.White : new Color(0.95f, 0.96f, 1f));
            row.CreateLabel("Label", $"{i + 1:00}  {ListEntries[i]}", 17, InkColor, TextAnchor.MiddleLeft)
                .RectTransform.Fill(new RectOffset(10, 0, 0, 0));
        }

        // Added last, since it needs both the viewport and the content to exist.
        panel.SceneObject.Add(new ScrollRect { Viewport = viewport, Content = content, Horizontal = false, MovementType = MovementType.Elastic });
    }

    private static Tweener BuildPopUp(RectTransform root)
    {
        // Box pins the panel by its lower-left corner; the second Place pins it by its centre
        // instead, so that the tween scales it about its middle. The centre is at (920, 20 + 190 =
        // 210), and the open pop-up covers y 60 to 360.
        var popUp = Box(root, "Pop-up", Vector2.Zero, new Vector2(200, 300), PopUpColor)
            .Place(Anchor.BottomLeft, new Vector2(200, 300), new Vector2(920, PanelBottom + PanelHeight / 2), Anchor.Center);
        Header(popUp, "Pop-up");
        popUp.CreateLabel("Body", "Opened by a tween on its scale.\n\nThe button at the right closes it and opens it again.", 17, InkColor, TextAnchor.UpperLeft)
            .RectTransform.Place(Anchor.TopLeft, new Vector2(168, 220), new Vector2(16, -60));

        var tween = popUp.SceneObject.Add(new TweenScale
        {
            from = new Vector3(0.05f, 0.05f, 1f),
            to = Vector3.One,
            duration = 0.7f,
            curve = AnimationCurve.EaseInOut(0, 0, 1, 1),
            // Enabled from the start: the pop-up opens as the scene appears.
            Enabled = true,
        });
        // Sets the starting scale at once, so the pop-up is not seen at full size before the tween
        // first updates it.
        popUp.Transform.LocalScale = tween.from;
        return tween;
    }

    /// <summary>A coloured panel, <paramref name="position"/> being its lower-left corner from the parent's.</summary>
    private static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var rect = parent.CreateElement(name).Place(Anchor.BottomLeft, size, position);
        rect.SceneObject.Add(new Image { Color = color });
        return rect;
    }

    /// <summary>
    /// Reads the panel's width, so the panel must already have its size: 420 gives a heading 388
    /// wide, with 16 free on either side.
    /// </summary>
    private static void Header(RectTransform panel, string text) =>
        panel.CreateLabel("Header", text, 22, InkColor, TextAnchor.MiddleLeft, bold: true)
            .RectTransform.Place(Anchor.TopLeft, new Vector2(panel.SizeDelta.X - 32, 36), new Vector2(16, -10));
}
