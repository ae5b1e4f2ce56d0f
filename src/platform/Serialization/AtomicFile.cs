namespace Slingline.Platform;

/// <summary>Replaces a file so that it is either the old one or the complete new one, never a part.</summary>
internal static class AtomicFile
{
    /// <summary>Scene files: a failure is a <see cref="SceneFormatException"/> naming the file.</summary>
    public static void Write(string path, byte[] bytes)
    {
        try { Replace(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneFormatException(path, "$", "file could not be written: " + e.Message, e);
        }
    }

    /// <summary>
    /// Writes a temporary file beside the target, flushes it to disk and renames it over the target.
    /// Throws the I/O exception when that fails; the target is then untouched.
    /// </summary>
    public static void Replace(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = TempPathFor(full);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            tmp = null;
        }
        finally
        {
            if (tmp != null)
            {
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// A file replaced again and again (the settings): its paths are worked out once, and a
    /// replace opens only a file handle, so saving in play makes next to no garbage.
    /// </summary>
    public sealed class Target
    {
        public Target(string path)
        {
            Full = Path.GetFullPath(path);
            Directory = Path.GetDirectoryName(Full);
            Temp = Full + ".tmp";
        }

        public string Full { get; }
        public string? Directory { get; }
        public string Temp { get; }

        /// <summary>As <see cref="AtomicFile.Replace(string, byte[])"/>, for these paths.</summary>
        public void Replace(ReadOnlySpan<byte> bytes)
        {
            if (!string.IsNullOrEmpty(Directory) && !System.IO.Directory.Exists(Directory)) System.IO.Directory.CreateDirectory(Directory);
            // a folder in the way of the usual temporary name: another name (a rare case, and it may allocate)
            var tmp = System.IO.Directory.Exists(Temp) ? TempPathFor(Full) : Temp;
            try
            {
                using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, bytes, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                File.Move(tmp, Full, overwrite: true);
                tmp = null;
            }
            finally
            {
                if (tmp != null)
                {
                    try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
        }
    }

    /// <summary>"NAME.tmp", or the first "NAME.tmp-N" when something that is not a file sits there.</summary>
    static string TempPathFor(string full)
    {
        var tmp = full + ".tmp";
        for (int n = 1; Directory.Exists(tmp); n++) tmp = $"{full}.tmp-{n}";
        return tmp;
    }
}
