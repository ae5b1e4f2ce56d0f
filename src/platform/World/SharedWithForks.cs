using System.Runtime.InteropServices;

namespace Slingline.Platform;

/// <summary>
/// Arrays a world builds once and never writes again (sound samples, tube index tables): a fork
/// shares them instead of copying them, and so do its own forks. Debug builds keep a copy of each
/// and check at every fork that none was written since it was marked.
/// </summary>
internal sealed class SharedWithForks
{
    readonly HashSet<Array> _arrays;
#if DEBUG
    readonly Dictionary<Array, byte[]> _asMarked = new(ReferenceEqualityComparer.Instance);
#endif

    public SharedWithForks() => _arrays = new(ReferenceEqualityComparer.Instance);

    SharedWithForks(SharedWithForks from)
    {
        _arrays = new(from._arrays, ReferenceEqualityComparer.Instance);
#if DEBUG
        _asMarked = new(from._asMarked, ReferenceEqualityComparer.Instance);
#endif
    }

    public IReadOnlyCollection<Array> Arrays => _arrays;

    /// <summary>Marks an array of plain numbers that nobody writes from now on.</summary>
    public void Add<T>(T[] array) where T : unmanaged
    {
        if (array.Length == 0 || !_arrays.Add(array)) return;
#if DEBUG
        _asMarked[array] = MemoryMarshal.AsBytes(array.AsSpan()).ToArray();
#endif
    }

    /// <summary>The fork's own set, holding the same arrays.</summary>
    public SharedWithForks ForFork()
    {
        Check();
        return new SharedWithForks(this);
    }

    /// <summary>Throws if a marked array was written since it was marked (debug builds only).</summary>
    public void Check()
    {
#if DEBUG
        foreach (var (array, marked) in _asMarked)
            if (!MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(array), marked.Length).SequenceEqual(marked))
                throw new InvalidOperationException($"a {array.GetType().Name} of {array.Length} shared with the world's forks was written after it was marked read-only");
#endif
    }
}
