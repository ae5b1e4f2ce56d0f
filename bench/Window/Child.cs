using System.Diagnostics;

namespace Slingline.Bench;

/// <summary>A line a child process printed and when it arrived.</summary>
public readonly record struct TimedLine(string Text, TimeSpan At);

/// <summary>Runs programs as child processes, inside xvfb-run when there is no display of our own.</summary>
public static class Child
{
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool HasXvfbRun =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run")));

    /// <summary>
    /// Runs `dotnet DLL ARGS` (under xvfb-run when <paramref name="xvfb"/>), stamping each line of
    /// its output with the time since the start. Null when it did not end within the timeout.
    /// </summary>
    public static (int ExitCode, List<TimedLine> Stdout, string Stderr)? RunDll(string dll, IEnumerable<string> args, bool xvfb, int timeoutSeconds,
        IReadOnlyDictionary<string, string>? environment = null)
        => RunProgram(Dotnet, args.Prepend(dll), xvfb, timeoutSeconds, environment);

    /// <summary><see cref="RunDll"/> for any program (a published one runs by itself).</summary>
    public static (int ExitCode, List<TimedLine> Stdout, string Stderr)? RunProgram(string program, IEnumerable<string> args, bool xvfb, int timeoutSeconds,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        string? authDir = null;
        if (xvfb)
        {
            // the default Xvfb screen is 640x480x8, too small for a portrait window and without true colour; a phone-like screen.
            // Our own authority file: xvfb-run's clean-up of a directory of its own now and then fails after the
            // program finished and replaces its exit code.
            authDir = Directory.CreateTempSubdirectory("slingline-bench-x").FullName;
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-f", Path.Combine(authDir, "Xauthority"), "-s", "-screen 0 720x1280x24 -noreset", program })
                psi.ArgumentList.Add(a);
        }
        else psi.FileName = program;
        foreach (var a in args) psi.ArgumentList.Add(a);

        try { return Run(psi, timeoutSeconds); }
        finally { if (authDir != null) Directory.Delete(authDir, recursive: true); }
    }

    static (int ExitCode, List<TimedLine> Stdout, string Stderr)? Run(ProcessStartInfo psi, int timeoutSeconds)
    {
        var lines = new List<TimedLine>();
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(new TimedLine(e.Data, clock.Elapsed)); };
        p.Start();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return null;
        }
        p.WaitForExit(); // drains the asynchronous output
        lock (lines) return (p.ExitCode, lines.ToList(), stderr.Result);
    }

    /// <summary>The first line of a run's output that starts with <paramref name="prefix"/>, matched; null when there is none or it does not match.</summary>
    public static System.Text.RegularExpressions.Match? LineMatch((int ExitCode, List<TimedLine> Stdout, string Stderr)? run, string prefix,
        System.Text.RegularExpressions.Regex re)
    {
        var line = run?.Stdout.FirstOrDefault(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Text;
        var m = line == null ? null : re.Match(line);
        return m is { Success: true } ? m : null;
    }

    /// <summary>`dotnet build -c Release PROJECT`; the last lines of its output when it fails.</summary>
    public static string? BuildRelease(string project) => RunDotnet("build", "-c", "Release", "-nologo", "-v", "q", project);

    /// <summary>`dotnet publish PROJECT` with the given options; the last lines of its output when it fails.</summary>
    public static string? Publish(string project, params string[] options) => RunDotnet(new[] { "publish", "-nologo", "-v", "q", project }.Concat(options).ToArray());

    static string? RunDotnet(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return null;
        var tail = (stdout + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(8);
        return string.Join("\n", tail);
    }
}
