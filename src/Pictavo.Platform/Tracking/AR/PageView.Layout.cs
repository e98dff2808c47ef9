/*
 * Builds the colouring overlay's element tree once and keeps the few references that later
 * refreshes need. Build lays out the backdrop, the tool panel, the help line and the page area,
 * then sizes the page, paints the selection and finally translates the labels. BuildPanel stacks
 * the controls downwards with a running y and wires each button to the view's selection, picture,
 * clear or done action. RefreshSelection and FitPage only read the stored references, so they rely
 * on the build having filled them. Object names are working keys here: FindButton and Localise
 * both look elements up by them.
 */
using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Tracking;

// The overlay's layout, in canvas units of a 1280 x 720 reference: a tool panel on the left, the page on the right.
public sealed partial class PageView
{
    /// <summary>
    /// Inset is taken off both sides of the panel, which leaves 300 - 2 * 14 = 272 units for a
    /// full-width control.
    /// </summary>
    private const float PanelWidth = 300, Margin = 16, Inset = 14;

    private static readonly Color Backdrop = new(0.06f, 0.07f, 0.10f, 0.94f);
    private static readonly Color PanelColor = new(0.13f, 0.14f, 0.19f, 1f);
    private static readonly Color ButtonColor = new(0.24f, 0.26f, 0.33f, 1f);
    private static readonly Color SelectedColor = new(0.30f, 0.56f, 0.98f, 1f);
    private static readonly Color LabelColor = new(0.75f, 0.78f, 0.86f, 1f);

    /// <summary>
    /// Parallel to Crayons.All: entry i is the border of crayon i. BuildPanel appends without
    /// clearing, so the list must be empty beforehand for the indexes to match.
    /// </summary>
    [NotCopied] private readonly List<Image> _crayonFrames = [];
    [NotCopied] private readonly Dictionary<PageTool, Image> _toolButtons = [];
    [NotCopied] private readonly Dictionary<BrushSize, Image> _brushButtons = [];
    [NotCopied] private RectTransform? _pageArea;
    [NotCopied] private RectTransform? _pageFrame;
    [NotCopied] private Text? _statusText;
    [NotCopied] private PageViewPathField? _pathField;

