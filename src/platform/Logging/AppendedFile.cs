namespace Slingline.Platform;

/// <summary>
/// A file the engine appends whole lines to (the log, the analytics reports). An opening or a
/// write that fails (a full disk, most often) closes it for <see cref="AppendFileAccess.RetryAfter"/>;
/// the first line after that opens it again, so the file goes on once there is room. What comes
/// meanwhile is for the owner to count or keep.
/// </summary>
internal sealed class AppendedFile : IDisposable
{
    readonly AppendFileAccess _access;
    Stream? _stream;
    bool _failed;
    long _failedAt;

    public AppendedFile(string path, AppendFileAccess? access)
    {
        Path = path;
        _access = access ?? AppendFileAccess.Disk;
    }

    public string Path { get; }
    /// <summary>The file's length, as far as this run knows.</summary>
    public long Length { get; private set; }

    /// <summary>
    /// True when the file is open or has just been opened (at the first call, and once the wait
    /// after a failure is over); false while waiting, or with the reason when opening failed.
    /// </summary>
    public bool TryOpen(out string? error)
    {
        error = null;
        if (_stream != null) return true;
        if (_failed && _access.Clock.GetElapsedTime(_failedAt) < _access.RetryAfter) return false;
        Stream? s = null;
        try
        {
            s = _access.Open(Path);
            long end = s.Seek(0, SeekOrigin.End);
            if (end > 0)
            {
                // a write cut short, here or in a run that died, left a line without its end: start a fresh one
                s.Position = end - 1;
                bool ended = s.ReadByte() == '\n';
                s.Position = end;
                if (!ended)
                {
                    s.Write("\n"u8);
                    end++;
                }
            }
            _stream = s;
            Length = end;
            _failed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close(s);
            Failed();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Appends whole lines, with their ends, in one write to the open file; false with the reason when it failed.</summary>
    public bool TryAppend(ReadOnlySpan<byte> lines, out string? error)
    {
        error = null;
        try
        {
            _stream!.Write(lines);
            Length += lines.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close(_stream);
            _stream = null;
            Failed();
            error = e.Message;
            return false;
        }
    }

    /// <summary>The file becomes <paramref name="older"/> (replacing it) and a new one starts; false with the reason when that failed.</summary>
    public bool TryRotate(string older, out string? error)
    {
        Close(_stream);
        _stream = null;
        try { File.Move(Path, older, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed();
            error = e.Message;
            return false;
        }
        return TryOpen(out error);
    }

    void Failed()
    {
        _failed = true;
        _failedAt = _access.Clock.GetTimestamp();
    }

    static void Close(Stream? s)
    {
        try { s?.Dispose(); }
        catch (IOException) { /* what it still held is lost with it */ }
    }

    public void Dispose()
    {
        Close(_stream);
        _stream = null;
    }
}

/// <summary>How the engine opens the files it appends to, and how long it leaves one alone after a failure.</summary>
internal sealed record AppendFileAccess(Func<string, Stream> Open, TimeProvider Clock, TimeSpan RetryAfter)
{
    public static readonly AppendFileAccess Disk = new(OpenOnDisk, TimeProvider.System, TimeSpan.FromSeconds(5));

    static Stream OpenOnDisk(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // unbuffered: each line is one write, so a crash loses at most the line being written
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
    }
}
