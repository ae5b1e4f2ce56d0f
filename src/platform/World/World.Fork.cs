namespace Slingline.Platform;

public sealed partial class World
{
    /// <summary>
    /// A second world in exactly this one's state, which goes on from here on its own: stepped
    /// alike, both run alike. For tools that try many things from one moment of play (the
    /// difficulty measurement tries every hold time from the state at a jump's edge) without
    /// playing up to that moment again for each. Everything the world reaches is copied, its log's
    /// listeners too; what holds no state (strings, types) and what the world never writes once
    /// built (<see cref="SharedWithForks"/>) is shared, and room nothing has used yet is left out
    /// (<see cref="IForkTrimmed"/>). Call it between frames.
    /// Refused for a world that saves to a data folder (both would write its files) or holds a
    /// file, thread or handle.
    /// </summary>
    public World Fork()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (Options.DataDir != null) throw new InvalidOperationException($"a world that saves to {Options.DataDir} can't be forked: both copies would write its files");
        _forkScratch ??= new WorldCopy();
        return _forkScratch.Copy(this);
    }

    // the last fork's tables, emptied: the next fork of this world starts with room for as many (a fork starts without)
    WorldCopy? _forkScratch;

    /// <summary>What this world's forks share with it instead of copying: arrays nobody writes once built.</summary>
    internal SharedWithForks SharedWithForks { get; } = new();

    /// <summary>
    /// What a fork takes without copying it: the shared arrays as they are, and caches that start
    /// empty in the fork (it reads a scene file again, as this world does when the file changes).
    /// </summary>
    internal IEnumerable<(object Original, object Copy)> ForkPresets()
    {
        if (_forkScratch != null) yield return (_forkScratch, null!); // the fork makes its own when it is forked
        yield return (SharedWithForks, SharedWithForks.ForFork());
        foreach (var a in SharedWithForks.Arrays) yield return (a, a);
        yield return Scenes.PrototypesForFork();
    }
}
