using System.Numerics;
using System.Reflection;

namespace Slingline.Platform;

/// <summary>
/// Everything one running game has: clock, input, settings, scenes, physics, log, random source and
/// the frame systems. There is no global engine state; every test makes its own world.
/// </summary>
public sealed partial class World : IDisposable
{
    readonly Dictionary<Type, object> _services = new();
    readonly List<IFrameSystem> _frameSystems = new();
    readonly List<IPhysicsStepSystem> _stepSystems = new();
    readonly List<(SceneObject target, double at)> _delayedDestroys = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    // reused lists for activation changes, which may nest
    internal readonly Stack<List<SceneObject>> ActivationScratch = new();

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = Options.Log ?? new Log();
        if (Options.DataDir != null)
        {
            Directory.CreateDirectory(Options.DataDir);
            Log.MirrorTo(System.IO.Path.Combine(Options.DataDir, "log.txt"));
        }
        Time = new Clock(Options.StartTime);
        Log.GameClock ??= Time;
        Input = new Input();
        Random = new System.Random(Options.Seed);
        Screen = new Screen(Options.ScreenWidth, Options.ScreenHeight);
        Device = new Device(Log);
        Lifecycle = new LifecycleManager(this);
        Routines = new RoutineScheduler(this);
        Settings = Options.InitialSettings != null ? new Settings(Log, Options.InitialSettings)
            : new Settings(Log, Options.DataDir == null ? null : System.IO.Path.Combine(Options.DataDir, "settings.json"));
        Audio = new Audio(Settings, Log, SharedWithForks);
        Physics = new PhysicsWorld(this);
        Components = new ComponentRegistry(Options.ComponentAssemblies);
        Assets = new AssetStore(this);
        Scenes = new SceneManager(this);
        Scenes.SceneLoaded += PrepareForPlay;
        foreach (var package in Options.Packages) package.Install(this);
        _built = true;
        MakeCurrent();
    }

    bool _built;

    // what play will need, made while the scene loads (a frame that may allocate)
    void PrepareForPlay(Scene scene)
    {
        SceneEventBinder.BindAll(scene);
        Lifecycle.ReserveRoom();
        Routines.Reserve(ReservedRoutines);
        Physics.TakeReservedRoom();
    }

    const int ReservedRoutines = 64;

    public WorldOptions Options { get; }
    public Clock Time { get; }
    public Input Input { get; }
    public Log Log { get; }
    public Settings Settings { get; }
    /// <summary>The sound bank and its output; silent until the host sets one.</summary>
    public Audio Audio { get; }
    public System.Random Random { get; }
    public Screen Screen { get; }
    public Device Device { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public ComponentRegistry Components { get; }
    public AssetStore Assets { get; }
    public LifecycleManager Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>Raised when a handler threw; the loop has already logged it and goes on.</summary>
    public event Action<Exception, Component?>? HandlerFailed;

    /// <summary>
    /// The one service of type T in this world. Frame and step systems exist only if a package
    /// installed them when the world was built; a plain service is made on first use.
    /// </summary>
    public T Service<T>() where T : class, IWorldService, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (typeof(IFrameSystem).IsAssignableFrom(typeof(T)) || typeof(IPhysicsStepSystem).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).Name} runs in the frame but no package installed it in this world; add its package to WorldOptions.Packages");
        var created = new T();
        _services[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    /// <summary>The service of type T if this world has one; never makes it.</summary>
    public T? TryGetService<T>() where T : class
        => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool HasService<T>() where T : class => _services.ContainsKey(typeof(T));

    /// <summary>
    /// Adds a service while the world is being built; frame and step systems join the frame in the
    /// order they are installed, which is therefore the same in every world with the same packages.
    /// </summary>
    public T Install<T>(T service) where T : class, IWorldService
    {
        if (_built) throw new InvalidOperationException($"{typeof(T).Name}: services are installed while the world is built, not afterwards");
        if (!_services.TryAdd(typeof(T), service)) throw new InvalidOperationException($"{typeof(T).Name} is installed twice");
        service.Attach(this);
        if (service is IFrameSystem f) _frameSystems.Add(f);
        if (service is IPhysicsStepSystem p) _stepSystems.Add(p);
        return service;
    }

    /// <summary>The frame systems in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> FrameSystems => _frameSystems;
    /// <summary>The physics-step systems in the order they run.</summary>
    public IReadOnlyList<IPhysicsStepSystem> StepSystems => _stepSystems;

    [ThreadStatic] static World? t_current;

    /// <summary>
    /// The world this thread is running: the one built or stepped last on it, until it is disposed.
    /// Only the game's static facades read it; engine code always has its own world at hand.
    /// </summary>
    public static World? Current => t_current is { IsDisposed: false } w ? w : null;

    /// <summary>Binds this world to the calling thread (building and stepping a world do it too).</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Runs one frame up to the draw: phases 1 to 7 of the frame order (docs/architecture.md, "The world and the frame").</summary>
    public void Update(float realDelta)
    {
        MakeCurrent();
        Time.BeginFrame(realDelta);
        Input.Latch();
        while (Time.TakeStep())
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                for (int i = 0; i < _stepSystems.Count; i++) Guard(_stepSystems[i], Time.FixedDeltaTime);
                Physics.Simulate(Time.FixedDeltaTime);
                Routines.RunPhysics();
            }
            finally { Time.InFixedStep = false; }
        }
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Routines.RunFrame();
        for (int i = 0; i < _frameSystems.Count; i++) Guard(_frameSystems[i]);
        Lifecycle.RunLateUpdates();
    }

    /// <summary>Ends the frame after the draw: end-of-frame routines, destroys, scene loads, settings flush.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        Routines.RunEndOfFrame();
        FlushDestroys();
        Scenes.RunPendingLoad();
        FlushDestroys();
        Lifecycle.SettleLists();
        Settings.Save();
    }

    /// <summary>A whole frame with no drawing, for headless runs and tests.</summary>
    public void Step(float realDelta)
    {
        Update(realDelta);
        EndFrame();
    }

    // the systems are called directly: a method-group delegate here would be garbage every frame
    void Guard(IFrameSystem s)
    {
        try { s.FrameUpdate(); }
        catch (Exception e) { ReportException(e, null, s.GetType().Name + ".FrameUpdate"); }
    }

    void Guard(IPhysicsStepSystem s, float dt)
    {
        try { s.PhysicsStep(dt); }
        catch (Exception e) { ReportException(e, null, s.GetType().Name + ".PhysicsStep"); }
    }

    /// <summary>The single place where a failing handler is reported: type, message, component and object.</summary>
    public void ReportException(Exception e, Component? component, string phase)
    {
        var where = component == null ? phase
            : $"{component.GetType().Name}.{phase} on '{(component.IsAttached ? PathOf(component.Object) : "(detached)")}'";
        Log.Error($"{e.GetType().Name}: {e.Message} (in {where})", e.StackTrace ?? "");
        HandlerFailed?.Invoke(e, component);
    }

    /// <summary>Slash-separated path from the root, as scene files and Find use.</summary>
    public static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    // ---- objects ----

    /// <summary>Creates an empty object in the active scene (or under a parent), live at once.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        else
        {
            var scene = Scenes.ActiveScene;
            scene.AddRoot(o);
            o.MakeLive(scene);
        }
        return o;
    }

    /// <summary>An object that belongs to no scene and gets no lifecycle calls until placed into one.</summary>
    public SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Places a detached tree into a scene as a root and makes it live.</summary>
    public void AddToScene(SceneObject root, Scene? scene = null)
    {
        scene ??= Scenes.ActiveScene;
        if (root.Parent != null) root.Transform.SetParentRaw(null);
        scene.AddRoot(root);
        root.MakeLive(scene);
    }

    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        var copy = Cloner.Clone(this, template);
        Place(copy, parent);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(this, template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            // the pose is a world pose
            copy.Transform.SetParentRaw(parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        Place(copy, parent, keepParent: true);
        return copy;
    }

    void Place(SceneObject copy, Transform? parent, bool keepParent = false)
    {
        if (parent != null)
        {
            if (!keepParent) copy.Transform.SetParentRaw(parent);
            if (parent.Object.IsLive) copy.MakeLive(parent.Object.Scene!);
        }
        else AddToScene(copy);
    }

    /// <summary>Destroys an object and its children at the end of the frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject? target, float delay = 0)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0) _delayedDestroys.Add((target, Time.TimeAsDouble + delay));
        else if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed) return;
        if (!_componentDestroyQueue.Contains(target)) _componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys now; for hosts, tools and teardown, not for handlers.</summary>
    public void DestroyImmediate(SceneObject target) => target.DestroyNow();

    void FlushDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (t, at) = _delayedDestroys[i];
            if (t.IsDestroyed) _delayedDestroys.RemoveAt(i);
            else if (Time.TimeAsDouble >= at) { _delayedDestroys.RemoveAt(i); _destroyQueue.Add(t); }
        }
        while (_componentDestroyQueue.Count > 0)
        {
            var c = _componentDestroyQueue[^1];
            _componentDestroyQueue.RemoveAt(_componentDestroyQueue.Count - 1);
            if (!c.IsDestroyed) Lifecycle.RemoveComponent(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var o = _destroyQueue[^1];
            _destroyQueue.RemoveAt(_destroyQueue.Count - 1);
            o.DestroyNow();
        }
    }

    // ---- finding ----

    /// <summary>The first enabled component of type T on an active object in any loaded scene.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds an active object by path in the loaded scenes.</summary>
    public SceneObject? Find(string path)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var o = scene.Find(path);
            if (o != null && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var o = FindWithTag(root, tag);
                if (o != null) return o;
            }
        return null;
    }

    static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindWithTag(c.Object, tag);
            if (f != null) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Audio.Dispose();
        Settings.Save();
        Log.Dispose();
        // what the game parked in the world (its singletons, their subscribers) goes with it;
        // a service holding a file closes it
        foreach (var service in _services.Values)
        {
            if (service is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the process goes on */ }
        }
        _services.Clear();
        _frameSystems.Clear();
        _stepSystems.Clear();
        if (t_current == this) t_current = null;
    }
}
