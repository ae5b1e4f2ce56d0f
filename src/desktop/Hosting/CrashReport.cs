using System.Text;
using Slingline.Cli;
using Slingline.Platform;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// What a crash leaves behind: crash.txt in the data folder with the time, the version, the
/// exception and its stack, the last log lines and the command line.
/// </summary>
internal sealed class CrashReport
{
    public const string FileName = "crash.txt";
    /// <summary>The exit code of a run that crashed.</summary>
    public const int ExitCode = 70;
    const int KeptLines = 100;

    readonly IReadOnlyList<string> _args;
    // room for all of them from the start, and kept as they came: a line in play makes no garbage
    readonly Queue<(string Message, LogType Type)> _lines = new(KeptLines);

    public CrashReport(IReadOnlyList<string> args) { _args = args; }

    /// <summary>Where the report goes; until it is known, the temporary folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Keeps the latest lines of the log, for a report written after the log is gone.</summary>
    public void Listen(Log log) => log.MessageLogged += (message, _, type) =>
    {
        if (_lines.Count == KeptLines) _lines.Dequeue();
        _lines.Enqueue((message, type));
    };

    /// <summary>Called before the report is written, to keep what the run had (its recording, which repeats the crash).</summary>
    public event Action<TextWriter>? Crashing;

    /// <summary>Writes the report and says where it is; returns the report's path, or null when none could be written.</summary>
    public string? Report(Exception e, TextWriter stderr)
    {
        try { Crashing?.Invoke(stderr); }
        catch (Exception salvage) { stderr.WriteLine($"slingline: {salvage.GetType().Name} while saving the run: {salvage.Message}"); }
        var text = Compose(e);
        string? written = null;
        foreach (var dir in new[] { DataDir, Path.GetTempPath() })
        {
            if (dir == null) continue;
            var path = Path.Combine(dir, dir == DataDir ? FileName : "slingline-" + FileName);
            try
            {
                // a crash before the data folder was taken finds it not made yet
                Directory.CreateDirectory(dir);
                File.WriteAllText(path, text);
                written = path;
                break;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        stderr.WriteLine($"slingline: the game stopped because of an error: {e.GetType().Name}: {e.Message}");
        stderr.WriteLine(written != null ? $"slingline: a crash report is in {written}" : "slingline: no crash report could be written:\n" + text);
        return written;
    }

    string Compose(Exception e)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Slingline crashed");
        sb.AppendLine($"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        sb.AppendLine($"version: {ProgramLine.VersionOf(typeof(CrashReport).Assembly)}");
        sb.AppendLine($"command line: slingline {string.Join(' ', _args.Select(Quote))}");
        sb.AppendLine();
        sb.AppendLine(e.ToString());
        sb.AppendLine();
        sb.AppendLine($"last {_lines.Count} log lines:");
        foreach (var (message, type) in _lines) sb.AppendLine(type == LogType.Info ? message : $"{type.ToString().ToLowerInvariant()}: {message}");
        return sb.ToString();
    }

    static string Quote(string arg) => arg.Length > 0 && !arg.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? arg : $"'{arg.Replace("'", "'\\''")}'";
}
