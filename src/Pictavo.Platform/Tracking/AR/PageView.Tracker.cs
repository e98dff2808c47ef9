using System.Numerics;
using Pictavo.Engine;
using Pictavo.Engine.UI;

namespace Pictavo.Platform.Tracking;

// The tracker's side of the page view: which page is under the device, opening and closing the view.
public sealed partial class ARTrackingModule
{
    private PageView? _pageView;
    private ImageTargetBehaviour? _lastFoundPage;

    /// <summary>Whether the device's help line is on screen (hidden by F1 and while the page view is open).</summary>
    public bool HintShown => _hint.Alive() && _hint!.SceneObject.ActiveInHierarchy;

    /// <summary>The open page view, or null.</summary>
    public PageView? PageView => _pageView.Alive() ? _pageView : null;

    /// <summary>
    /// The page the device points at: of the pages on the table whose centre projects into the feed, the one
    /// nearest the feed's centre; else the page found last. Null when there is none.
    /// </summary>
    public ImageTargetBehaviour? PageUnderDevice()
    {
        var camera = Device.Camera;
        var centre = new Vector2(camera.Width / 2f, camera.Height / 2f);
        ImageTargetBehaviour? best = null;
        float bestDistance = float.MaxValue;
        foreach (var target in _targets)
        {
            if (!IsPageOnTable(target) || camera.WorldToFeed(target.Transform.Position) is not { } p) continue;
            if (p.X < 0 || p.Y < 0 || p.X > camera.Width || p.Y > camera.Height) continue;
            float distance = Vector2.Distance(p, centre);
            if (distance < bestDistance) (best, bestDistance) = (target, distance);
        }
        return best ?? (IsPageOnTable(_lastFoundPage) ? _lastFoundPage : null);
    }

    /// <summary>Opens the page view on the page under the device; false (and a log line) when there is none.</summary>
    public bool OpenPageView()
    {
        if (PageView != null) return true;
        if (_engine.Module<EventSystem>() == null)
        {
            _engine.Log.Warning("The page view needs the interface toolkit; it is not set up in this engine.");
            return false;
        }
        if (PageUnderDevice() is not { Picture: PaintablePage page } target)
        {
            _engine.Log.Info("No page to colour under the device.");
            return false;
        }
        _pageView = PageView.Create(_engine, this, target, page);
        ControlsSuspended = true;
        _engine.Log.Info($"Page view opened on '{target.TrackableName}'.");
        return true;
    }

    public void ClosePageView()
    {
        if (PageView is not { } view) return;
        _engine.Destroy(view.SceneObject);
        PageViewGone(view);
        _engine.Log.Info($"Page view closed on '{view.Target?.TrackableName}'.");
    }

    internal void PageViewGone(PageView view)
    {
        if (_pageView != view) return;
        _pageView = null;
        ControlsSuspended = false;
    }

    // P opens or closes; Esc closes; while the path field is typed into, P is a letter and Esc only leaves the field.
    private void HandlePageViewKeys()
    {
        var input = _engine.Input;
        foreach (var target in _targets)
            if (target.IsAlive && IsPageOnTable(target) && target.CurrentStatus is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked)
                _lastFoundPage = target;
        if (PageView is not { } view)
        {
            if (input.GetKeyDown(Key.P)) OpenPageView();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            if (view.TypingPath) view.StopTyping();
            else ClosePageView();
        }
        else if (input.GetKeyDown(Key.P) && !view.TypingPath)
        {
            ClosePageView();
        }
    }

    private static bool IsPageOnTable(ImageTargetBehaviour? target) =>
        target.Alive() && target!.Picture is PaintablePage && target.OnTable && target.SceneObject.ActiveInHierarchy;
}
