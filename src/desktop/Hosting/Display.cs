using System.Runtime.InteropServices;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// Whether the window library can open a window. On Linux it speaks X11 only and, when the
/// display can't be opened, it crashes the process instead of failing, so the display is opened
/// here first. A Wayland session works through its X server (XWayland, DISPLAY).
/// </summary>
internal sealed partial class Display : IDisposable
{
    IntPtr _connection;

    Display(IntPtr connection) { _connection = connection; }

    /// <summary>
    /// A connection to the display, or null when none can be made. Keep it until the window is
    /// open: an X server whose last client leaves resets, and the window would find it gone.
    /// </summary>
    public static Display? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Display(IntPtr.Zero);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero); // the name in DISPLAY
            return connection == IntPtr.Zero ? null : new Display(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // without libX11 the window library can't open one either
        }
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero) XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
