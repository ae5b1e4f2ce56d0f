namespace Slingline.Platform;

/// <summary>
/// The engine log: info, warning, error and debug lines, a message notification, and an optional
/// mirror to a text file, one line per message.
/// </summary>
public sealed class Log : IDisposable
{
    bool _inHandler;

    /// <summary>Raised for every message. A handler that throws is skipped for that message.</summary>
    public event LogMessageHandler? MessageLogged;

    /// <summary>Also write messages to standard output (headless runs).</summary>
    public bool EchoToConsole { get; set; }
    /// <summary>Lowest type echoed to standard output; the file still gets everything from <see cref="MinimumFileType"/> up.</summary>
    public LogType MinimumConsoleType { get; set; } = LogType.Debug;
    /// <summary>Lowest type that is echoed and mirrored; debug lines are kept out by default.</summary>
    public LogType MinimumFileType { get; set; } = LogType.Debug;

    public void Info(string message) => Write(message, "", LogType.Info);
    public void Warning(string message) => Write(message, "", LogType.Warning);
    public void Error(string message, string stackTrace = "") => Write(message, stackTrace, LogType.Error);
    public void Debug(string message) => Write(message, "", LogType.Debug);

    /// <summary>The log file is rotated when it grows past this: it becomes "NAME.1" (one older file is kept) and a new one begins.</summary>
    public long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>The game clock whose time each line of the file carries after the wall-clock time (the world sets its own).</summary>
    public Clock? GameClock { get; set; }

    /// <summary>How the file is opened and how long it is left alone after a failure; tests give a disk that fills up.</summary>
    internal AppendFileAccess? AppendAccess { get; set; }

    AppendedFile? _file;
    // messages the file lacks since it last failed, said in it when it is written again
    long _missed;
    // one line's bytes, kept: a line in play makes no garbage
    byte[]? _line;

    /// <summary>
    /// Mirrors messages to a file (appending). A file that cannot be opened or written (a full
    /// disk) is reported and tried again a few seconds later, so it goes on once there is room.
    /// </summary>
    public void MirrorTo(string path)
    {
        _file?.Dispose();
        _file = new AppendedFile(path, AppendAccess);
        _missed = 0;
        if (!_file.TryOpen(out var error))
            Unwritable(path, "opened", error);
        else if (_file.Length >= MaxFileBytes) Rotate(_file);
    }

    void WriteToFile(AppendedFile file, string prefix, string message)
    {
        if (!file.TryOpen(out _))
        {
            _missed++;
            return;
        }
        int n = 0;
        if (_missed > 0)
        {
            n = PutTimes(n);
            n = Put(n, "warning: ");
            n = Put(n, $"log file {file.Path} is written again; {_missed} message{(_missed == 1 ? "" : "s")} before this one could not be written\n");
        }
        n = PutTimes(n);
        n = Put(n, prefix);
        n = Put(n, message);
        n = Put(n, "\n");
        if (!file.TryAppend(_line.AsSpan(0, n), out var error))
        {
            _missed++;
            Unwritable(file.Path, "written", error);
            return;
        }
        _missed = 0;
        if (file.Length >= MaxFileBytes) Rotate(file);
    }

    /// <summary>Keeps one older file: the current one becomes "NAME.1" and a new one is started.</summary>
    void Rotate(AppendedFile file)
    {
        if (!file.TryRotate(file.Path + ".1", out var error)) Unwritable(file.Path, "started anew", error);
    }

    // to the listeners and the terminal, not to the file that has just failed
    void Unwritable(string path, string what, string? error)
        => Write($"log file {path} could not be {what}: {error}; it is tried again in a few seconds", "", LogType.Warning, toFile: false);

    // "2027-01-04T17:55:15.123 t=12.345 ": when it was written, and the game time then (none before the world)
    int PutTimes(int at)
    {
        Span<char> text = stackalloc char[64];
        DateTime.Now.TryFormat(text, out int n, "yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        text[n++] = ' ';
        if (GameClock is { } clock)
        {
            text[n++] = 't';
            text[n++] = '=';
            clock.TimeAsDouble.TryFormat(text[n..], out int m, "0.000", System.Globalization.CultureInfo.InvariantCulture);
            n += m;
            text[n++] = ' ';
        }
        return Put(at, text[..n]);
    }

    /// <summary>Adds text to the line's bytes from <paramref name="at"/>; returns where it ends.</summary>
    int Put(int at, string text) => Put(at, text.AsSpan());

    int Put(int at, ReadOnlySpan<char> text)
    {
        var room = at + System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_line == null || _line.Length < room) Array.Resize(ref _line, Math.Max(256, room * 2));
        return at + System.Text.Encoding.UTF8.GetBytes(text, _line.AsSpan(at));
    }

    public void Write(string message, string stackTrace, LogType type) => Write(message, stackTrace, type, toFile: true);

    void Write(string message, string stackTrace, LogType type, bool toFile)
    {
        if (type >= MinimumFileType)
        {
            // prefix and message written apart: a line in play makes no garbage
            var prefix = type switch
            {
                LogType.Warning => "warning: ",
                LogType.Error => "error: ",
                LogType.Debug => "debug: ",
                _ => "",
            };
            if (toFile && _file != null) WriteToFile(_file, prefix, message);
            if (EchoToConsole && type >= MinimumConsoleType) Console.WriteLine(prefix + message);
        }
        if (_inHandler) return; // a handler that logs must not recurse
        var handlers = MessageLogged;
        if (handlers == null) return;
        _inHandler = true;
        try
        {
            foreach (var d in Delegate.EnumerateInvocationList(handlers))
            {
                try { d(message, stackTrace, type); }
                catch (Exception) { /* a broken listener must not break logging */ }
            }
        }
        finally { _inHandler = false; }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
