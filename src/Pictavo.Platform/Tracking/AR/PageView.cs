using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.Rendering;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Tracking;

/// <summary>What a press on the page does in the page view.</summary>
public enum PageTool
{
    Crayon,
    Bucket,
    Eraser,
}

/// <summary>
/// The overlay in which the visitor colours a printed page on screen before showing it to the device:
/// the page large, the crayon box, brush sizes, bucket, eraser, "Clear", "Done", and laying a picture file
/// (typed path or dropped onto the window). Opened and closed through <see cref="ARTrackingModule.OpenPageView"/>.
/// </summary>
/// <remarks>
/// Finger 0 pressed on the page paints, fills or erases; the shown texture mirrors the page's pixels whenever
/// its version changes, so edits from elsewhere (scripts) show too.
/// </remarks>
public sealed partial class PageView : Behaviour
{
    /// <summary>Above the device hint and the app's own interface.</summary>
    public const int CanvasSortingOrder = 1000;

    [NotCopied] private ARTrackingModule? _tracker;
    [NotCopied] private PaintablePage? _page;
    [NotCopied] private Vector2? _lastStrokeUv;
    private long _shownVersion = -1;

    /// <summary>The target whose page is shown.</summary>
    public ImageTargetBehaviour? Target { get; private set; }

    public PaintablePage Page => _page ?? throw new InvalidOperationException("The page view has no page.");

    /// <summary>The page's pixels as a texture (engine order), shown by <see cref="PageImage"/>.</summary>
    public Texture2D? PageTexture { get; private set; }

    public RawImage? PageImage { get; private set; }

    public PageTool Tool { get; private set; } = PageTool.Crayon;
    public Crayon Crayon { get; private set; } = Crayons.All[0];
    public BrushSize Brush { get; private set; } = BrushSize.Large;

    /// <summary>The last message shown under the tools (a picture laid, a file that could not be read).</summary>
    public string Status { get; private set; } = "";

    internal static PageView Create(EngineHost engine, ARTrackingModule tracker, ImageTargetBehaviour target, PaintablePage page)
    {
        var canvas = engine.CreateCanvas("PageView", CanvasSortingOrder);
        canvas.SceneObject.SetActive(false);
        var view = canvas.SceneObject.AddComponent<PageView>();
        view._tracker = tracker;
        view._page = page;
        view.Target = target;
        // Left on repeat: the interface draws raw images with rows flipped through a source rectangle one
        // texture height up, which only lands on the picture when the texture wraps.
        view.PageTexture = new Texture2D(page.Width, page.Height) { Name = "PageView " + target.TrackableName };
        view.Build(canvas);
        view.SyncTexture();
        canvas.SceneObject.SetActive(true);
        return view;
    }

    public void SelectCrayon(int index)
    {
        Crayon = Crayons.All[index];
        // Picking a colour means drawing with it; the bucket keeps filling, with the new colour.
        if (Tool == PageTool.Eraser) Tool = PageTool.Crayon;
        RefreshSelection();
    }

    public void SelectTool(PageTool tool)
    {
        Tool = tool;
        RefreshSelection();
    }

    public void SelectBrush(BrushSize brush)
    {
        Brush = brush;
        RefreshSelection();
    }

    public void ClearPage()
    {
        Page.Clear();
        ShowStatus("The page is blank again.");
    }

    /// <summary>Closes the view (the "Done" button).</summary>
    public void Done() => _tracker?.ClosePageView();

    /// <summary>
    /// Lays a PNG or JPEG file over the page. A missing or unreadable file leaves the page as it was and says why.
    /// </summary>
    public bool LayPictureFile(string path)
    {
        path = path.Trim().Trim('"', '\'');
        if (path.Length == 0) return ShowStatus("Type the path of a PNG or JPEG picture first.", false);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ShowStatus($"'{path}' is not a file path.", false);
        }
        if (!File.Exists(full)) return ShowStatus($"No file at '{full}'.", false);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ShowStatus($"Could not read '{full}': {e.Message}", false);
        }
        var image = new Texture2D(2, 2);
        if (!image.LoadImage(bytes)) return ShowStatus($"'{Path.GetFileName(full)}' is not a PNG or JPEG picture.", false);
        Page.LayPicture(image.GetPixels32(), image.Width, image.Height);
        Log.Info($"Picture '{full}' laid on page '{Target?.TrackableName}'.");
        return ShowStatus($"Laid {Path.GetFileName(full)} on the page.", true);
    }

    /// <summary>The page position (from its top-left, 0..1 on the page) under a screen point, or null off the shown page.</summary>
    public Vector2? PageUv(Vector2 screenPoint)
    {
        if (!PageImage.Alive()) return null;
        var r = PageImage!.RectTransform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        var uv = Unclamped(screenPoint, r);
        return uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1 ? uv : null;
    }

    private static Vector2 Unclamped(Vector2 screenPoint, Rect r) =>
        new((screenPoint.X - r.X) / r.Width, 1 - (screenPoint.Y - r.Y) / r.Height);

    protected override void Update()
    {
        foreach (var path in Input.DroppedFiles) LayPictureFile(path);
        foreach (var touch in Input.Touches)
        {
            if (touch.FingerId != 0) continue;
            if (touch.Phase == TouchPhase.Began && _pathField.Alive() && Engine.Module<EventSystem>()?.Raycast(touch.Position)?.SceneObject != _pathField!.SceneObject)
                _pathField.Focused = false;
            Paint(touch);
        }
    }

    /// <summary>True while the path field takes the keyboard (so P types a letter instead of closing).</summary>
    public bool TypingPath => _pathField.Alive() && _pathField!.Focused;

    public void StopTyping()
    {
        if (_pathField.Alive()) _pathField!.Focused = false;
    }

    protected override void LateUpdate()
    {
        FitPage();
        SyncTexture();
    }

    protected override void OnDestroy() => _tracker?.PageViewGone(this);

    private void Paint(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _lastStrokeUv = null;
                // Only a press that lands on the page itself paints, never one through a button.
                if (Engine.Module<EventSystem>()?.Raycast(touch.Position) != PageImage || PageUv(touch.Position) is not { } uv) return;
                if (Tool == PageTool.Bucket)
                {
                    Page.Fill(uv, Crayon.Color);
                    return;
                }
                StrokeTo(uv, uv);
                _lastStrokeUv = uv;
                break;
            case TouchPhase.Moved when _lastStrokeUv is { } last:
                // Off the page edge the stroke goes on, clipped by the page, so a quick line to the edge reaches it.
                var now = Unclamped(touch.Position, PageImage!.RectTransform.ScreenRect);
                StrokeTo(last, now);
                _lastStrokeUv = now;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                _lastStrokeUv = null;
                break;
        }
    }

    private void StrokeTo(Vector2 from, Vector2 to)
    {
        if (Tool == PageTool.Eraser) Page.Erase(from, to, Brush);
        else Page.Stroke(from, to, Crayon.Color, Brush);
    }

    private void SyncTexture()
    {
        if (_page == null || PageTexture == null || _shownVersion == _page.Version) return;
        PageTexture.SetPixels32(_page.Pixels);
        PageTexture.Apply(false);
        _shownVersion = _page.Version;
    }

    private bool ShowStatus(string message, bool ok)
    {
        ShowStatus(message);
        if (!ok) Log.Warning(message);
        return ok;
    }

    private void ShowStatus(string message)
    {
        Status = message;
        if (_statusText.Alive()) _statusText!.Value = message;
    }
}
