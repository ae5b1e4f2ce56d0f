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
    GameSession(World world, IAutoplayer? autoplayer)
    {
        World = world;
        Autoplayer = autoplayer;
        App = world.Service<Application>();
    }

    public World World { get; }
    public Application App { get; }
    public IAutoplayer? Autoplayer { get; }

    public static string DefaultDataDir()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "slingline");

    /// <summary>Makes the world and loads the first scene. Throws <see cref="HostException"/> for a data folder that cannot be used.</summary>
    public static GameSession Start(HostOptions o, int seed, int screenWidth, int screenHeight, bool headless, Action<World>? buildScene = null)
    {
        var content = o.ContentDir != null ? Path.GetFullPath(o.ContentDir) : ContentFolder.Find(AppContext.BaseDirectory);
        var dataDir = Path.GetFullPath(o.DataDir ?? DefaultDataDir());
        World world;
        try
        {
            world = new World(new WorldOptions
            {
                ContentRoot = content,
                DataDir = dataDir,
                Seed = seed,
                ComponentAssemblies = new[] { GameAssembly.Load() },
                Packages = StandardPackages.List,
                ScreenWidth = screenWidth,
                ScreenHeight = screenHeight,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {dataDir} cannot be used: {e.Message}");
        }
        world.Log.EchoToConsole = true;
        var app = world.Service<Application>();
        app.IsHeadless = headless;
        app.Autoplay = o.Autoplay;
        app.Debug = o.Debug;
        world.Log.Info($"slingline: content {content ?? "(none found)"}, data {dataDir}, seed {seed}");
        world.Scenes.SceneLoaded += s => world.Log.Info($"scene '{s.Name}' loaded (build index {s.BuildIndex})");

        if (buildScene != null) buildScene(world);
        else LoadFirstScene(world, content, o.Level);

        IAutoplayer? autoplayer = null;
        if (o.Autoplay)
        {
            autoplayer = Autoplayers.Create(world.Log);
            autoplayer?.Begin(world);
        }
        return new GameSession(world, autoplayer);
    }

    static void LoadFirstScene(World world, string? content, int level)
    {
        if (content == null)
        {
            ShowMessage(world, "No content folder was found", "Run from the source tree, or pass --content DIR.");
            world.Log.Error("no content folder found (looked for content/build.json); pass --content DIR");
            return;
        }
        string? firstError = null;
        LogMessageHandler capture = (m, _, t) => { if (t == LogType.Error) firstError ??= m; };
        world.Log.MessageLogged += capture;
        bool loaded;
        try { loaded = world.Scenes.LoadSceneNow(level); }
        finally { world.Log.MessageLogged -= capture; }
        if (!loaded) ShowMessage(world, "The level could not be loaded", firstError ?? $"build index {level} could not be loaded");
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

    public void Dispose() => World.Dispose();
}

/// <summary>A problem that ends the program with a message (exit code 1).</summary>
internal sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}
