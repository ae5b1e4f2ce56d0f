using System.Numerics;

namespace Slingline.Platform.Pooling;

/// <summary>
/// Hands out copies of template objects and takes them back for reuse.
/// <para>
/// A despawned copy is inactive, its tweens are killed, its routines stop with the deactivation,
/// and it waits under a hidden root in the persistent scene. The next spawn of the same template
/// reuses it with the template's name, pose, scale and active flags (children included). A copy
/// destroyed elsewhere, for instance by a scene load, is never handed out again.
/// </para>
/// Despawning an object the pool did not make destroys it, with a warning. Delayed despawns count
/// scaled seconds and are carried out in the frame loop.
/// </summary>
public sealed class ObjectPool : IWorldService, IFrameSystem
{
    sealed class Entry
    {
        public required SceneObject Template;
        public int Serial;
        public bool Spawned;
    }

    struct Pending
    {
        public SceneObject Copy;
        public int Serial;
        public double Due;
    }

    readonly Dictionary<SceneObject, Entry> _entries = new();
    readonly Dictionary<SceneObject, List<SceneObject>> _free = new();
    // room ahead, so the first delayed returns of a level make no garbage mid-game
    readonly List<Pending> _pending = new(32);
    readonly List<Pending> _due = new(32);
    readonly List<IPoolable> _scratch = new();
    bool _scratchBusy;
    World? _world;
    SceneObject? _root;

    World World => _world ?? throw new InvalidOperationException("object pool is not attached to a world");

    void IWorldService.Attach(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += _ => Purge();
    }

    /// <summary>Raised for each copy taken back, before its components hear of it (the tweening package kills its tweens here).</summary>
    public event Action<SceneObject>? Despawning;

    /// <summary>The hidden, inactive object that holds the despawned copies.</summary>
    public SceneObject Root
    {
        get
        {
            if (_root == null || _root.IsDestroyed)
            {
                _root = World.CreateObject("[Pool]");
                World.Scenes.DontDestroyOnLoad(_root);
                _root.SetActive(false);
            }
            return _root;
        }
    }

