using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Pointer and key state for the current frame. The host (or a test) writes the raw state with
/// <see cref="SetPointer"/> and <see cref="SetKey"/>; the world latches it at the start of each frame
/// into pressed / held / released.
/// </summary>
public sealed class Input
{
    const int Buttons = 3;
    // presses and releases not yet handed to the game, per button, oldest first
    const int QueueCapacity = 16;
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly bool[] _rawHeld = new bool[Buttons];
    readonly (bool pressed, Vector2 position)[] _queue = new (bool, Vector2)[Buttons * QueueCapacity];
    readonly int[] _queueStart = new int[Buttons], _queueCount = new int[Buttons];
    readonly bool[] _held = new bool[Buttons], _down = new bool[Buttons], _up = new bool[Buttons], _claimed = new bool[Buttons];
    readonly bool[] _keyRaw = new bool[KeyCount], _keyRawPressed = new bool[KeyCount];
    readonly bool[] _keyHeld = new bool[KeyCount], _keyDown = new bool[KeyCount], _keyUp = new bool[KeyCount];
    Vector2 _rawPosition;

    /// <summary>Pointer position in pixels from the top-left of the screen.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    public bool GetPointerDown(int button) => (uint)button < Buttons && _down[button];
    public bool GetPointer(int button) => (uint)button < Buttons && _held[button];
    public bool GetPointerUp(int button) => (uint)button < Buttons && _up[button];
    /// <summary>
    /// The button's current press began on the interface (<see cref="InterfaceHitTest"/>): it and
    /// its release belong to the interface, and game controls leave them alone.
    /// </summary>
    public bool IsPointerClaimed(int button) => (uint)button < Buttons && _claimed[button];
    /// <summary>Asked at each press whether it landed on the interface; set by the interface package.</summary>
    public IPointerHitTest? InterfaceHitTest { get; set; }
    public bool GetKeyDown(Key key) => _keyDown[(int)key];
    public bool GetKey(Key key) => _keyHeld[(int)key];
    public bool GetKeyUp(Key key) => _keyUp[(int)key];
    public bool AnyKeyDown { get; private set; }
    /// <summary>Hears every raw change as it is written, before it takes effect (a run being recorded).</summary>
    public IInputListener? Listener { get; set; }

    /// <summary>
    /// Raw pointer state, as often as the host knows it: every change is queued with its position,
    /// and each frame hands the game the next change of each button, so a press and release between
    /// two frames (a tap) is a press on one frame and a release on the next, and none is lost.
    /// </summary>
    public void SetPointer(bool held, Vector2 position, int button = 0)
    {
        Listener?.PointerSet(held, position, button);
        _rawPosition = position;
        if ((uint)button >= Buttons || held == _rawHeld[button]) return;
        _rawHeld[button] = held;
        if (_queueCount[button] == QueueCapacity)
        {
            // a flood: drop the oldest press and release together, so the queue still alternates
            _queueStart[button] = (_queueStart[button] + 2) % QueueCapacity;
            _queueCount[button] -= 2;
        }
        _queue[button * QueueCapacity + (_queueStart[button] + _queueCount[button]) % QueueCapacity] = (held, position);
        _queueCount[button]++;
    }

    public void SetPointerPosition(Vector2 position)
    {
        Listener?.PointerMoved(position);
        _rawPosition = position;
    }

    public void SetKey(Key key, bool held)
    {
        Listener?.KeySet(key, held);
        if (held && !_keyRaw[(int)key]) _keyRawPressed[(int)key] = true;
        _keyRaw[(int)key] = held;
    }

    internal void Latch()
    {
        var position = _rawPosition;
        for (int b = 0; b < Buttons; b++)
        {
            _down[b] = _up[b] = false;
            if (_queueCount[b] == 0) continue;
            var (pressed, at) = _queue[b * QueueCapacity + _queueStart[b]];
            _queueStart[b] = (_queueStart[b] + 1) % QueueCapacity;
            _queueCount[b]--;
            _held[b] = pressed;
            if (pressed)
            {
                _down[b] = true;
                _claimed[b] = InterfaceHitTest?.Hits(at) ?? false;
            }
            else _up[b] = true;
            // while later changes still wait, the pointer is shown where this one happened
            if (_queueCount[b] > 0) position = at;
        }
        bool any = false;
        for (int k = 0; k < KeyCount; k++)
        {
            bool was = _keyHeld[k];
            bool now = _keyRaw[k] || _keyRawPressed[k];
            _keyDown[k] = now && !was;
            _keyUp[k] = !now && was;
            _keyHeld[k] = _keyRaw[k] || _keyDown[k];
            _keyRawPressed[k] = false;
            any |= _keyDown[k];
        }
        AnyKeyDown = any;
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
    }
}
