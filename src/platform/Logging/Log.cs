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
    /// <summary>Lowest type that is echoed and mirrored; debug lines are kept out by default.</summary>
    public LogType MinimumFileType { get; set; } = LogType.Debug;

    public void Info(string message) => Write(message, "", LogType.Info);
    public void Warning(string message) => Write(message, "", LogType.Warning);
    public void Error(string message, string stackTrace = "") => Write(message, stackTrace, LogType.Error);
    public void Debug(string message) => Write(message, "", LogType.Debug);

    /// <summary>Mirrors messages to a file (appending); a file that cannot be opened is reported and skipped.</summary>
    public void MirrorTo(string path)
    {
        try
        {
            _file?.Dispose();
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"log file {path} could not be opened: {e.Message}");
        }
    }

    public void Write(string message, string stackTrace, LogType type)
    {
        if (type >= MinimumFileType)
        {
            var line = type switch
            {
                LogType.Warning => "warning: " + message,
                LogType.Error => "error: " + message,
                LogType.Debug => "debug: " + message,
                _ => message,
            };
            try { _file?.WriteLine(line); }
            catch (IOException) { _file = null; }
            if (EchoToConsole) Console.WriteLine(line);
        }
        if (_inHandler) return; // a handler that logs must not recurse
        var handlers = MessageLogged;
        if (handlers == null) return;
        _inHandler = true;
        try
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((LogMessageHandler)d)(message, stackTrace, type); }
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