    /// <summary>A copy at a world position and rotation, as a child of <paramref name="parent"/> when given.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TakeFree(template);
        if (copy == null)
        {
            copy = World.Instantiate(template, position, rotation, parent);
            return Register(copy, template);
        }
        Reset(copy, template);
        if (parent != null) copy.Transform.SetParent(parent, false);
        else World.AddToScene(copy);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Activate(copy, template);
    }

    /// <summary>A copy under <paramref name="parent"/> with the template's own local pose.</summary>
    public SceneObject Spawn(SceneObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var copy = TakeFree(template);
        if (copy == null) return Register(World.Instantiate(template, parent), template);
        Reset(copy, template);
        copy.Transform.SetParent(parent, false);
        return Activate(copy, template);
    }

    /// <summary>A copy without a parent, at the template's own local pose taken as a world pose.</summary>
    public SceneObject Spawn(SceneObject template)
    {
        var copy = TakeFree(template);
        if (copy == null) return Register(World.Instantiate(template), template);
        Reset(copy, template);
        World.AddToScene(copy);
        return Activate(copy, template);
    }

    /// <summary>
    /// Takes a copy back now, or after <paramref name="delay"/> scaled seconds. A delayed despawn is
    /// dropped if the copy is taken back and handed out again before it is due.
    /// </summary>
    public void Despawn(SceneObject copy, float delay = 0)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.IsDestroyed) { _entries.Remove(copy); return; }
        if (delay > 0)
        {
            if (_entries.TryGetValue(copy, out var e))
            {
                if (e.Spawned) _pending.Add(new Pending { Copy = copy, Serial = e.Serial, Due = World.Time.TimeAsDouble + delay });
                return;
            }
            World.Log.Warning($"ObjectPool: '{World.PathOf(copy)}' was not spawned by the pool; destroying it");
            World.Destroy(copy, delay);
            return;
        }
        DespawnNow(copy);
    }

    /// <summary>True for a live copy that the pool handed out and has not taken back.</summary>
    public bool IsSpawned(SceneObject copy)
        => !copy.IsDestroyed && _entries.TryGetValue(copy, out var e) && e.Spawned;

    /// <summary>True for any live copy the pool made, handed out or waiting.</summary>
    public bool Owns(SceneObject copy) => !copy.IsDestroyed && _entries.ContainsKey(copy);

    /// <summary>Copies of the template that are out.</summary>
    public int CountSpawned(SceneObject template)
    {
        int n = 0;
        foreach (var (copy, e) in _entries)
            if (e.Spawned && e.Template == template && !copy.IsDestroyed) n++;
        return n;
    }

    /// <summary>Copies the pool knows of, out or waiting.</summary>
    internal int Count => _entries.Count;

    /// <summary>Copies of the template waiting to be reused.</summary>
    public int CountFree(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var list)) return 0;
        int n = 0;
        foreach (var c in list) if (!c.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Makes copies ahead of time so the first spawns reuse instead of cloning. Each copy wakes once
    /// in the scene (its components' wake and enable calls run now, with the scene load, rather than
    /// at the first spawn in play), then waits switched off; it gets no spawn or despawn calls.
    /// </summary>
    public void Prewarm(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_free.TryGetValue(template, out var list)) _free[template] = list = new List<SceneObject>();
        for (int i = CountFree(template); i < count; i++)
        {
            var copy = World.Instantiate(template);
            if (!copy.ActiveSelf) copy.SetActive(true);
            copy.SetActive(false);
            copy.Transform.SetParent(Root.Transform, false);
            _entries[copy] = new Entry { Template = template };
            list.Add(copy);
        }
    }

    public void FrameUpdate()
    {
        if (_pending.Count == 0) return;
        double now = World.Time.TimeAsDouble;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Due > now + 1e-6) continue;
            _due.Add(_pending[i]);
            _pending[i] = _pending[^1];
            _pending.RemoveAt(_pending.Count - 1);
        }
        // oldest request first, so a later handler sees the same order as the requests
        _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        for (int i = 0; i < _due.Count; i++)
        {
            var p = _due[i];
            if (!p.Copy.IsDestroyed && _entries.TryGetValue(p.Copy, out var e) && e.Spawned && e.Serial == p.Serial)
                DespawnNow(p.Copy);
        }
        _due.Clear();
    }

    SceneObject? TakeFree(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot spawn a copy of the destroyed template '{template.Name}'");
        if (!_free.TryGetValue(template, out var list)) return null;
        while (list.Count > 0)
        {
            var c = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!c.IsDestroyed && _entries.ContainsKey(c)) return c;
            _entries.Remove(c);
        }
        return null;
    }

    SceneObject Register(SceneObject copy, SceneObject template)
    {
        var e = new Entry { Template = template, Spawned = true };
        _entries[copy] = e;
        Notify(copy, spawned: true);
        return copy;
    }

    SceneObject Activate(SceneObject copy, SceneObject template)
    {
        var e = _entries[copy];
        e.Spawned = true;
        copy.SetActive(template.ActiveSelf);
        Notify(copy, spawned: true);
        return copy;
    }

    void DespawnNow(SceneObject copy)
    {
        if (!_entries.TryGetValue(copy, out var e))
        {
            World.Log.Warning($"ObjectPool: '{World.PathOf(copy)}' was not spawned by the pool; destroying it");
            World.Destroy(copy);
            return;
        }
        if (!e.Spawned) return;
        e.Spawned = false;
        e.Serial++;
        Despawning?.Invoke(copy);
        Notify(copy, spawned: false);
        // the handlers may have destroyed or re-spawned it
        if (copy.IsDestroyed || e.Spawned) return;
        copy.SetActive(false);
        copy.Transform.SetParent(Root.Transform, false);
        if (!_free.TryGetValue(e.Template, out var list)) _free[e.Template] = list = new List<SceneObject>();
        list.Add(copy);
    }

    /// <summary>Name, pose, scale and active flags back to the template's, down the tree where the shapes match.</summary>
    static void Reset(SceneObject copy, SceneObject template)
    {
        copy.Name = template.Name;
        var c = copy.Transform;
        var t = template.Transform;
        c.LocalPosition = t.LocalPosition;
        c.LocalRotation = t.LocalRotation;
        c.LocalScale = t.LocalScale;
        if (c.ChildCount != t.ChildCount) return;
        for (int i = 0; i < c.ChildCount; i++)
        {
            var cc = c.GetChild(i).Object;
            var tc = t.GetChild(i).Object;
            Reset(cc, tc);
            cc.SetActive(tc.ActiveSelf);
        }
    }

    void Notify(SceneObject copy, bool spawned)
    {
        var list = _scratchBusy ? new List<IPoolable>() : _scratch;
        bool owner = !_scratchBusy;
        _scratchBusy = true;
        try
        {
            copy.GetComponentsInChildren(list, includeInactive: true);
            for (int i = 0; i < list.Count; i++)
            {
                try
                {
                    if (spawned) list[i].OnSpawned();
                    else list[i].OnDespawned();
                }
                catch (Exception ex)
                {
                    World.ReportException(ex, list[i] as Component, spawned ? "OnSpawned" : "OnDespawned");
                }
            }
        }
        finally
        {
            list.Clear();
            if (owner) _scratchBusy = false;
        }
    }

    /// <summary>Forgets destroyed copies, and drops the waiting copies of templates that are gone.</summary>
    void Purge()
    {
        List<SceneObject>? dead = null;
        foreach (var (copy, _) in _entries)
            if (copy.IsDestroyed) (dead ??= new()).Add(copy);
        if (dead != null) foreach (var d in dead) _entries.Remove(d);
        List<SceneObject>? goneTemplates = null;
        foreach (var (template, list) in _free)
        {
            list.RemoveAll(static c => c.IsDestroyed);
            if (!template.IsDestroyed) continue;
            (goneTemplates ??= new()).Add(template);
            foreach (var c in list)
            {
                _entries.Remove(c);
                World.Destroy(c);
            }
        }
        if (goneTemplates != null) foreach (var t in goneTemplates) _free.Remove(t);
        _pending.RemoveAll(static p => p.Copy.IsDestroyed);
    }
}
