using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// Records a run as it is played: each frame's time, the screen size and every raw input call,
/// each by the frame whose update first sees it. Add it to the driver after the hooks that feed
/// input, so this frame's input is closed when it runs.
/// </summary>
public sealed class RunRecorder : IBeforeStep, IInputListener
{
    readonly World _world;
    long _eventFrame;
    int _width = -1, _height = -1;

    /// <summary>Starts listening to the world's input; make it before the first scene loads, so the settings are those the run began with.</summary>
    public RunRecorder(World world, string contentHash, int seed, int level)
    {
        _world = world;
        Recording = new Recording
        {
            ContentHash = contentHash,
            Seed = seed,
            Level = level,
            Settings = world.Settings.Values.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
        };
        world.Input.Listener = this;
    }

    public Recording Recording { get; }

    public void BeforeStep(FrameDriver frame)
    {
        if (_full) return;
        // past what a replay reads, the recording ends: the input calls of this frame go at the save
        if (Recording.FrameTimes.Count >= Recording.MaxFrames || Recording.Events.Count > Recording.MaxEvents)
        {
            _full = true;
            _world.Log.Warning($"the recording stops after frame {Recording.FrameCount}: a recording holds at most {Recording.MaxFrames:N0} frames and {Recording.MaxEvents:N0} input calls");
            return;
        }
        var screen = _world.Screen;
        if (screen.Width != _width || screen.Height != _height)
        {
            (_width, _height) = (screen.Width, screen.Height);
            Add(RecordedInput.Screen, _width, _height, default);
        }
        Recording.FrameTimes.Add(frame.FrameTime);
        // from here on, input belongs to the next frame
        _eventFrame = frame.FrameIndex + 1;
    }

    // the raw state as the calls so far left it: a window feeds every button and key every
    // frame, and only the calls that change something are kept
    readonly bool[] _held = new bool[3];
    readonly HashSet<Key> _keys = new();
    Vector2 _position;

    public void PointerSet(bool held, Vector2 position, int button)
    {
        if ((uint)button >= _held.Length) return;
        if (held != _held[button])
        {
            _held[button] = held;
            _position = position;
            Add(RecordedInput.Pointer, button, held ? 1 : 0, position);
        }
        else PointerMoved(position);
    }

    public void PointerMoved(Vector2 position)
    {
        if (position == _position) return;
        _position = position;
        Add(RecordedInput.Move, 0, 0, position);
    }

    public void KeySet(Key key, bool held)
    {
        if (held ? _keys.Add(key) : _keys.Remove(key)) Add(RecordedInput.Key, (int)key, held ? 1 : 0, default);
    }

    public void FocusSet(bool focused) => Add(RecordedInput.Focus, focused ? 1 : 0, 0, default);

    void Add(RecordedInput kind, int a, int b, Vector2 position)
    {
        if (!_full) Recording.Events.Add(new RecordedEvent(_eventFrame, kind, a, b, position));
    }

    bool _full;

    /// <summary>Stops listening and writes the recording, atomically.</summary>
    public void Save(string path)
    {
        if (_world.Input.Listener == this) _world.Input.Listener = null;
        // input after the last frame reached no update
        Recording.Events.RemoveAll(e => e.Frame >= Recording.FrameCount);
        Recording.Write(path);
    }
}
