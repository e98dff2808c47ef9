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
    public IReadOnlyList<Canvas> Canvases =>
        _canvases.Where(c => c.IsAlive && c.IsActiveAndEnabled && c.IsRootCanvas)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();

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
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var order = UiTree.DrawOrder(canvases[i]).ToList();
            for (int k = order.Count - 1; k >= 0; k--)
            {
                var o = order[k];
                if (!o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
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
        foreach (var canvas in Canvases)
        {
            var groups = UiTree.DrawOrder(canvas).SelectMany(o => o.GetComponents<VerticalLayoutGroup>())
                .Where(g => g.IsActiveAndEnabled).Reverse().ToList();
            for (int pass = 0; pass < 2; pass++)
                foreach (var g in groups) g.ApplyLayout();
        }
    }

    void IEngineModule.BeforeFixedSteps()
    {
        ApplyLayout();
        var input = _engine.Input;
        _overInterface.Clear();
        if (Raycast(input.MousePosition) != null) _overInterface.Add(MouseId);
        var seen = new HashSet<int>();
        foreach (var touch in input.Touches)
        {
            seen.Add(touch.FingerId);
            if (Raycast(touch.Position) != null) _overInterface.Add(touch.FingerId);
            Route(touch);
        }
        foreach (var id in _pointers.Keys.Where(id => !seen.Contains(id)).ToArray()) Release(_pointers[id], click: false);
        if (input.MouseScrollDelta != 0 && Raycast(input.MousePosition) is { } hit)
        {
            var data = new PointerEventData { FingerId = MouseId, Position = input.MousePosition, PressPosition = input.MousePosition, ScrollDelta = input.MouseScrollDelta };
            if (Handler<IScrollHandler>(hit.SceneObject) is { } target) Execute<IScrollHandler>(target, h => h.OnScroll(data));
        }
        // A pointer held since it went down over the interface stays the interface's, even when it slides off.
        foreach (var p in _pointers.Values)
            if (p.PressTarget != null) _overInterface.Add(p.FingerId);
        input.PointerOverInterface = _overInterface.Count > 0 &&
            (input.TouchCount == 0 ? _overInterface.Contains(MouseId) : input.Touches.Any(t => _overInterface.Contains(t.FingerId)));
    }

    void IEngineModule.AfterUpdate() => Triggers.Update();

    void IEngineModule.SceneUnloading(Scene scene)
    {
        foreach (var p in _pointers.Values.ToArray()) Release(p, click: false);
    }
}
