using System.Diagnostics;
using System.Reflection;
using Slingline.Testing;

namespace Slingline.Desktop.Tests.Support;

internal sealed record ChildResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built programs as child processes: a window (or its crash) never touches the test process.</summary>
internal static class Child
{
    public static readonly string RepoRoot = TestWorld.RepoRoot;
    static readonly string Configuration =
        typeof(Child).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    public static string Slingline => Output(Path.Combine("src", "desktop"), "slingline.dll");
    public static string Tools => Output(Path.Combine("src", "tools"), "slingline-tools.dll");
    public static string DemoHost => Output(Path.Combine("tests", "desktop", "DemoHost"), "DemoHost.dll");

    static string Output(string project, string dll)
    {
        var path = Path.Combine(RepoRoot, project, "bin", Configuration, "net10.0", dll);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is not built; run dotnet build first", path);
        return path;
    }

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    // a range of display numbers of this process's own, so test runs side by side keep apart
    static int s_display = 200 + Environment.ProcessId % 64 * 32;

    /// <summary>
    /// xvfb-run -a starts its search for a free display at the same number every time, so two runs
    /// started together can race for one display; each run here starts its search at a number of its own.
    /// The authority file is ours (-f), so xvfb-run makes and removes no directory of its own: its
    /// clean-up of one now and then failed after the program had finished, turning the program's
    /// exit code into its own 5. -noreset keeps the server from resetting, and signalling xvfb-run
    /// again, when the program's connection closes.
    /// </summary>
    static string[] XvfbArgs(string authFile) => new[]
    {
        "-a", "-n", Interlocked.Add(ref s_display, 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "-f", authFile, "-s", "-screen 0 1280x1024x24 -noreset",
    };

    /// <summary>
    /// Runs something under xvfb-run, again on another display when the server never came up for
    /// it (a display taken between xvfb-run's search and its server's start, or a server too slow
    /// under load): that is the machine's failure, not the program's.
    /// </summary>
    static ChildResult UnderXvfb(Func<string[], ChildResult> run)
    {
        using var dir = new TempDir();
        var auth = dir.File("Xauthority");
        ChildResult result = run(XvfbArgs(auth));
        for (int attempt = 1; attempt < 3 && NoServer(result); attempt++) result = run(XvfbArgs(auth));
        return result;
    }

    static bool NoServer(ChildResult r)
        => r.Stderr.Contains("no display found", StringComparison.Ordinal) || r.Stdout.Contains("no display found", StringComparison.Ordinal)
            || r.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal);

    public static bool HasXvfbRun { get; } = OnPath("xvfb-run");

    /// <summary>
    /// Runs a bash script inside xvfb-run. The script finds the program in $DOTNET and $SLINGLINE,
    /// and $CLOSE_WINDOW is a helper (python3) that asks a window to close as a window manager would.
    /// </summary>
    public static ChildResult RunBashUnderXvfb(string script, IReadOnlyDictionary<string, string?> env, int timeoutSeconds = 120)
    {
        var all = new Dictionary<string, string?>(env)
        {
            ["DOTNET"] = Dotnet,
            ["SLINGLINE"] = Slingline,
            ["CLOSE_WINDOW"] = Path.Combine(RepoRoot, "tests", "desktop", "Support", "close_window.py"),
        };
        return UnderXvfb(xvfb => RunProgram("xvfb-run", xvfb.Concat(new[] { "bash", "-c", script }).ToArray(), all, null, timeoutSeconds, "the script"));
    }

    static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Starts `dotnet DLL ARGS` without waiting; its output is read and dropped.</summary>
    public static Process Start(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, null);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs `dotnet DLL ARGS`, optionally inside xvfb-run, with variables removed from or set in its environment.</summary>
    public static ChildResult Run(string dll, IEnumerable<string> args, bool underXvfb = false,
        IReadOnlyDictionary<string, string?>? env = null, string? workingDirectory = null, int timeoutSeconds = 120)
    {
        var what = $"{dll} {string.Join(' ', args)}";
        if (!underXvfb) return RunProgram(Dotnet, args.Prepend(dll), env, workingDirectory, timeoutSeconds, what);
        return UnderXvfb(xvfb => RunProgram("xvfb-run", xvfb.Concat(new[] { Dotnet, dll }).Concat(args), env, workingDirectory, timeoutSeconds, what));
    }

    /// <summary>Runs a program with its arguments; env entries set or (null) remove variables.</summary>
    public static ChildResult RunProgram(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env,
        string? workingDirectory, int timeoutSeconds, string what)
    {
        var psi = new ProcessStartInfo
        {
            FileName = program,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, env);
        return Wait(psi, what, timeoutSeconds);
    }

    /// <summary>
    /// The program waits no time before it counts calls to optimise the hot methods, which suits
    /// minutes of play; a test's child mostly starts, loads a level and quits, and with no wait about
    /// half of such a run's CPU went on optimising start-up code that never ran again (0.5 CPU-s of
    /// 1.0 for five headless frames). Children that play on for many seconds pass <see cref="LongPlay"/>.
    /// </summary>
    const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";

    /// <summary>The program's own tuning, for a child that plays long enough to gain from it.</summary>
    public static readonly IReadOnlyDictionary<string, string?> LongPlay = new Dictionary<string, string?> { [CallCountingDelay] = null };

    /// <summary>Sets the children's common environment, then the test's own: its entries set or (null) remove variables.</summary>
    static void SetEnvironment(ProcessStartInfo psi, IReadOnlyDictionary<string, string?>? env)
    {
        psi.Environment[CallCountingDelay] = "100";
        // the software rasteriser under Xvfb starts a thread per core; two draw a test's small window
        // at the same frame rate, for about an eighth less CPU and half the system time
        psi.Environment["LP_NUM_THREADS"] = "2";
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
    }

    /// <summary>Runs a shell script inside xvfb-run, with the dotnet host as $DOTNET and the given arguments.</summary>
    public static ChildResult RunScriptUnderXvfb(string script, IEnumerable<string> args, int timeoutSeconds = 180)
        => UnderXvfb(xvfb =>
        {
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            foreach (var a in xvfb.Append("sh").Append(script)) psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            SetEnvironment(psi, new Dictionary<string, string?> { ["DOTNET"] = Dotnet });
            return Wait(psi, script, timeoutSeconds);
        });

    public static bool HasXdotool { get; } = OnPath("xdotool");

    static ChildResult Wait(ProcessStartInfo psi, string what, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new ChildResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}
