/*
 * Runs a drawing loop of its own in the window that is still open after a crash. Show lays out the
 * message again on every frame, using Wrap to fit it to the current window width. A key, a left
 * click, closing the window or the scripted frame limit ends it.
 */
using Raylib_cs;
using Slingline.Desktop.Cli;

namespace Slingline.Desktop.Hosting;

/// <summary>After a crash with the window open: says what happened and where the report is, until the player closes it.</summary>
internal static class CrashScreen
{
    // a scripted run (--frames) shows it this long, then goes on to exit
    const int ScriptedFrames = 90;

    public static void Show(Exception e, string? reportPath, HostOptions o, TextWriter stderr)
    {
        if (!Raylib.IsWindowReady()) return;
        var text = new List<string> { $"{e.GetType().Name}: {e.Message}", "" };
        text.Add(reportPath != null ? "A report was written to" : "No report could be written.");
        if (reportPath != null) text.Add(reportPath);
        text.Add("");
        text.Add("Close the window or press a key to quit.");
        Raylib.SetTargetFPS(30);
        for (int frame = 1; ; frame++)
        {
            // The end is noted here but acted on after drawing, so the closing frame is complete.
            // The value of Frames does not matter, just that it is set: 90 frames at 30 a second
            // is about 3 seconds.
            var last = Raylib.WindowShouldClose() || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)
                || (o.Frames != null && frame >= ScriptedFrames);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 32, 40, 255));
            int width = Raylib.GetScreenWidth();
            // A window 840 wide gives size 28 and margin 60; below 450 the size stays at 14.
            int size = Math.Max(14, width / 30), margin = width / 14, y = Raylib.GetScreenHeight() / 4;
            foreach (var line in Wrap("Slingline stopped because of an error", size * 3 / 2, width - 2 * margin))
            {
                Raylib.DrawText(line, margin, y, size * 3 / 2, Color.RayWhite);
                y += size * 2;
            }
            y += size;
            foreach (var paragraph in text)
                foreach (var line in Wrap(paragraph, size, width - 2 * margin))
                {
                    Raylib.DrawText(line, margin, y, size, new Color(220, 220, 225, 255));
                    y += size * 3 / 2;
                }
            if (last && o.Screenshot != null) Screenshot.Save(o.Screenshot, stderr);
            Raylib.EndDrawing();
            if (last) return;
        }
    }

    /// <summary>Breaks at spaces, and inside a word (a long path) when one does not fit.</summary>
    static IEnumerable<string> Wrap(string text, int size, int width)
    {
        // An empty paragraph must yield one empty line, or the blank entries in the text would
        // take up no height.
        if (text.Length == 0) { yield return ""; yield break; }
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Raylib.MeasureText(candidate, size) <= width) { line = candidate; continue; }
            if (line.Length > 0) yield return line;
            line = word;
            // A word too wide for a line is cut to the longest prefix that fits, but at least one
            // character, so the loop ends however narrow the width is. The remainder stays in
            // line, and the next word may join it.
            while (line.Length > 1 && Raylib.MeasureText(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Raylib.MeasureText(line[..fit], size) > width) fit--;
                yield return line[..fit];
                line = line[fit..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}
