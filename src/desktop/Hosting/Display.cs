using System.Runtime.InteropServices;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// Whether the window library can open a window. On Linux it speaks X11 only and, when the
/// display can't be opened, it crashes the process instead of failing, so the display is opened
/// (and closed) here first. A Wayland session works through its X server (XWayland, DISPLAY).
/// </summary>
internal static partial class Display
{
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero); // the name in DISPLAY
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // without libX11 the window library can't open one either
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
