using System.Numerics;
using Slingline.Desktop.Cli;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// One running game: the world made from the command line, its first scene loaded (or a message
/// saying why it could not be), and the autoplayer when one was asked for.
/// </summary>
internal sealed class GameSession : IDisposable
{
    GameSession(World world, IAutoplayer? autoplayer, DataFolderLock dataLock, string? firstSceneError)
    {
        World = world;
        Autoplayer = autoplayer;
        App = world.Service<Application>();
        _dataLock = dataLock;
        FirstSceneError = firstSceneError;
    }

    readonly DataFolderLock _dataLock;

    public World World { get; }
    public Application App { get; }
    public IAutoplayer? Autoplayer { get; }
    /// <summary>Why the first scene could not be loaded (the screen shows it), or null.</summary>
    public string? FirstSceneError { get; }

    public static string DefaultDataDir()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "slingline");

    /// <summary>
    /// Makes the world and loads the first scene. Throws <see cref="HostException"/> for a data
    /// folder that cannot be used or that another copy of the game is using.
    /// </summary>
    public static GameSession Start(HostOptions o, int seed, int screenWidth, int screenHeight, bool headless, Action<World>? buildScene = null, CrashReport? crash = null)
    {
        var content = o.ContentDir != null ? Path.GetFullPath(o.ContentDir) : ContentFolder.Find(AppContext.BaseDirectory);
        var dataDir = Path.GetFullPath(o.DataDir ?? DefaultDataDir());
        var dataLock = DataFolderLock.Take(dataDir);
        if (crash != null) crash.DataDir = dataDir;
        // made first, so what the world reports while it starts (a damaged settings file) reaches the terminal too
        var log = new Log { EchoToConsole = true };
        crash?.Listen(log);
        World? world = null;
        try
        {
            world = new World(new WorldOptions
            {
                Log = log,
                ContentRoot = content,
                DataDir = dataDir,
                Seed = seed,
                ComponentAssemblies = new[] { GameAssembly.Load() },
                ScreenWidth = screenWidth,
                ScreenHeight = screenHeight,
            });
            var app = world.Service<Application>();
            app.IsHeadless = headless;
            app.Autoplay = o.Autoplay;
            world.Log.Info($"slingline: content {content ?? "(none found)"}, data {dataDir}, seed {seed}");
            var w = world;
            world.Scenes.SceneLoaded += s => w.Log.Info($"scene '{s.Name}' loaded (build index {s.BuildIndex})");

            string? firstSceneError = null;
            if (buildScene != null) buildScene(world);
            else firstSceneError = LoadFirstScene(world, content, o.Level);

            IAutoplayer? autoplayer = null;
            if (o.Autoplay)
            {
                autoplayer = Autoplayers.Create(world.Log);
                autoplayer?.Begin(world);
            }
            return new GameSession(world, autoplayer, dataLock, firstSceneError);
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

    /// <summary>Returns null, or why the scene could not be loaded, which the screen then shows.</summary>
    static string? LoadFirstScene(World world, string? content, int level)
    {
        if (content == null)
        {
            const string error = "no content folder found (looked for content/build.json); pass --content DIR";
            ShowMessage(world, "No content folder was found", "Run from the source tree, or pass --content DIR.");
            world.Log.Error(error);
            return error;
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
