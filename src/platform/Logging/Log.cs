namespace Slingline.Platform;

/// <summary>
/// The engine log: info, warning, error and debug lines, a message notification, and an optional
/// mirror to a text file, one line per message.
/// </summary>
public sealed class Log : IDisposable
{
    StreamWriter? _file;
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

    /// <summary>Mirrors messages to a file (appending); a file that cannot be opened is reported and skipped.</summary>
    public void MirrorTo(string path)
    {
        _file?.Dispose();
        _file = null;
        _path = path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenFile(path);
            if (_fileBytes >= MaxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"log file {path} could not be opened: {e.Message}");
        }
    }

    string? _path;
    long _fileBytes;

    void OpenFile(string path)
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = fs.Length;
        _file = new StreamWriter(fs) { AutoFlush = true };
    }

    /// <summary>Keeps one older file: the current one becomes "NAME.1" and a new one is started.</summary>
    void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_path!, _path + ".1", overwrite: true);
        OpenFile(_path!);
    }

    void WriteToFile(string prefix, string message)
    {
        try
        {
            _file!.Write(prefix);
            _file.WriteLine(message);
            _fileBytes += prefix.Length + System.Text.Encoding.UTF8.GetByteCount(message) + 1;
            if (_fileBytes >= MaxFileBytes) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // from here on the messages reach the listeners and the terminal only
            var broken = _file;
            _file = null;
            try { broken?.Dispose(); } catch (IOException) { /* its buffer is lost with it */ }
            Warning($"log file {_path} could not be written: {e.Message}; it gets no more messages in this run");
        }
    }

    public void Write(string message, string stackTrace, LogType type)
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
            if (_file != null) WriteToFile(prefix, message);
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
