using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Slingline.Desktop.Hosting;

/// <summary>
/// The window's mouse button events in the order they happened. Raylib keeps only each button's
/// state at the end of its event poll, so a press and release that arrive together (a touchpad
/// tap, a synthetic click) vanish; here the window library's own button callback is wrapped, each
/// event is queued with the pointer position at that moment, and raylib's handler still runs.
/// The callback has no context argument, so the queue is the one piece of process-wide state of
/// the host, as the window itself is. Where the wrap is not possible (raylib builds without a
/// symbol table: the Windows and macOS packages) <see cref="Installed"/> stays false and the host
/// reads the button state once per frame as before.
/// </summary>
internal static unsafe class ButtonEventQueue
{
    public readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    const int Capacity = 64;
    static readonly ButtonEvent[] s_events = new ButtonEvent[Capacity];
    static int s_count;
    static nint s_previous;

    public static bool Installed { get; private set; }

    /// <summary>Wraps the button callback of raylib's window; call once after the window is open.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return false;
            Dl_info info;
            if (dladdr(initWindow, &info) == 0 || info.dli_fname == 0) return false;
            var path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            // the table must describe the library that is loaded: its exported function at the same address
            if (symbols == null || info.dli_fbase + (nint)symbols[0] != initWindow || symbols[1] == 0 || symbols[2] == 0) return false;
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(info.dli_fbase + (nint)symbols[1]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(info.dli_fbase + (nint)symbols[2]);
            var window = getContext();
            if (window == 0) return false;
            s_previous = setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The events since the last <see cref="Clear"/>, oldest first.</summary>
    public static ReadOnlySpan<ButtonEvent> Pending => s_events.AsSpan(0, s_count);

    public static void Clear() => s_count = 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: 0 release, 1 press (2 would be a repeat, which buttons do not send)
        if (action is 0 or 1 && s_count < Capacity)
            s_events[s_count++] = new ButtonEvent(button, action == 1, Raylib.GetMousePosition());
        if (s_previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_previous)(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Dl_info
    {
        public nint dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc")] static extern int dladdr(nint address, Dl_info* info);
}

/// <summary>Looks up function symbols in an ELF64 shared library's symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named symbols (0 for one not found), or null when the file is no 64-bit ELF with a symbol table.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1) return null;
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > data.Length) return null;
        var found = new ulong[names.Length];
        var wanted = Array.ConvertAll(names, n => System.Text.Encoding.ASCII.GetBytes(n));
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)(shoff + s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum || off + size > data.Length) return null;
            var strSh = span.Slice((int)(shoff + link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > data.Length) return null;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long at = off; at + 24 <= off + size; at += 24)
            {
                var sym = span.Slice((int)at, 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (int n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.SequenceEqual(wanted[n]))
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }
}
