namespace Slingline.Platform;

/// <summary>Prints the world's hash every N frames and after the last one: "hash frame N: HEX".</summary>
public sealed class StateHashes : IAfterFrame
{
    readonly long _every;
    readonly TextWriter _out;

    public StateHashes(long every, TextWriter output)
    {
        if (every < 1) throw new ArgumentOutOfRangeException(nameof(every), "hash every N frames needs N of at least 1");
        _every = every;
        _out = output;
    }

    public void AfterFrame(FrameDriver frame)
    {
        if (frame.FramesRun % _every != 0 && !frame.IsLastFrame) return;
        _out.WriteLine($"hash frame {frame.FramesRun}: {WorldHash.Compute(frame.World):x16}");
    }
}
