namespace Slingline.Platform;

/// <summary>
/// Runs awake, enable, disable, start and destroy calls and keeps the per-frame lists. List
/// changes made during an iteration take effect at the next iteration of that list.
/// </summary>
public sealed class LifecycleManager
{
    readonly World _world;
    internal readonly CallList<IUpdate> Updates = new(1);
    internal readonly CallList<IFixedUpdate> FixedUpdates = new(2);
    internal readonly CallList<ILateUpdate> LateUpdates = new(4);
    readonly CallList<IDrawn> _drawn = new(8);
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startRunning = new();

    internal LifecycleManager(World world) { _world = world; }

    /// <summary>Brings a component's calls in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Component c, bool objectActive)
    {
        if (c.Removed) return;
        if (objectActive && !c.Awoken)
        {
            c.Awoken = true;
            if (c is IAwake a)
            {
                try { a.Awake(); }
                catch (Exception e) { _world.ReportException(e, c, "Awake"); }
            }
        }
        var shouldRun = objectActive && c.Enabled && !c.Removed && c.Object.ActiveInHierarchy;
        if (shouldRun == c.EnableCalled) return;
        c.EnableCalled = shouldRun;
        if (shouldRun)
        {
            if (c is IUpdate u) Updates.Add(c, u);
            if (c is IFixedUpdate f) FixedUpdates.Add(c, f);
            if (c is ILateUpdate l) LateUpdates.Add(c, l);
            if (c is IDrawn dr) _drawn.Add(c, dr);
            if (!c.Started && !c.StartQueued && c is IStart)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            if (c is IEnable e)
            {
                try { e.OnEnable(); }
                catch (Exception ex) { _world.ReportException(ex, c, "OnEnable"); }
            }
        }
        else
        {
            MarkListsDirty();
            if (c is IDisable d)
            {
                try { d.OnDisable(); }
                catch (Exception ex) { _world.ReportException(ex, c, "OnDisable"); }
            }
        }
    }

    internal void Destroyed(Component c)
    {
        if (c is IDestroy d && c.Awoken)
        {
            try { d.OnDestroy(); }
            catch (Exception ex) { _world.ReportException(ex, c, "OnDestroy"); }
        }
        c.Removed = true;
    }

    /// <summary>Removes one component from its object now, with its disable and destroy calls.</summary>
    internal void RemoveComponent(Component c)
    {
        if (c.Removed) return;
        if (c.EnableCalled)
        {
            c.Enabled = false;
        }
        Destroyed(c);
        c.Object.RemoveComponent(c);
        MarkListsDirty();
    }

    // a component left: every list drops what is no longer enabled at its next iteration
    void MarkListsDirty()
    {
        Updates.MarkDirty();
        FixedUpdates.MarkDirty();
        LateUpdates.MarkDirty();
        _drawn.MarkDirty();
    }

    /// <summary>
    /// Settles every list at the end of a frame: what left is dropped and what joined is taken in,
    /// so a destroyed scene's components are let go whether or not anything walks the draw list.
    /// </summary>
    internal void SettleLists()
    {
        Updates.Begin();
        FixedUpdates.Begin();
        LateUpdates.Begin();
        _drawn.Begin();
    }

    /// <summary>Room for the per-frame lists to double, taken while a scene loads: components that wake in play make no garbage.</summary>
    internal void ReserveRoom()
    {
        Updates.Reserve();
        FixedUpdates.Reserve();
        LateUpdates.Reserve();
        _drawn.Reserve();
        _startQueue.EnsureCapacity(_startQueue.Count + 64);
        _startRunning.EnsureCapacity(_startQueue.Capacity);
    }

    /// <summary>
    /// The enabled <see cref="IDrawn"/> components, in the order they were first enabled. For the
    /// host between frames; valid until the next change of what is enabled.
    /// </summary>
    public ListView<(Component Component, IDrawn Drawn)> Drawn => new(_drawn.Begin());

    /// <summary>Entries the draw list holds now, those left or joined since it was last walked included.</summary>
    internal int DrawnCount => _drawn.Count;

    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startRunning.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startRunning)
        {
            c.StartQueued = false;
            if (c.Started || !c.EnableCalled) continue;
            c.Started = true;
            try { ((IStart)c).Start(); }
            catch (Exception e) { _world.ReportException(e, c, "Start"); }
        }
        _startRunning.Clear();
    }

    internal void RunUpdates()
    {
        var items = Updates.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var (c, u) = items[i];
            if (!c.EnableCalled) continue;
            try { u.Update(); }
            catch (Exception e) { _world.ReportException(e, c, "Update"); }
        }
    }

    internal void RunFixedUpdates()
    {
        var items = FixedUpdates.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var (c, u) = items[i];
            if (!c.EnableCalled) continue;
            try { u.FixedUpdate(); }
            catch (Exception e) { _world.ReportException(e, c, "FixedUpdate"); }
        }
    }

    internal void RunLateUpdates()
    {
        var items = LateUpdates.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            var (c, u) = items[i];
            if (!c.EnableCalled) continue;
            try { u.LateUpdate(); }
            catch (Exception e) { _world.ReportException(e, c, "LateUpdate"); }
        }
    }
}

/// <summary>An ordered call list that takes additions and removals between iterations.</summary>
internal sealed class CallList<T> where T : class
{
    readonly int _bit;
    readonly List<(Component Component, T Call)> _items = new();
    readonly List<(Component, T)> _pending = new();
    bool _dirty;

    public CallList(int bit) { _bit = bit; }

    public int Count => _items.Count + _pending.Count;

    public void Add(Component c, T call)
    {
        if ((c.ListMembership & _bit) != 0) return;
        c.ListMembership |= _bit;
        _pending.Add((c, call));
    }

    public void MarkDirty() => _dirty = true;

    public void Reserve()
    {
        int room = 2 * Count + 64;
        _items.EnsureCapacity(room);
        _pending.EnsureCapacity(room);
    }

    public List<(Component Component, T Call)> Begin()
    {
        if (_dirty)
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var item = _items[r];
                if (item.Item1.EnableCalled) _items[w++] = item;
                else item.Item1.ListMembership &= ~_bit;
            }
            _items.RemoveRange(w, _items.Count - w);
            _dirty = false;
        }
        if (_pending.Count > 0)
        {
            foreach (var item in _pending)
            {
                if (item.Item1.EnableCalled) _items.Add(item);
                else item.Item1.ListMembership &= ~_bit;
            }
            _pending.Clear();
        }
        return _items;
    }
}
