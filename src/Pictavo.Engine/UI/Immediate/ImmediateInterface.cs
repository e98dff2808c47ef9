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

    bool IEngineModule.ImmediateGui()
    {
        _passes.Clear();
        var input = _engine.Input;
        // Finger 0 is the left mouse button or the first finger on a touch screen.
        Touch? pointer = input.Touches.Count > 0 && input.Touches[0].FingerId == 0 ? input.Touches[0] : null;
        var mouse = ToGui(pointer?.Position ?? input.MousePosition);
        var events = new List<GuiEvent>();
        if (pointer is { } p)
        {
            if (p.Phase == TouchPhase.Began) events.Add(new GuiEvent { Type = GuiEventType.MouseDown, MousePosition = mouse });
            else if (p.Phase == TouchPhase.Moved) events.Add(new GuiEvent { Type = GuiEventType.MouseDrag, MousePosition = mouse });
            else if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) events.Add(new GuiEvent { Type = GuiEventType.MouseUp, MousePosition = mouse });
        }
        else if (_wasHeld) events.Add(new GuiEvent { Type = GuiEventType.MouseUp, MousePosition = mouse });
        _wasHeld = pointer is { Phase: not (TouchPhase.Ended or TouchPhase.Canceled) };
        foreach (var key in new[] { Key.Backspace, Key.Enter, Key.Escape })
            if (input.GetKeyDown(key)) events.Add(new GuiEvent { Type = GuiEventType.KeyDown, Key = key, MousePosition = mouse });
        foreach (var ch in input.InputString)
            events.Add(new GuiEvent { Type = GuiEventType.KeyDown, Character = ch, MousePosition = mouse });
        events.Add(new GuiEvent { Type = GuiEventType.Repaint, MousePosition = mouse });

        foreach (var e in events)
        {
            RunPass(new GuiEvent { Type = GuiEventType.Layout, MousePosition = mouse });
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
