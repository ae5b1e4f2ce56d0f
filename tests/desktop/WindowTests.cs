using Slingline.Desktop.Hosting;
using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>Skipped only where xvfb-run is not installed (CI installs it).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Child.HasXvfbRun) Skip = "xvfb-run is not installed (apt-get install xvfb xauth); window tests need it";
    }

    /// <summary>The test drives the window with xdotool's real X11 input.</summary>
    public bool WithXdotool
    {
        get => false;
        init { if (value && Skip == null && !Child.HasXdotool) Skip = "xdotool is not installed (apt-get install xdotool); this window test sends real input with it"; }
    }
}

/// <summary>The program in a real window under Xvfb, checked through its screenshots.</summary>
[RunsLong]
public class WindowTests
{
    static Png Shoot(string dll, TempDir dir, params string[] extra)
    {
        var shot = dir.File("shot.png");
        var args = new List<string> { "--frames", "30", "--screenshot", shot, "--data-dir", dir.File("data") };
        args.AddRange(extra);
        var r = Child.Run(dll, args, underXvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot\n" + r);
        return Png.Read(shot);
    }

    [WindowFact]
    public void The_game_window_is_portrait_and_draws_a_picture()
    {
        using var dir = new TempDir();
        var png = Shoot(Child.Slingline, dir, "--verbose");
        // a software rasteriser draws every sample: multisampling there would cost a frame rate a person feels
        var graphics = File.ReadLines(dir.File("data/log.txt")).FirstOrDefault(l => l.Contains("graphics: "));
        Assert.True(graphics != null && graphics.Contains(", 1 sample(s) per pixel"), $"the window under Xvfb logged: {graphics ?? "no graphics line"}");
        // 85 % of the 1024-pixel virtual monitor, 9:16
        Assert.InRange(png.Height, 860, 880);
        Assert.InRange(png.Width, png.Height * 9 / 16 - 2, png.Height * 9 / 16 + 2);
        // the first level: its sky runs from the zenith colour at the top towards the paler horizon
        var top = png[3, 0];
        Assert.True(Png.Distance(top, (0x3F, 0x86, 0xD6)) < 12, $"the top of the sky is {top}");
        int[] rows = { 0, png.Height / 8, png.Height / 4 };
        for (int i = 1; i < rows.Length; i++)
            Assert.True(png[3, rows[i]].B > png[3, rows[i - 1]].B || png[3, rows[i]].R > png[3, rows[i - 1]].R, $"the sky does not lighten downwards at row {rows[i]}");
        var (_, other) = png.Dominant();
        Assert.True(other > 0.1, $"only {other:P1} of the pixels differ from the commonest colour");
    }

    [WindowFact]
    public void The_renderer_draws_the_scene_as_the_camera_sees_it()
    {
        using var dir = new TempDir();
        var png = Shoot(Child.DemoHost, dir, "--width", "540", "--height", "960");
        Assert.Equal((540, 960), (png.Width, png.Height));

        // the clear colour is the camera's background
        Assert.Equal((135, 191, 235), png[270, 700]);

        // unlit red stands at +x, unlit blue at −x: +x is the right of the screen
        var red = png.Find((255, 0, 0));
        var blue = png.Find((0, 0, 255));
        Assert.True(red.count > 2000 && blue.count > 2000, $"red {red.count}, blue {blue.count}");
        Assert.True(red.meanX > 400 && blue.meanX < 140, $"red at x {red.meanX:0}, blue at x {blue.meanX:0}");
        // both a little below the middle: the camera looks down at them
        Assert.InRange(red.meanY, 480, 640);

        // the 200 x 100 reference-pixel marker in the top-left corner: 100 x 50 screen pixels
        var green = png.Find((0, 255, 0));
        Assert.InRange(green.count, 100 * 50 - 150, 100 * 50 + 150);
        Assert.Equal((0, 255, 0), png[2, 2]);
        Assert.Equal((0, 255, 0), png[97, 47]);
        Assert.NotEqual((0, 255, 0), png[103, 53]);

        // the title's white text above the bar
        var white = 0;
        for (int y = 70; y < 130; y++)
            for (int x = 150; x < 390; x++)
                if (Png.Distance(png[x, y], (255, 255, 255)) < 40) white++;
        Assert.True(white > 300, $"{white} white pixels where the title is");

        // a lit shape is shaded: the platform's top and its front face differ
        Assert.NotEqual(png[270, 560], png[270, 640]);
    }

    [WindowFact]
    public void A_crash_with_the_window_open_shows_where_the_report_is_before_exiting()
    {
        using var dir = new TempDir();
        var shot = dir.File("crash.png");
        var r = Child.Run(Child.DemoHost, new[] { "--frames", "30", "--width", "540", "--height", "960", "--screenshot", shot, "--data-dir", dir.File("data"), "--demo-crash" }, underXvfb: true);
        Assert.True(r.ExitCode == CrashReport.ExitCode, r.ToString());
        RobustnessTests.AssertReport(File.ReadAllText(dir.File("data/" + CrashReport.FileName)), "--frames 30");
        // the message screen: light text on a dark background
        var png = Png.Read(shot);
        var (background, other) = png.Dominant();
        Assert.Equal(((byte)30, (byte)32, (byte)40), background);
        Assert.InRange(other, 0.005, 0.2);
    }

    [WindowFact]
    public void A_draw_recording_starts_with_the_window_size_and_a_path_it_cannot_write_is_named()
    {
        using var dir = new TempDir();
        var file = dir.File("draws.bin");
        var r = Child.Run(Child.DemoHost, new[] { "--frames", "31", "--width", "540", "--height", "960", "--data-dir", dir.File("data"), "--record-draws", file }, underXvfb: true);
        Assert.True(r.ExitCode == 0, r.ToString());
        var bytes = File.ReadAllBytes(file);
        Assert.Equal("SLDRAW"u8.ToArray(), bytes[..6]);
        Assert.Equal((540, 960), (BitConverter.ToInt32(bytes, 7), BitConverter.ToInt32(bytes, 11)));
        Assert.True(bytes.Length > 10_000, $"{bytes.Length} bytes: two frames' shaders, meshes and draws should be far more");

        File.WriteAllText(dir.File("taken"), "");
        var blocked = dir.File("taken/draws.bin");
        r = Child.Run(Child.DemoHost, new[] { "--frames", "5", "--data-dir", dir.File("data"), "--record-draws", blocked }, underXvfb: true);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--record-draws " + blocked, r.Stderr);
    }
}

/// <summary>The longest window test, in a class of its own so it starts beside the others.</summary>
[RunsLong]
public class RealMouseReplayTests
{
    [WindowFact(WithXdotool = true)]
    public void A_window_run_driven_by_real_mouse_input_replays_headless_to_the_same_final_hash()
    {
        using var dir = new TempDir();
        var script = dir.File("play.sh");
        // the game in a window, and three presses held most of a second each by the X server's own
        // mouse once the first level is in (the frame count, not the clock, ends the run: at most
        // 60 frames a second, 480 frames outlast the last release by more than two seconds); a small
        // window, as software rendering costs by the pixel
        File.WriteAllText(script, """
            "$DOTNET" "$1" --frames 480 --width 180 --height 320 --hash-every 160 --record "$2" --data-dir "$3" > "$3.out" 2>&1 &
            game=$!
            for i in $(seq 1 200); do
              window=$(xdotool search --name '^Slingline$' 2>/dev/null | head -1)
              [ -n "$window" ] && break
              sleep 0.1
            done
            for i in $(seq 1 200); do grep -q "scene 'level1' loaded" "$3/log.txt" 2>/dev/null && break; sleep 0.05; done
            sleep 0.5
            xdotool mousemove --window "$window" 90 200
            for n in 1 2 3; do xdotool mousedown 1; sleep 0.8; xdotool mouseup 1; sleep 1.2; done
            wait $game
            echo "exit $?" >> "$3.out"
            """);
        var file = dir.File("window.json");
        var data = dir.File("window");
        var r = Child.RunScriptUnderXvfb(script, new[] { Child.Slingline, file, data });
        var output = File.ReadAllText(data + ".out");
        Assert.True(r.ExitCode == 0 && output.Contains("exit 0"), r + output);
        var played = ReplayTests.Hashes(output);
        Assert.Equal(3, played.Count);
        var presses = File.ReadAllText(file).Split("\"pointer\",0,1").Length - 1;
        Assert.True(presses >= 3, $"{presses} presses recorded");

        var replay = Child.Run(Child.Slingline, new[] { "--headless", "--replay", file, "--hash-every", "160", "--data-dir", dir.File("replay") });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal(played, ReplayTests.Hashes(replay.Stdout));
    }
}
