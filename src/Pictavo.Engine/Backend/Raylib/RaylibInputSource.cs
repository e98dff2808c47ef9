/*
 * Copies one frame of window input into a RawInputState that the caller owns and reuses. Poll
 * first asks the windowOpen callback whether Raylib may be called, then overwrites the state in
 * place: mouse, held keys, queued presses, typed text, touches and dropped files. Key translation
 * rests on two static tables built once, Map for asking about each known key and ByRaylib for
 * turning queued codes back into engine keys. Reading the press and character queues empties them,
 * so a second Poll in the same frame would find those events gone.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pictavo.Engine.Backend.RaylibBackend;

/// <summary>Reads mouse, keys, wheel, text and touch points from the Raylib window.</summary>
/// <remarks>
/// Presses come from the window's event queue as well as from the held keys: a key pressed and released between
/// two frames is never seen held, yet it was pressed.
/// </remarks>
internal sealed class RaylibInputSource(Func<bool> windowOpen) : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    /// <summary>
    /// Built from Map, so it must stay declared below it: static initialisers run in textual order.
    /// A Raylib key listed twice in Map would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Map.ToDictionary(m => m.Raylib, m => m.Key);

    public void Poll(RawInputState state)
    {
        if (!windowOpen())
        {
            // Before the window opens (and after it closed) there is no device to read.
            state.KeysHeld.Clear();
            state.KeysPressed.Clear();
            state.TouchPoints.Clear();
            Array.Clear(state.MouseButtons);
            return;
        }
        state.MousePosition = RL.GetMousePosition();
        state.MouseButtons[0] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.MouseButtons[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        state.MouseButtons[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        state.Wheel = RL.GetMouseWheelMove();
        state.KeysHeld.Clear();
        foreach (var (key, rl) in Map)
            if (RL.IsKeyDown(rl)) state.KeysHeld.Add(key);
        state.KeysPressed.Clear();
        // Each call takes one key off the queue and 0 means it is empty. Keys without an entry in
        // ByRaylib are taken off and dropped.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (ByRaylib.TryGetValue((KeyboardKey)k, out var pressed)) state.KeysPressed.Add(pressed);
        // Most frames type nothing: no builder then.
        int first = RL.GetCharPressed();
        if (first == 0) state.TypedText = "";
        else
        {
            var typed = new StringBuilder();
            // Raylib hands out code points, not UTF-16 units: U+1F600 becomes two chars here,
            // which a plain cast to char would mangle.
            for (int c = first; c != 0; c = RL.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
            state.TypedText = typed.ToString();
        }
        state.TouchPoints.Clear();
        // A desktop reports no touch points while the mouse is held; real touch screens do.
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++) state.TouchPoints.Add(new RawTouchPoint(RL.GetTouchPointId(i), RL.GetTouchPosition(i)));
        // A lone touch under one pixel from the cursor, with the left button down, counts as the
        // mouse itself: cursor (100, 100) and touch (100.5, 100) leave no touch. Two or more
        // touches are kept. The mouse fields must already hold this frame's values.
        if (count == 1 && state.MouseButtons[0] && Vector2.Distance(state.TouchPoints[0].Position, state.MousePosition) < 1f)
            state.TouchPoints.Clear();
        state.DroppedFiles.Clear();
        if (RL.IsFileDropped()) ReadDroppedFiles(state.DroppedFiles);
    }

    private static unsafe void ReadDroppedFiles(List<string> into)
    {
        var files = RL.LoadDroppedFiles();
        // The list is native memory that must be unloaded even if reading fails. PtrToStringUTF8
        // makes managed copies, so the paths outlive it; null and empty ones are skipped.
        try
        {
            for (int i = 0; i < files.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]) is { Length: > 0 } path) into.Add(path);
        }
        finally
        {
            RL.UnloadDroppedFiles(files);
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Pairs by offset, so both enums must number each of these runs consecutively: i = 2 pairs
        // C with C.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return [.. list];
    }
}
