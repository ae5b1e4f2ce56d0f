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
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly bool[] _rawHeld = new bool[Buttons], _rawPressed = new bool[Buttons], _rawReleased = new bool[Buttons];
    readonly bool[] _held = new bool[Buttons], _down = new bool[Buttons], _up = new bool[Buttons];
    readonly bool[] _keyRaw = new bool[KeyCount], _keyRawPressed = new bool[KeyCount];
    readonly bool[] _keyHeld = new bool[KeyCount], _keyDown = new bool[KeyCount], _keyUp = new bool[KeyCount];
    Vector2 _rawPosition;

    /// <summary>Pointer position in pixels from the top-left of the screen.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    public bool GetPointerDown(int button) => (uint)button < Buttons && _down[button];
    public bool GetPointer(int button) => (uint)button < Buttons && _held[button];
    public bool GetPointerUp(int button) => (uint)button < Buttons && _up[button];
    public bool GetKeyDown(Key key) => _keyDown[(int)key];
    public bool GetKey(Key key) => _keyHeld[(int)key];
    public bool GetKeyUp(Key key) => _keyUp[(int)key];
    public bool AnyKeyDown { get; private set; }
    /// <summary>Hears every raw change as it is written, before it takes effect (a run being recorded).</summary>
    public IInputListener? Listener { get; set; }

    /// <summary>Raw pointer state. A press and release between two frames still counts as both.</summary>
    public void SetPointer(bool held, Vector2 position, int button = 0)
    {
        Listener?.PointerSet(held, position, button);
        if (held && !_rawHeld[button]) _rawPressed[button] = true;
        if (!held && _rawHeld[button]) _rawReleased[button] = true;
        _rawHeld[button] = held;
        _rawPosition = position;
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
        for (int b = 0; b < Buttons; b++)
        {
            bool wasHeld = _held[b];
            if (_pendingTapRelease[b])
            {
                // second frame of a tap that was pressed and released between two frames
                _pendingTapRelease[b] = false;
                _down[b] = false;
                _up[b] = true;
                _held[b] = false;
                _rawPressed[b] = _rawReleased[b] = false;
                continue;
            }
            _down[b] = !wasHeld && (_rawPressed[b] || _rawHeld[b]);
            if (_down[b] && !_rawHeld[b])
            {
                _held[b] = true;
                _up[b] = false;
                _pendingTapRelease[b] = true;
            }
            else
            {
                _up[b] = wasHeld && (!_rawHeld[b] || _rawReleased[b]);
                _held[b] = _rawHeld[b];
            }
            _rawPressed[b] = _rawReleased[b] = false;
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
        PointerDelta = _rawPosition - PointerPosition;
        PointerPosition = _rawPosition;
    }

    readonly bool[] _pendingTapRelease = new bool[Buttons];
}
