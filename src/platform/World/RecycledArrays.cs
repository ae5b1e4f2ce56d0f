namespace Slingline.Platform;

/// <summary>
/// Big buffers of destroyed components, kept by element type and length for the next ones that
/// ask for the same: a reloaded level builds its ropes again, and would otherwise leave the old
/// ones' buffers to the collector while making new ones. Handed out cleared, as new ones are.
/// An array given back must no longer be used by whoever gave it.
/// </summary>
public sealed class RecycledArrays : IWorldService
{
    const int KeptPerSize = 16;
    readonly Dictionary<(Type, int), Stack<Array>> _free = new();

    void IWorldService.Attach(World world) { }

    public T[] Rent<T>(int length)
    {
        if (length <= 0) return Array.Empty<T>();
        if (_free.TryGetValue((typeof(T), length), out var kept) && kept.Count > 0) return (T[])kept.Pop();
        return new T[length];
    }

    /// <summary>As Array.Resize: a buffer of the new length holding the old one's start; the old one is given back.</summary>
    public void Resize<T>(ref T[] array, int length)
    {
        var bigger = Rent<T>(length);
        Array.Copy(array, bigger, Math.Min(array.Length, length));
        Return(array);
        array = bigger;
    }

    public void Return<T>(T[] array)
    {
        if (array.Length == 0) return;
        var key = (typeof(T), array.Length);
        if (!_free.TryGetValue(key, out var kept)) _free[key] = kept = new Stack<Array>();
        if (kept.Count >= KeptPerSize) return;
        Array.Clear(array);
        kept.Push(array);
    }
}
