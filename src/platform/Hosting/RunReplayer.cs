namespace Slingline.Platform;

/// <summary>
/// Plays a recording back: before each frame, the recorded frame time and the input calls of
/// that frame, in their order. It takes the place of every live input feed; add it last.
/// </summary>
public sealed class RunReplayer : IBeforeStep
{
    readonly Recording _recording;
    int _next;

    public RunReplayer(Recording recording) { _recording = recording; }

    public Recording Recording => _recording;

    public void BeforeStep(FrameDriver frame)
    {
        var index = frame.FrameIndex;
        if (index >= _recording.FrameCount)
        {
            frame.Stop(); // the recording is over; this frame runs on the last frame time
            index = _recording.FrameCount - 1;
        }
        if (index >= 0) frame.FrameTime = _recording.FrameTimes[(int)index];
        var input = frame.World.Input;
        var events = _recording.Events;
        for (; _next < events.Count && events[_next].Frame <= frame.FrameIndex; _next++)
        {
            var e = events[_next];
            switch (e.Kind)
            {
                case RecordedInput.Pointer: input.SetPointer(e.B == 1, e.Position, e.A); break;
                case RecordedInput.Move: input.SetPointerPosition(e.Position); break;
                case RecordedInput.Key: input.SetKey((Key)e.A, e.B == 1); break;
                case RecordedInput.Screen: _screen = (e.A, e.B); break;
            }
        }
        // the screen as recorded, whatever size the window has now
        if (_screen is var (width, height))
        {
            frame.World.Screen.Width = width;
            frame.World.Screen.Height = height;
        }
    }

    (int, int)? _screen;
}
