using System.Numerics;
using System.Runtime.InteropServices;
using Slingline.Platform;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// The draw list's mesh renderers in groups, each under the highest ancestor that holds at most
/// <see cref="MaxGroup"/> of them (a level's chunk, a character), with the box around the group.
/// A frame looks at a group's ancestor once: while nothing under it moved (its tree version is
/// the same) the box stands, and a group whose box is out of view is left out without visiting
/// its renderers. So a frame's cost follows the groups in view and what moved, not the level's
/// size. What joins the draw list in play is checked one by one until enough has come to group
/// the list anew. A renderer drawing a mesh, or one without bounds, keeps its group always in
/// view: a mesh changes without its transform. A renderer's shape or mesh set while its group
/// stands still out of view is seen when the group next moves, comes into view or is regrouped.
/// </summary>
internal sealed class RendererGroups
{
    const int MaxGroup = 32, MaxLoose = 64;

    struct Group
    {
        public Transform Key;
        public int Version;
        public bool Fresh;
        // the members' entries are _members[First .. First + Count)
        public int First, Count;
        public Vector3 Center, Extent;
        public bool Always, Visible;
    }

    // the draw list as it was when the groups were made
    Component?[] _entries = new Component?[256];
    int _entryCount;
    // per entry: its group, or -1 for what is not a mesh renderer
    int[] _groupOf = new int[256];
    int[] _members = new int[256];
    Group[] _groups = new Group[64];
    int _groupCount;
    readonly Dictionary<Transform, int> _below = new(256);
    readonly Dictionary<Transform, int> _keys = new(64);

    /// <summary>
    /// While a scene loads: lets go of the groups, which hold the scene before, so the next frame
    /// groups the new draw list; and room for a list of this many entries, grown only when it
    /// would not fit, and then with room for the list to double.
    /// </summary>
    public void Prepare(int entries)
    {
        Array.Clear(_entries, 0, _entryCount);
        Array.Clear(_groups, 0, _groupCount);
        _entryCount = _groupCount = 0;
        _below.Clear();
        _keys.Clear();
        int room = entries + 64;
        if (_entries.Length >= room) return;
        room *= 2;
        Grow(room);
        // a renderer's ancestors are mostly shared with its neighbours'
        _below.EnsureCapacity(room * 2);
        _keys.EnsureCapacity(room / 2);
        if (_groups.Length < room / 2) Array.Resize(ref _groups, room / 2);
    }

    /// <summary>Brings the groups up to date with the draw list and tells which are in the camera's view.</summary>
    public void Update(ListView<(Component Component, IDrawn Drawn)> drawn, Camera camera)
    {
        if (_regroup) Build(drawn);
        else Follow(drawn);
        _regroup = false;
        for (int g = 0; g < _groupCount; g++)
        {
            ref var group = ref _groups[g];
            if (group.Count == 0) continue;
            var version = group.Key.TreeVersion;
            if (!group.Fresh || version != group.Version)
            {
                Bound(ref group);
                group.Version = version;
                group.Fresh = true;
            }
            group.Visible = group.Always || camera.IsVisibleBox(group.Center, group.Extent);
        }
    }

    /// <summary>False for an entry of the draw list (as given to the last <see cref="Update"/>) whose group is out of view.</summary>
    public bool MayBeVisible(int entry) => _groupOf[entry] < 0 || _groups[_groupOf[entry]].Visible;

    // A plain look at the references, no object visited: where the list first differs from the one
    // the groups know. Things enabled in play join at the end (a preview's dots, a rope), so what
    // follows that point is checked one by one until there is enough of it to group anew.
    void Follow(ListView<(Component Component, IDrawn Drawn)> drawn)
    {
        int n = drawn.Count, same = 0;
        while (same < n && same < _entryCount && ReferenceEquals(drawn[same].Component, _entries[same])) same++;
        if (same == n && n == _entryCount) return;
        if (_groupCount == 0 || same == 0 || n - same > Math.Max(MaxLoose, n / 8))
        {
            Build(drawn);
            return;
        }
        for (int g = 0; g < _groupCount; g++)
        {
            ref var group = ref _groups[g];
            int count = group.Count;
            while (count > 0 && _members[group.First + count - 1] >= same) count--;
            if (count == group.Count) continue;
            group.Count = count;
            group.Fresh = false;
        }
        Grow(n);
        for (int i = same; i < n; i++)
        {
            _entries[i] = drawn[i].Component;
            _groupOf[i] = -1;
        }
        Array.Clear(_entries, n, Math.Max(0, _entryCount - n));
        _entryCount = n;
    }

    // a member was moved out from under its group's transform: its moves would not be seen there
    bool _regroup;

    void Build(ListView<(Component Component, IDrawn Drawn)> drawn)
    {
        int n = drawn.Count;
        Grow(n);
        Array.Clear(_entries, n, Math.Max(0, _entryCount - n));
        _entryCount = n;
        // how many renderers each transform has at or below it
        _below.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = drawn[i].Component;
            _entries[i] = c;
            if (c is not MeshRenderer) continue;
            for (var t = c.Transform; t != null; t = t.Parent)
                CollectionsMarshal.GetValueRefOrAddDefault(_below, t, out _)++;
        }
        _keys.Clear();
        // nothing kept of the groups before: another world's transforms must not stay reachable
        Array.Clear(_groups, 0, _groupCount);
        _groupCount = 0;
        for (int i = 0; i < n; i++)
        {
            if (_entries[i] is not MeshRenderer r)
            {
                _groupOf[i] = -1;
                continue;
            }
            var key = r.Transform;
            for (var t = key.Parent; t != null && _below[t] <= MaxGroup; t = t.Parent) key = t;
            ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(_keys, key, out var found);
            if (!found)
            {
                index = _groupCount++;
                if (_groupCount > _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
                _groups[index] = new Group { Key = key };
            }
            _groupOf[i] = index;
            _groups[index].Count++;
        }
        // members in draw-list order, group after group
        int first = 0;
        for (int g = 0; g < _groupCount; g++)
        {
            _groups[g].First = first;
            first += _groups[g].Count;
            _groups[g].Count = 0;
        }
        for (int i = 0; i < n; i++)
        {
            int g = _groupOf[i];
            if (g < 0) continue;
            ref var group = ref _groups[g];
            _members[group.First + group.Count++] = i;
        }
    }

    void Bound(ref Group group)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        group.Always = false;
        for (int k = 0; k < group.Count; k++)
        {
            var r = (MeshRenderer)_entries[_members[group.First + k]]!;
            if (!r.Transform.IsChildOf(group.Key))
            {
                _regroup = true;
                group.Always = true;
                return;
            }
            if (r.mesh != null || !r.TryGetWorldBounds(out var c, out var e) || !IsFinite(c) || !IsFinite(e))
            {
                group.Always = true;
                return;
            }
            min = Vector3.Min(min, c - e);
            max = Vector3.Max(max, c + e);
        }
        group.Center = (min + max) * 0.5f;
        group.Extent = (max - min) * 0.5f;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Grow(int entries)
    {
        if (_entries.Length >= entries) return;
        int size = Math.Max(entries, _entries.Length * 2);
        Array.Resize(ref _entries, size);
        Array.Resize(ref _groupOf, size);
        Array.Resize(ref _members, size);
    }
}