    /// <summary>The button called <paramref name="name"/> in the view (for scripts and tests).</summary>
    public Button? FindButton(string name) =>
        SceneObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name);

    /// <summary>
    /// Null until BuildPanel has run.
    /// </summary>
    public PageViewPathField? PathField => _pathField;

    private void Build(Canvas canvas)
    {
        var root = canvas.RectTransform;
        var backdrop = root.CreateElement("Backdrop");
        backdrop.Stretch();
        // The backdrop takes every pointer the view does not use, so nothing reaches the scene behind it.
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;

        var panel = root.CreateElement("Tools");
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 0.5f);
        // Both x anchors sit on the left edge, so these offsets are plain distances from it: the
        // panel spans 16 to 316. Vertically it stretches with the canvas, less a margin at each
        // end.
        panel.OffsetMin = new Vector2(Margin, Margin);
        panel.OffsetMax = new Vector2(Margin + PanelWidth, -Margin);
        panel.SceneObject.AddComponent<Image>().Color = PanelColor;
        BuildPanel(panel);

        var help = root.CreateElement("Help");
        help.AnchorMin = new Vector2(0, 1);
        help.AnchorMax = new Vector2(1, 1);
        help.Pivot = new Vector2(0.5f, 1);
        // Starts one margin right of the panel, at 2 * 16 + 300 = 332, and takes a strip 24 high
        // just under the top margin.
        help.OffsetMin = new Vector2(2 * Margin + PanelWidth, -Margin - 24);
        help.OffsetMax = new Vector2(-Margin, -Margin);
        AddText(help, "Drag on the page to colour it.   P, Esc or Done: back to the table.", 15, TextAnchor.MiddleCenter, LabelColor);

        _pageArea = root.CreateElement("PageArea");
        _pageArea.AnchorMin = Vector2.Zero;
        _pageArea.AnchorMax = Vector2.One;
        _pageArea.OffsetMin = new Vector2(2 * Margin + PanelWidth, Margin);
        // The top edge is 48 below the canvas top; the help strip ends at 40, so 8 units stay free
        // between them.
        _pageArea.OffsetMax = new Vector2(-Margin, -Margin - 32);

        _pageFrame = _pageArea.CreateElement("PageFrame");
        var frame = _pageFrame.SceneObject.AddComponent<Image>();
        frame.Color = new Color(0, 0, 0, 0.35f);
        frame.RaycastTarget = false;
        var page = _pageFrame.CreateElement("Page");
        page.Stretch();
        // The 4 units left free on each side let the frame's dark colour show as a border round
        // the page.
        page.OffsetMin = new Vector2(4, 4);
        page.OffsetMax = new Vector2(-4, -4);
        PageImage = page.SceneObject.AddComponent<RawImage>();
        PageImage.Texture = PageTexture;
        // These three need the finished tree: FitPage reads the area and frame, RefreshSelection
        // the stored images, and Localise searches for elements by name.
        FitPage();
        RefreshSelection();
        Localise(root);
    }

    // The labels in the current language; without sheets they keep their English.
    private void Localise(RectTransform root)
    {
        var engine = root.Engine;
        string T(string key, string english) => Localisation.LocalisationService.Desktop(engine, key, english);
        void Set(string objectName, string value, bool child = false)
        {
            // Takes the first exact name match under the root, and a name that is not found is
            // skipped silently. Renaming an element therefore leaves its label in English without
            // an error.
            var o = root.SceneObject.SelfAndDescendants().FirstOrDefault(x => x.Name == objectName);
            // A button's own element has no Text; its caption is on a child, and those children
            // share the name \"Label\", so they are reached through the button.
            var text = child ? o?.Transform.Children.Select(c => c.SceneObject.GetComponent<Text>()).FirstOrDefault(t => t != null) : o?.GetComponent<Text>();
            if (text != null) text.Value = value;
        }
        Set("Title", "<b>" + T("PAGE_VIEW_TITLE", "Colour the page") + "</b>");
        Set("Help", T("PAGE_VIEW_HELP", "Drag on the page to colour it.   P, Esc or Done: back to the table."));
        Set("CrayonsLabel", T("CRAYONS", "Crayons"));
        Set("BrushLabel", T("BRUSH", "Brush"));
        Set("ToolLabel", T("TOOL", "Tool"));
        Set("PictureLabel", T("PICTURE", "Picture"));
        Set("DropHint", T("DROP_HINT", "or drop a PNG or JPEG file on the window"));
        // The first item is both the button's object name and its English fallback.
        foreach (var (name, key) in new[] { ("Small", "SMALL"), ("Large", "LARGE"), ("Crayon", "CRAYON"), ("Bucket", "BUCKET"), ("Eraser", "ERASER"), ("Lay picture", "LAY_PICTURE"), ("Clear", "CLEAR"), ("Done", "DONE") })
            Set(name, T(key, name), child: true);
    }

    private void BuildPanel(RectTransform panel)
    {
        // Distance from the panel's top to the next control; each block adds its own height plus a
        // gap.
        float y = Inset;
        AddText(Place(panel, "Title", Inset, y, PanelWidth - 2 * Inset, 30), "<b>Colour the page</b>", 22, TextAnchor.MiddleLeft, Color.White);
        y += 30;
        AddText(Place(panel, "PageName", Inset, y, PanelWidth - 2 * Inset, 20), $"'{Target?.TrackableName}'", 14, TextAnchor.MiddleLeft, LabelColor);
        y += 30;

        y = Label(panel, "Crayons", y);
        const float cellW = 88, cellH = 46, gap = 4;
        for (int i = 0; i < Crayons.All.Count; i++)
        {
            var crayon = Crayons.All[i];
            // Three columns fill the width exactly: 3 * 88 + 2 * 4 = 272. Crayon 4, for example,
            // lands in column 1, row 1.
            int column = i % 3, row = i / 3;
            var cell = Place(panel, "Crayon " + crayon.Name, Inset + column * (cellW + gap), y + row * (cellH + gap), cellW, cellH);
            var frame = cell.SceneObject.AddComponent<Image>();
            frame.RaycastTarget = false;
            _crayonFrames.Add(frame);
            var swatch = cell.CreateElement(crayon.Name);
            swatch.Stretch();
            // Leaves 5 units of the cell's frame visible round the swatch, which is where
            // RefreshSelection shows the choice.
            swatch.OffsetMin = new Vector2(5, 5);
            swatch.OffsetMax = new Vector2(-5, -5);
            swatch.SceneObject.AddComponent<Image>().Color = crayon.Color;
            // A for loop has one variable shared by its lambdas; without this copy, every swatch
            // would select the index the loop ended on.
            int index = i;
            swatch.SceneObject.AddComponent<Button>().OnClick.AddListener(() => SelectCrayon(index));
        }
        // Room is reserved for four rows whatever the count, so a thirteenth crayon would run into
        // the brush section.
        y += 4 * (cellH + gap) + 8;

        y = Label(panel, "Brush", y);
        // Two buttons with 8 between them: (272 - 8) / 2 = 132 each.
        float half = (PanelWidth - 2 * Inset - 8) / 2;
        _brushButtons[BrushSize.Small] = AddButton(panel, "Small", Inset, y, half, 36, () => SelectBrush(BrushSize.Small));
        _brushButtons[BrushSize.Large] = AddButton(panel, "Large", Inset + half + 8, y, half, 36, () => SelectBrush(BrushSize.Large));
        y += 46;

        y = Label(panel, "Tool", y);
        float third = (PanelWidth - 2 * Inset - 16) / 3;
        _toolButtons[PageTool.Crayon] = AddButton(panel, "Crayon", Inset, y, third, 36, () => SelectTool(PageTool.Crayon));
        _toolButtons[PageTool.Bucket] = AddButton(panel, "Bucket", Inset + third + 8, y, third, 36, () => SelectTool(PageTool.Bucket));
        _toolButtons[PageTool.Eraser] = AddButton(panel, "Eraser", Inset + 2 * (third + 8), y, third, 36, () => SelectTool(PageTool.Eraser));
        y += 46;

        y = Label(panel, "Picture", y);
        var field = Place(panel, "PicturePath", Inset, y, PanelWidth - 2 * Inset, 32);
        _pathField = PageViewPathField.Build(field);
        _pathField.Submitted += path => LayPictureFile(path);
        y += 38;
        // The path is read when the button is pressed, not when the panel is built.
        AddButton(panel, "Lay picture", Inset, y, PanelWidth - 2 * Inset, 32, () => LayPictureFile(_pathField.Value));
        y += 34;
        AddText(Place(panel, "DropHint", Inset, y, PanelWidth - 2 * Inset, 18), "or drop a PNG or JPEG file on the window", 12, TextAnchor.MiddleLeft, LabelColor);
        y += 22;
        _statusText = AddText(Place(panel, "Status", Inset, y, PanelWidth - 2 * Inset, 40), Status, 13, TextAnchor.UpperLeft, new Color(1f, 0.85f, 0.5f, 1f));

        var clear = AddButton(panel, "Clear", Inset, 0, half, 40, ClearPage);
        var done = AddButton(panel, "Done", Inset + half + 8, 0, half, 40, Done);
        // AddButton places from the top-left; these two are re-anchored to the bottom-left so they
        // stay at the panel's foot at any height.
        foreach (var (image, x) in new[] { (clear, Inset), (done, Inset + half + 8) })
        {
            var r = image.RectTransform;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 0);
            r.AnchoredPosition = new Vector2(x, Inset);
        }
        // Done is in neither button dictionary, so RefreshSelection does not paint over this
        // green.
        done.Color = new Color(0.22f, 0.62f, 0.36f, 1f);
    }

    /// <summary>Keeps the page centred in its area at the largest size with its own aspect.</summary>
    private void FitPage()
    {
        if (!_pageArea.Alive() || !_pageFrame.Alive() || _page == null) return;
        var area = _pageArea!.Rect.Size;
        float aspect = (float)_page.Width / _page.Height;
        // The tighter side decides. In a 932 x 656 area, a page of aspect 2 gets h = min(656, 466)
        // = 466 and w = 932, while one of aspect 0.5 gets h = 656 and w = 328. The floor of 1
        // keeps the height positive when the area has collapsed.
        float h = MathF.Max(1, MathF.Min(area.Y, area.X / aspect)), w = h * aspect;
        _pageFrame!.SizeDelta = new Vector2(w, h);
        _pageFrame.AnchoredPosition = Vector2.Zero;
    }

    private void RefreshSelection()
    {
        for (int i = 0; i < _crayonFrames.Count; i++)
        {
            // With the eraser in hand no crayon is marked, though the chosen one is kept and
            // marked again when the tool changes.
            bool selected = Crayons.All[i] == Crayon && Tool != PageTool.Eraser;
            _crayonFrames[i].Color = selected ? Color.White : new Color(1, 1, 1, 0.06f);
        }
        foreach (var (tool, image) in _toolButtons) image.Color = tool == Tool ? SelectedColor : ButtonColor;
        foreach (var (brush, image) in _brushButtons) image.Color = brush == Brush ? SelectedColor : ButtonColor;
    }

    /// <summary>
    /// Adds a section heading and returns the y below it. The element is named text + \"Label\",
    /// the name Localise looks for.
    /// </summary>
    private float Label(RectTransform panel, string text, float y)
    {
        AddText(Place(panel, text + "Label", Inset, y, PanelWidth - 2 * Inset, 20), text, 14, TextAnchor.MiddleLeft, LabelColor);
        return y + 22;
    }

    /// <summary>An element at (x, y) from the panel's top-left.</summary>
    private static RectTransform Place(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var r = parent.CreateElement(name, w, h);
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        // Canvas y grows upwards, so a distance down from the top is negated.
        r.AnchoredPosition = new Vector2(x, -y);
        return r;
    }

    /// <summary>
    /// The label also becomes the object's name. The background image is returned so that callers
    /// can recolour or re-anchor the button.
    /// </summary>
    private static Image AddButton(RectTransform parent, string label, float x, float y, float w, float h, Action onClick)
    {
        var r = Place(parent, label, x, y, w, h);
        var image = r.SceneObject.AddComponent<Image>();
        image.Color = ButtonColor;
        r.SceneObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var text = r.CreateElement("Label");
        text.Stretch();
        AddText(text, label, 15, TextAnchor.MiddleCenter, Color.White);
        return image;
    }

    private static Text AddText(RectTransform r, string value, int size, TextAnchor alignment, Color color)
    {
        var text = r.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        return text;
    }
}
