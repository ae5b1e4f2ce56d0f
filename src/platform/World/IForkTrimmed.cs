using System.Runtime.InteropServices;

namespace Slingline.Platform;

/// <summary>
/// An object that holds buffers as room for later (a reserved rope, an empty mesh): its copy in a
/// fork leaves out the ones nothing has written yet, and makes them again, as long, when they are
/// first needed, so a fork copies only what is in use.
/// </summary>
internal interface IForkTrimmed
{
    /// <summary>
    /// Called on the fork's fresh copy before its references are pointed at copies: it may only
    /// replace its own fields, never write what they point at (that is still the original's).
    /// </summary>
    void TrimForFork();
}

internal static class ForkRoom
{
    /// <summary>True when the buffer holds nothing but zeros, as a new one does.</summary>
    public static bool Untouched<T>(T[] array) where T : unmanaged
        => MemoryMarshal.AsBytes(array.AsSpan()).IndexOfAnyExcept((byte)0) < 0;
}
