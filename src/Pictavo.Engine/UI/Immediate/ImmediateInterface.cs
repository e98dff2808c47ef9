using System.Numerics;

namespace Pictavo.Engine.UI.Immediate;

/// <summary>
/// Runs the engine's immediate-mode passes each frame: for each input event (press, drag, release, typed key) a
/// layout pass then the event's pass, and last a layout pass and the repaint. Headless it runs the same passes.
/// </summary>
public sealed class ImmediateInterface : IEngineModule<ImmediateInterface>
{
    private readonly EngineHost _engine;
    private bool _wasHeld;

    private ImmediateInterface(EngineHost engine)
    {
        _engine = engine;
        Context = new GuiContext(engine);
    }

    static ImmediateInterface IEngineModule<ImmediateInterface>.Create(EngineHost engine) => new(engine);

    public GuiContext Context { get; }

    /// <summary>Passes run in the last frame, in order (tests read it).</summary>
    public IReadOnlyList<GuiEventType> LastPasses => _passes;

    private readonly List<GuiEventType> _passes = [];

    // The frame's events and passes reuse these: the interface runs every frame, idle or not.
    private readonly List<GuiEvent> _events = [];
    private readonly List<GuiEvent> _eventPool = [];
    private readonly GuiEvent _layoutEvent = new();
    private static readonly Key[] PassKeys = [Key.Backspace, Key.Enter, Key.Escape];

    private GuiEvent AddEvent(GuiEventType type, Vector2 mouse, Key key = default, char character = default)
    {
        if (_eventPool.Count <= _events.Count) _eventPool.Add(new GuiEvent());
        var e = _eventPool[_events.Count].Set(type, mouse, key, character);
        _events.Add(e);
        return e;
    }

    bool IEngineModule.ImmediateGui()
    {
        _passes.Clear();
        _events.Clear();
        var input = _engine.Input;
        // Finger 0 is the left mouse button or the first finger on a touch screen.
        Touch? pointer = input.Touches.Count > 0 && input.Touches[0].FingerId == 0 ? input.Touches[0] : null;
        var mouse = ToGui(pointer?.Position ?? input.MousePosition);
        if (pointer is { } p)
        {
            if (p.Phase == TouchPhase.Began) AddEvent(GuiEventType.MouseDown, mouse);
            else if (p.Phase == TouchPhase.Moved) AddEvent(GuiEventType.MouseDrag, mouse);
            else if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) AddEvent(GuiEventType.MouseUp, mouse);
        }
        else if (_wasHeld) AddEvent(GuiEventType.MouseUp, mouse);
        _wasHeld = pointer is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) };
        foreach (var key in PassKeys)
            if (input.GetKeyDown(key)) AddEvent(GuiEventType.KeyDown, mouse, key);
        foreach (var ch in input.InputString)
            AddEvent(GuiEventType.KeyDown, mouse, character: ch);
        AddEvent(GuiEventType.Repaint, mouse);

        foreach (var e in _events)
        {
            RunPass(_layoutEvent.Set(GuiEventType.Layout, mouse));
            RunPass(e);
        }
        return true;
    }

    private void RunPass(GuiEvent e)
    {
        var previous = Gui.CurrentOrNull;
        Gui.CurrentOrNull = Context;
        try
        {
            Context.BeginPass(e);
            _passes.Add(e.Type);
            _engine.RunGuiPass();
            Context.EndPass();
        }
        finally { Gui.CurrentOrNull = previous; }
    }

    private Vector2 ToGui(Vector2 bottomLeft) => new(bottomLeft.X, _engine.Screen.Height - bottomLeft.Y);
}
