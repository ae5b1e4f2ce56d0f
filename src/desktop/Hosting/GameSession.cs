using System.Numerics;
using Slingline.Desktop.Cli;
using Slingline.Platform;
using Slingline.Platform.Packages;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// One running game: the world made from the command line, its first scene loaded (or a message
/// saying why it could not be), and the autoplayer when one was asked for.
/// </summary>
internal sealed class GameSession : IDisposable
{
    GameSession(World world, DataFolderLock dataLock)
    {
        World = world;
        App = world.Service<Application>();
        _dataLock = dataLock;
    }

    readonly DataFolderLock _dataLock;

    public World World { get; }
    public Application App { get; }
    public IAutoplayer? Autoplayer { get; private set; }
    /// <summary>Why the first scene could not be loaded (the screen shows it), or null.</summary>
    public string? FirstSceneError { get; private set; }
    /// <summary>With --record: listens from before the first scene loads.</summary>
    public RunRecorder? Recorder { get; private set; }
    /// <summary>With --replay: feeds the recorded frame times and input.</summary>
    public RunReplayer? Replayer { get; private set; }

    public static string DefaultDataDir()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "slingline");

    /// <summary>The content folder a run uses: the one given, or the one found beside the program.</summary>
    public static string? ContentRoot(HostOptions o) => o.ContentDir != null ? Path.GetFullPath(o.ContentDir) : ContentFolder.Find(AppContext.BaseDirectory);

    /// <summary>
    /// Makes the world and loads the first scene. Throws <see cref="HostException"/> for a data
    /// folder that cannot be used or that another copy of the game is using, and for a recording
    /// that can't be read or was made on other content.
    /// </summary>
    public static GameSession Start(HostOptions o, int seed, int screenWidth, int screenHeight, bool headless, Action<World>? buildScene = null, CrashReport? crash = null)
    {
        var dataDir = Path.GetFullPath(o.DataDir ?? DefaultDataDir());
        // known first: hashing the content or reading a recording may crash too
        if (crash != null) crash.DataDir = dataDir;
        var content = ContentRoot(o);
        var contentHash = o.Record != null || o.Replay != null ? Recording.HashContent(content) : "";
        var replay = o.Replay != null ? ReadReplay(o.Replay, contentHash) : null;
        var dataLock = DataFolderLock.Take(dataDir);
        World? world = null;
        try
        {
            world = BuildWorld(o, content, dataDir, replay?.Seed ?? seed, replay, screenWidth, screenHeight, crash);
            var session = new GameSession(world, dataLock);
            session.SetUpApplication(o, headless);
            var level = FirstLevel(world, o, replay, out var unknownScene);
            if (o.Record != null) session.StartRecording(o.Record, contentHash, level, crash);
            if (replay != null) session.StartReplay(o.Replay!, replay);
            if (buildScene != null) buildScene(world);
            else session.FirstSceneError = LoadFirstScene(world, content, level, unknownScene);
            if (o.Autoplay) session.StartAutoplay();
            return session;
        }
        catch (Exception e) when (world == null && e is IOException or UnauthorizedAccessException)
        {
            dataLock.Dispose();
            throw new HostException($"the data folder {dataDir} cannot be used: {e.Message}");
        }
        catch
        {
            world?.Dispose();
            dataLock.Dispose();
            throw;
        }
    }

    /// <summary>The world with the game's components and the engine's packages, its log echoed to the terminal.</summary>
    static World BuildWorld(HostOptions o, string? content, string dataDir, int seed, Recording? replay, int screenWidth, int screenHeight, CrashReport? crash)
    {
        // made first, so what the world reports while it starts (a damaged settings file) reaches the terminal too
        // the terminal gets what needs a person's attention; log.txt keeps everything
        var log = new Log { EchoToConsole = true, MinimumConsoleType = o.Verbose ? LogType.Debug : LogType.Warning };
        crash?.Listen(log);
        var world = new World(new WorldOptions
        {
            Log = log,
            ContentRoot = content,
            DataDir = dataDir,
            Seed = seed,
            // a replay starts from the recorded settings and never saves over the player's
            InitialSettings = replay?.Settings,
            ComponentAssemblies = new[] { GameAssembly.Load() },
            Packages = StandardPackages.List,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        world.Log.Info($"slingline: content {content ?? "(none found)"}, data {dataDir}, seed {world.Options.Seed}");
        world.Scenes.SceneLoaded += s => world.Log.Info($"scene '{s.Name}' loaded (build index {s.BuildIndex})");
        return world;
    }

    void SetUpApplication(HostOptions o, bool headless)
    {
        App.IsHeadless = headless;
        App.Autoplay = o.Autoplay;
        App.AutoplaySkill = o.Skill;
        App.Debug = o.Debug;
    }

    /// <summary>The build index to load first: the recording's, or the one asked for (a scene name stands for its index, which is what a recording keeps).</summary>
    static int FirstLevel(World world, HostOptions o, Recording? replay, out string? unknownScene)
    {
        var level = replay?.Level ?? o.Level;
        unknownScene = null;
        if (o.Scene != null && (level = world.Scenes.IndexOf(o.Scene, out var problem)) < 0) unknownScene = $"--scene {o.Scene}: {problem}";
        return level;
    }

    void StartRecording(string path, string contentHash, int level, CrashReport? crash)
    {
        Recorder = new RunRecorder(World, contentHash, World.Options.Seed, level);
        // a recording of a run that crashed is the way to the crash
        if (crash != null) crash.Crashing += stderr => { if (Finish(path, stderr)) stderr.WriteLine($"slingline: the run so far is recorded in {Path.GetFullPath(path)}"); };
    }

    void StartReplay(string path, Recording replay)
    {
        Replayer = new RunReplayer(replay);
        World.Log.Info($"replaying {path}: {replay}");
    }

    void StartAutoplay()
    {
        Autoplayer = Autoplayers.Create(World.Log);
        Autoplayer?.Begin(World);
    }

    static Recording ReadReplay(string path, string contentHash)
    {
        Recording recording;
        try { recording = Recording.Read(path); }
        catch (FormatException e) { throw new HostException(e.Message); }
        if (recording.ContentHash != contentHash)
            throw new HostException($"{path} was recorded on other content (content hash {recording.ContentHash}, this content {contentHash}); it can't be replayed here");
        return recording;
    }

    /// <summary>
    /// Adds the session's input and its record and hash hooks to the driver: the replay, or the
    /// built-in player, or the host's live input; then the recorder, last, so it sees this frame's input.
    /// </summary>
    public void Attach(FrameDriver driver, IBeforeStep? liveInput, long? hashEvery, TextWriter stdout)
    {
        if (Replayer != null)
        {
            driver.AddBeforeStep(Replayer);
            var frames = Replayer.Recording.FrameCount;
            driver.FrameLimit = driver.FrameLimit is long n ? Math.Min(n, frames) : frames;
        }
        else if (((IBeforeStep?)Autoplayer ?? liveInput) is { } input) driver.AddBeforeStep(input);
        if (Recorder != null) driver.AddBeforeStep(Recorder);
        if (hashEvery is long every) driver.AddAfterFrame(new StateHashes(every, stdout));
    }

    /// <summary>Writes the recording, if one was asked for; false (with the reason on stderr) when it could not be.</summary>
    public bool Finish(string? recordPath, TextWriter stderr)
    {
        if (Recorder == null || recordPath == null) return true;
        try
        {
            Recorder.Save(recordPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline: the recording {Path.GetFullPath(recordPath)} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Returns null, or why the scene could not be loaded, which the screen then shows.</summary>
    static string? LoadFirstScene(World world, string? content, int level, string? unknownScene)
    {
        if (content == null)
        {
            const string error = "no content folder found (looked for content/build.json); pass --content DIR";
            ShowMessage(world, "No content folder was found", "Run from the source tree, or pass --content DIR.");
            world.Log.Error(error);
            return error;
        }
        if (unknownScene != null)
        {
            ShowMessage(world, "The scene could not be loaded", unknownScene);
            world.Log.Error(unknownScene);
            return unknownScene;
        }
        string? firstError = null;
        LogMessageHandler capture = (m, _, t) => { if (t == LogType.Error) firstError ??= m; };
        world.Log.MessageLogged += capture;
        bool loaded;
        try { loaded = world.Scenes.LoadSceneNow(level); }
        finally { world.Log.MessageLogged -= capture; }
        if (loaded) return null;
        firstError ??= $"build index {level} could not be loaded";
        ShowMessage(world, "The level could not be loaded", firstError);
        return firstError;
    }

    /// <summary>An empty scene with a camera and a message, so a broken level shows why instead of a blank window.</summary>
    static void ShowMessage(World world, string title, string detail)
    {
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.12f, 0.13f, 0.16f);
        var canvas = world.CreateObject("Message");
        canvas.AddComponent<Canvas>();
        AddText(world, canvas.Transform, title, 64, new Vector2(0, 0.55f), new Vector2(1, 0.7f), bold: true);
        AddText(world, canvas.Transform, detail, 36, new Vector2(0, 0.25f), new Vector2(1, 0.55f), bold: false);
    }

    static void AddText(World world, Transform parent, string text, float size, Vector2 anchorMin, Vector2 anchorMax, bool bold)
    {
        var o = world.CreateObject(bold ? "Title" : "Detail", parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.size = new Vector2(-120, 0);
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.bold = bold;
        l.richText = false; // error text may hold '<'
        l.alignment = bold ? TextAnchor.LowerCenter : TextAnchor.UpperCenter;
    }

    public void Dispose()
    {
        World.Dispose();
        _dataLock.Dispose();
    }
}

/// <summary>A problem that ends the program with a message (exit code 1).</summary>
internal sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
