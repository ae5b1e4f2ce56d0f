using Raylib_cs;
using PKey = Slingline.Platform.Key;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// Copies the mouse and keyboard into the world's input once per frame: every button event since
/// the last frame in order where the window's events can be queued, else the buttons' state; keys
/// from their state plus raylib's queue of presses, so a key tapped between two frames counts too.
/// </summary>
internal sealed class InputBridge
{
    readonly (PKey key, KeyboardKey raylib)[] _keys = BuildKeyMap();
    readonly Dictionary<int, PKey> _byRaylib = new();

    public InputBridge()
    {
        foreach (var (key, raylib) in _keys) _byRaylib[(int)raylib] = key;
    }

    /// <param name="pointer">False while a built-in player scripts the pointer: then only the keys are read.</param>
    public void Feed(Slingline.Platform.Input input, bool pointer = true)
    {
        var pos = Raylib.GetMousePosition();
        if (!pointer) ButtonEventQueue.Clear();
        else if (ButtonEventQueue.Installed)
        {
            foreach (var e in ButtonEventQueue.Pending)
                if (e.Button <= 2) input.SetPointer(e.Pressed, e.Position, e.Button);
            ButtonEventQueue.Clear();
            input.SetPointerPosition(pos);
        }
        else
        {
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left), pos, 0);
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Right), pos, 1);
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Middle), pos, 2);
        }
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (_byRaylib.TryGetValue(k, out var pressed)) input.SetKey(pressed, true);
        foreach (var (key, raylib) in _keys) input.SetKey(key, Raylib.IsKeyDown(raylib));
    }

    static (PKey, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(PKey, KeyboardKey)>();
        for (var k = PKey.A; k <= PKey.Z; k++) map.Add((k, KeyboardKey.A + (k - PKey.A)));
        for (var k = PKey.Alpha0; k <= PKey.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - PKey.Alpha0)));
        for (var k = PKey.F1; k <= PKey.F12; k++) map.Add((k, KeyboardKey.F1 + (k - PKey.F1)));
        map.Add((PKey.Space, KeyboardKey.Space));
        map.Add((PKey.Enter, KeyboardKey.Enter));
        map.Add((PKey.Escape, KeyboardKey.Escape));
        map.Add((PKey.Tab, KeyboardKey.Tab));
        map.Add((PKey.Backspace, KeyboardKey.Backspace));
        map.Add((PKey.LeftShift, KeyboardKey.LeftShift));
        map.Add((PKey.RightShift, KeyboardKey.RightShift));
        map.Add((PKey.LeftControl, KeyboardKey.LeftControl));
        map.Add((PKey.RightControl, KeyboardKey.RightControl));
        map.Add((PKey.LeftAlt, KeyboardKey.LeftAlt));
        map.Add((PKey.RightAlt, KeyboardKey.RightAlt));
        map.Add((PKey.Left, KeyboardKey.Left));
        map.Add((PKey.Right, KeyboardKey.Right));
        map.Add((PKey.Up, KeyboardKey.Up));
        map.Add((PKey.Down, KeyboardKey.Down));
        map.Add((PKey.BackQuote, KeyboardKey.Grave));
        return map.ToArray();
    }
}
