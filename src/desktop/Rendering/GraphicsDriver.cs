using System.Runtime.InteropServices;

namespace Slingline.Desktop.Rendering;

/// <summary>
/// What OpenGL driver the window got. Multisampling is cheap on a graphics card but halves the
/// frame rate of a software rasteriser (Mesa's llvmpipe under Xvfb, virtual machines), so the
/// window gives it up there.
/// </summary>
internal static partial class GraphicsDriver
{
    const int GlRenderer = 0x1F01, GlSamples = 0x80A9;

    /// <summary>True when the current context is drawn by the CPU; false when unknown.</summary>
    public static bool IsSoftware()
    {
        var name = RendererName();
        if (name == null) return false;
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Software", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Samples per pixel of the window's frame buffer (1 without multisampling), or null where it cannot be read.</summary>
    public static int? SamplesPerPixel()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int samples = 0;
            LinuxGetIntegerv(GlSamples, ref samples);
            return Math.Max(1, samples);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The GL_RENDERER string of the current context, or null where it cannot be read.</summary>
    public static string? RendererName()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WindowsGetString(GlRenderer)
                : OperatingSystem.IsMacOS() ? MacGetString(GlRenderer)
                : LinuxGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(int name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void LinuxGetIntegerv(int name, ref int value);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(int name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr MacGetString(int name);
}
