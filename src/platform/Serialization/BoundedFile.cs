using System.Globalization;
using System.Runtime.InteropServices;

namespace Slingline.Platform;

/// <summary>
/// Reads a whole file that a person may have replaced by anything: only a regular file (or a link
/// to one), so a named pipe is never opened (opening one waits for a writer for ever) and a device
/// such as /dev/zero is never read, and only up to a size, so a huge file cannot fill the memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The file's bytes. Throws <see cref="FileNotFoundException"/> or
    /// <see cref="DirectoryNotFoundException"/> when it is not there, and an <see cref="IOException"/>
    /// saying why when it is not a regular file, is larger than <paramref name="maxBytes"/>, or the
    /// system refuses it (<see cref="UnauthorizedAccessException"/> for a lack of permission).
    /// </summary>
    public static byte[] Read(string path, int maxBytes)
    {
        if (KindOf(path) is { } kind) throw new IOException($"it is {kind}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long length = stream.Length;
        if (length > maxBytes) throw new IOException(string.Create(CultureInfo.InvariantCulture, $"it is larger than {Size(maxBytes)} ({length} bytes)"));
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < bytes.Length) Array.Resize(ref bytes, read); // it shrank while being read
        else if (stream.ReadByte() >= 0) throw new IOException($"it grew past {Size(maxBytes)} while being read");
        return bytes;
    }

    static string Size(int bytes) => bytes % (1 << 20) == 0
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes >> 20} MB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");

    const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Directory = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    /// <summary>
    /// What the path is when it is not a regular file ("a named pipe", "a device", ...), else null.
    /// .NET tells files apart only as directories or not, so this asks the runtime's own native
    /// layer (shipped with every .NET program), whose file status begins with flags and the mode,
    /// type bits included, on every Unix. Windows has no pipes or devices at plain paths; where the
    /// call is not there, the size limit alone still holds.
    /// </summary>
    static string? KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var status = new byte[256]; // the status is about 120 bytes
        try
        {
            if (Stat(path, status) != 0) return null; // not there or not reachable: the open says which
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return (BitConverter.ToInt32(status, 4) & TypeMask) switch
        {
            Regular => null,
            Fifo => "a named pipe",
            CharDevice or BlockDevice => "a device",
            Directory => "a directory",
            Socket => "a socket",
            _ => "a special file",
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
