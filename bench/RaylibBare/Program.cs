using System.Diagnostics;
using Raylib_cs;

namespace Slingline.Bench.RaylibBare;

/// <summary>
/// `raylib-bare RECORDING FRAMES [SCREENSHOT.png]`: opens a window of the recording's size and
/// draws its frames in turn (the program's own raylib calls, read back from `--record-draws`) for
/// FRAMES frames with no frame-rate cap, then prints one line of figures. The screenshot of the
/// last frame is there to check it draws what the program does.
/// </summary>
internal static class Program
{
    static int Main(string[] args)
    {
        if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out var frames) || frames < 1)
        {
            Console.Error.WriteLine("usage: raylib-bare RECORDING FRAMES [SCREENSHOT.png]");
            return 2;
        }
        (int Width, int Height) size;
        try { size = Recording.ReadSize(args[0]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"raylib-bare: {args[0]}: {e.Message}");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("raylib-bare: no display");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // the program's window as it is made under a software renderer: resizable, no multisampling
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size.Width, size.Height, "raylib bare");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("raylib-bare: the window could not be opened"); return 1; }
        try
        {
            Recording recording;
            try { recording = Recording.Read(args[0]); }
            catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException)
            {
                Console.Error.WriteLine($"raylib-bare: {args[0]}: {e.Message}");
                return 2;
            }
            return Draw(recording, frames, args.Length > 2 ? Path.GetFullPath(args[2]) : null);
        }
        finally { Raylib.CloseWindow(); }
    }

    static int Draw(Recording recording, int frames, string? screenshot)
    {
        var frame = new double[frames];
        var draw = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            var calls = recording.Frames[f % recording.Frames.Count];
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            for (int i = 0; i < calls.Length; i++) calls[i]();
            long t1 = Stopwatch.GetTimestamp();
            if (screenshot != null && f == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            draw[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            frame[f] = (t2 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(frame);
        Console.WriteLine(FormattableString.Invariant(
            $"bare: frames={frames} recorded={recording.Frames.Count} draws={recording.DrawsPerFrame:F0} frame_mean={frame.Average():F3} frame_p99={frame[Math.Max(0, (int)Math.Ceiling(frame.Length * 0.99) - 1)]:F3} draw_mean={draw.Average():F3}"));
        return 0;
    }
}
