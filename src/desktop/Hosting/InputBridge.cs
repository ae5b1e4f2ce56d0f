using Raylib_cs;
using PKey = Slingline.Platform.Key;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// Copies the mouse, keyboard and first gamepad into the world's input once per frame: every button
/// event since the last frame in order where the window's events can be queued, else the buttons'
/// state; keys from their state plus raylib's queue of presses, so a key tapped between two frames
/// counts too. Space and the gamepad's south button hold the pointer as the left mouse button
/// does (<see cref="HoldButton"/>); the south button is Enter on the screens too, and the pad's
/// start button is Escape.
/// </summary>
internal sealed class InputBridge
{
    readonly (PKey key, KeyboardKey raylib)[] _keys = BuildKeyMap();
    readonly Dictionary<int, PKey> _byRaylib = new();
    readonly HoldButton _hold = new();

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
            {
                if (e.Button == 0) Hold(input, HoldButton.Source.Mouse, e.Pressed, e.Position);
                else if (e.Button <= 2) input.SetPointer(e.Pressed, e.Position, e.Button);
            }
            ButtonEventQueue.Clear();
            input.SetPointerPosition(pos);
        }
        else
        {
            Hold(input, HoldButton.Source.Mouse, Raylib.IsMouseButtonDown(MouseButton.Left), pos);
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Right), pos, 1);
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Middle), pos, 2);
        }
        bool spaceTapped = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_byRaylib.TryGetValue(k, out var pressed)) input.SetKey(pressed, true);
            spaceTapped |= k == (int)KeyboardKey.Space;
        }
        foreach (var (key, raylib) in _keys) input.SetKey(key, Raylib.IsKeyDown(raylib));

        bool pad = Raylib.IsGamepadAvailable(0);
        bool south = pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) input.SetKey(PKey.Enter, true);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)) input.SetKey(PKey.Escape, true);
        if (!pointer) return;
        // a tap between two frames is a press in one and a release in the next, as a click is
        if (spaceTapped) Hold(input, HoldButton.Source.Space, true, pos);
        Hold(input, HoldButton.Source.Space, Raylib.IsKeyDown(KeyboardKey.Space), pos);
        Hold(input, HoldButton.Source.Gamepad, south, pos);
    }

    void Hold(Slingline.Platform.Input input, HoldButton.Source source, bool down, System.Numerics.Vector2 at)
    {
        if (_hold.Set(source, down)) input.SetPointer(_hold.Down, at, 0);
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
