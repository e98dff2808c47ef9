using Pictavo.Engine.UI.Immediate;
using System.Numerics;

namespace Pictavo.Engine.UI;

/// <summary>
/// The interface's module, one per engine: lays out canvases, routes each pointer to the topmost raycast target
/// (across canvases by sorting order, within one by sibling order), drives drags and the wheel, reports 2D trigger
/// areas, and marks pointers over the interface so the scene can ignore them.
/// </summary>
/// <remarks>Runs right after the input snapshot, so frame hooks already see <see cref="Input.PointerOverInterface"/>.</remarks>
public sealed partial class EventSystem : IEngineModule<EventSystem>
{
    /// <summary>Pixels a pointer must travel before a drag takes it.</summary>
    public const float DragThreshold = 10f;

    /// <summary>The mouse pointer (no button needed): hover and wheel.</summary>
    public const int MouseId = -1;

    private readonly EngineHost _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly HashSet<int> _overInterface = [];

    private EventSystem(EngineHost engine) => _engine = engine;

    static EventSystem IEngineModule<EventSystem>.Create(EngineHost engine) => new(engine);

    /// <summary>The immediate-mode passes come with the event system; a window draws both (its backend's interface drawer).</summary>
    void IEngineModule.Attached() => _engine.GetOrAddModule<ImmediateInterface>();

    public TriggerAreas Triggers { get; } = new();

    /// <summary>Enabled root canvases, back to front: by sorting order, then in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => [.. SortedCanvases()];

    // Hit tests and layout run every frame: they walk these buffers instead of fresh lists.
    private readonly List<Canvas> _sorted = [];
    private readonly List<SceneObject> _order = [];
    private readonly List<VerticalLayoutGroup> _groups = [];
    private readonly List<int> _gone = [];

    /// <summary>The same canvases as <see cref="Canvases"/>, in a buffer this module reuses (valid until its next call).</summary>
    internal List<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsAlive || !c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Insertion keeps equal sorting orders in enabling order.
            int i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].SortingOrder > c.SortingOrder) i--;
            _sorted.Insert(i, c);
        }
        return _sorted;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Was finger <paramref name="fingerId"/> (or the mouse, <see cref="MouseId"/>) over a blocking interface element this frame?</summary>
    public bool IsPointerOverInterface(int fingerId = MouseId) => _overInterface.Contains(fingerId);

    /// <summary>The topmost raycast target under a screen point (pixels from the bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var order = _order;
            UiTree.CollectDrawOrder(canvases[i], order);
            for (int k = order.Count - 1; k >= 0; k--)
            {
                var o = order[k];
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.ComponentList)
                {
                    if (c is not Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g) continue;
                    if (!g.Raycast(screenPoint) || UiTree.IsClipped(o, screenPoint)) continue;
                    if (!UiTree.GroupState(o).BlocksRaycasts) continue;
                    return g;
                }
            }
        }
        return null;
    }

    /// <summary>Places the children of every layout group (children's groups first, twice so sizes settle).</summary>
    public void ApplyLayout()
    {
        foreach (var canvas in SortedCanvases())
        {
            UiTree.CollectDrawOrder(canvas, _order);
            _groups.Clear();
            for (int k = _order.Count - 1; k >= 0; k--)
            {
                var components = _order[k].ComponentList;
                for (int j = components.Count - 1; j >= 0; j--)
                    if (components[j] is VerticalLayoutGroup { IsActiveAndEnabled: true } g) _groups.Add(g);
            }
            for (int pass = 0; pass < 2; pass++)
                foreach (var g in _groups) g.ApplyLayout();
        }
        _groups.Clear();
    }

    void IEngineModule.BeforeFixedSteps()
    {
        ApplyLayout();
        var input = _engine.Input;
        _overInterface.Clear();
        if (Raycast(input.MousePosition) != null) _overInterface.Add(MouseId);
        foreach (var touch in input.Touches)
        {
            if (Raycast(touch.Position) != null) _overInterface.Add(touch.FingerId);
            Route(touch);
        }
        if (_pointers.Count > 0)
        {
            _gone.Clear();
            foreach (var id in _pointers.Keys)
                if (!HasTouch(input, id)) _gone.Add(id);
            foreach (var id in _gone) Release(_pointers[id], click: false);
        }
        if (input.MouseScrollDelta != 0 && Raycast(input.MousePosition) is { } hit)
        {
            var data = new PointerEventData { FingerId = MouseId, Position = input.MousePosition, PressPosition = input.MousePosition, ScrollDelta = input.MouseScrollDelta };
            if (Handler<IScrollHandler>(hit.SceneObject) is { } target) Execute<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
        }
        // A pointer held since it went down over the interface stays the interface's, even when it slides off.
        foreach (var p in _pointers.Values)
            if (p.PressTarget != null) _overInterface.Add(p.FingerId);
        input.PointerOverInterface = _overInterface.Count > 0 &&
            (input.TouchCount == 0 ? _overInterface.Contains(MouseId) : AnyTouchOverInterface(input));
    }

    private static bool HasTouch(Input input, int fingerId)
    {
        foreach (var t in input.Touches)
            if (t.FingerId == fingerId) return true;
        return false;
    }

    private bool AnyTouchOverInterface(Input input)
    {
        foreach (var t in input.Touches)
            if (_overInterface.Contains(t.FingerId)) return true;
        return false;
    }

    void IEngineModule.AfterUpdate() => Triggers.Update();

    void IEngineModule.SceneUnloading(Scene scene)
    {
        foreach (var p in _pointers.Values.ToArray()) Release(p, click: false);
    }
}
