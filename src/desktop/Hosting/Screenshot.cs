/*
 * Reads the drawn frame back and exports it as an image; a folder or export failure goes to stderr
 * and returns false.
 */
using Raylib_cs;

namespace Slingline.Desktop.Hosting;

/// <summary>Saves what has been drawn this frame; called before the buffers are swapped.</summary>
internal static class Screenshot
{
    public static bool Save(string path, TextWriter stderr)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"slingline: screenshot {full}: {e.Message}");
            return false;
        }
        // raylib queues shapes in a batch; without this flush those still waiting would be missing
        // from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // The pixels are unmanaged memory, so they are released on the failed export's early
        // return too.
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                stderr.WriteLine($"slingline: screenshot {full} could not be written");
                return false;
            }
        }
        finally { Raylib.UnloadImage(image); }
        return true;
    }
}
