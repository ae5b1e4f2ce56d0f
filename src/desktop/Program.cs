using Slingline.Cli;
using Slingline.Desktop.Cli;
using Slingline.Desktop.Hosting;
using Slingline.Platform;

namespace Slingline.Desktop;

/// <summary>The `slingline` program: play in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>
    /// Runs the program. <paramref name="buildScene"/> replaces loading the first scene of the
    /// build list; only test programs pass one.
    /// </summary>
    public static int Run(string[] args, Action<World>? buildScene = null)
    {
        var stdout = Console.Out;
        var stderr = Console.Error;
        var command = CommandLine.Parse(args);
        if (command.Answer(stdout, stderr) is int code) return code;

        var o = command.Request!;
        if (o.ContentDir != null && !ContentFolder.IsContentFolder(o.ContentDir))
        {
            stderr.WriteLine($"slingline: --content: {Path.GetFullPath(o.ContentDir)} has no build.json");
            return ProgramLine.UsageExitCode;
        }
        // headless runs are reproducible by default; a window gets a new game each time
        var seed = o.Seed ?? (o.Headless ? 1 : Random.Shared.Next());
        var crash = new CrashReport(args);
        try
        {
            if (!o.Headless) return WindowLoop.Run(o, seed, stdout, stderr, buildScene, crash);
            if (o.Screenshot != null) stderr.WriteLine("slingline: --screenshot needs a window; ignored with --headless");
            if (o.RecordDraws != null) stderr.WriteLine("slingline: --record-draws needs a window; ignored with --headless");
            using var session = GameSession.Start(o, seed, o.Width ?? 540, o.Height ?? 960, headless: true, buildScene, crash);
            if (session.FirstSceneError != null)
            {
                stderr.WriteLine($"slingline: {session.FirstSceneError}");
                return 1;
            }
            return HeadlessLoop.Run(o, session, stdout, stderr);
        }
        catch (HostException e)
        {
            stderr.WriteLine($"slingline: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            crash.Report(e, stderr);
            return CrashReport.ExitCode;
        }
    }
}
