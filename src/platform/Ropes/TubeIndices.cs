namespace Slingline.Platform.Ropes;

/// <summary>
/// The triangles of rope tubes, one table for each ring size: a segment's triangles depend only on
/// its place and the ring, so every tube with that ring draws its first segments from one table.
/// A table is never written once made (a longer tube gets a new, longer one), so the world's forks
/// share them.
/// </summary>
public sealed class TubeIndices : IWorldService
{
    readonly Dictionary<int, ushort[]> _tables = new();
    World? _world;

    void IWorldService.Attach(World world) => _world = world;

    /// <summary>A table holding at least <paramref name="segments"/> segments of a tube of <paramref name="ring"/> points a ring.</summary>
    public ushort[] For(int ring, int segments)
    {
        if (_tables.TryGetValue(ring, out var table) && table.Length >= segments * ring * 6) return table;
        // headroom, so a rope that grows does not make a new table every frame
        int most = ushort.MaxValue / ring - 1;
        table = Build(ring, Math.Max(segments, Math.Min(segments + segments / 2, most)));
        _tables[ring] = table;
        _world?.SharedWithForks.Add(table);
        return table;
    }

    static ushort[] Build(int ring, int segments)
    {
        var idx = new ushort[segments * ring * 6];
        int k = 0;
        for (int i = 0; i < segments; i++)
        {
            int a = i * ring, c = a + ring;
            for (int j = 0; j < ring; j++)
            {
                int j1 = j + 1 == ring ? 0 : j + 1;
                idx[k++] = (ushort)(a + j); idx[k++] = (ushort)(a + j1); idx[k++] = (ushort)(c + j);
                idx[k++] = (ushort)(a + j1); idx[k++] = (ushort)(c + j1); idx[k++] = (ushort)(c + j);
            }
        }
        return idx;
    }
}
