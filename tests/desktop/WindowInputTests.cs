using Slingline.Desktop.Tests.Support;
using Slingline.Testing;

namespace Slingline.Desktop.Tests;

/// <summary>The game in a real window under Xvfb, driven by X11 input as a person's mouse and keyboard would.</summary>
public class WindowInputTests
{
    // level 1 in a 270 x 480 window (canvas scale 0.25; small, as software rendering costs by the
    // pixel): the play-time RETRY button sits at the top right, 40 and 60 reference pixels in from
    // the corner, 200 x 120 large
    const string Prelude = """
        set -u
        "$DOTNET" "$SLINGLINE" --level 1 --frames 5000 --width 270 --height 480 --data-dir "$DATA" ${EXTRA:-} &
        game=$!
        seen() { [ "$(cat "$DATA/log.txt" 2>/dev/null | grep -c "$1")" -ge "$2" ]; }
        wait_for() { for i in $(seq 300); do seen "$1" "${2:-1}" && return 0; sleep 0.05; done; echo "never saw '$1'"; }
        win=""
        for i in $(seq 300); do win=$(xdotool search --name '^Slingline$' 2>/dev/null | head -1); [ -n "$win" ] && break; sleep 0.05; done
        wait_for "mouse buttons"
        # a loaded machine may take a while to load the level: wait for it, then give it a second
        wait_for "scene 'level1' loaded"
        sleep 1
        """;

    const string Close = """
        python3 "$CLOSE_WINDOW" "$win"
        wait $game
        echo "game exit $?"
        """;

    static (ChildResult result, string log) Play(TempDir dir, string actions, string extra = "", bool wholeMonitor = false)
    {
        var data = dir.File("data");
        var env = new Dictionary<string, string?> { ["DATA"] = data, ["EXTRA"] = extra };
        // full screen keeps a rasteriser thread per core: two draw a frame of the whole monitor slowly
        // enough, on a loaded machine, for Alt to come up before a frame has seen Enter
        if (wholeMonitor) env["LP_NUM_THREADS"] = null;
        var r = Child.RunBashUnderXvfb(Prelude + "\n" + actions + "\n" + Close, env);
        var log = Path.Combine(data, "log.txt");
        Assert.True(File.Exists(log), r.ToString());
        return (r, File.ReadAllText(log));
    }

    [WindowFact(WithXdotool = true)]
    public void A_zero_length_click_on_retry_reloads_the_level_and_starts_no_rope()
    {
        using var dir = new TempDir();
        // press and release in one go: both reach the window within a single frame
        var (r, log) = Play(dir, """
            xdotool mousemove --window "$win" 235 30 mousedown 1 mouseup 1
            wait_for "scene 'level1' loaded" 2
            """);
        Assert.True(r.Stdout.Contains("game exit 0"), r.ToString());
        Assert.Contains("mouse buttons: every event queued", log);
        var loads = log.Split('\n').Count(l => l.Contains("scene 'level1' loaded (build index 1)"));
        Assert.True(loads == 2, $"{loads} loads\n{r}");
        Assert.DoesNotContain("rope created", log);
        Assert.DoesNotContain("Moved Distance too short", log);
        // a machine without a sound card plays silently, without a word
        Assert.DoesNotContain("ALSA", r.Stderr);
        Assert.DoesNotContain("AUDIO", r.Stderr + r.Stdout);
    }

    [WindowFact(WithXdotool = true)]
    public void Space_holds_and_lets_go_like_the_mouse_button()
    {
        using var dir = new TempDir();
        // the first edge is a few seconds' run away; the hold reaches the tutorial's limit
        var (r, log) = Play(dir, """
            wait_for "player landed l1"
            sleep 2.5
            xdotool keydown --window "$win" space
            sleep 1.5
            xdotool keyup --window "$win" space
            wait_for "player landed l1" 2
            """);
        Assert.True(r.Stdout.Contains("game exit 0"), r.ToString());
        Assert.Contains("rope created", log);
        Assert.DoesNotContain("Moved Distance too short", log);
        var landings = log.Split('\n').Count(l => l.EndsWith("player landed l1"));
        Assert.True(landings >= 2, $"the swing did not land on the next deck: {landings} landings\n{r}");
    }

    static void AssertPauseScreen(string shot)
    {
        var png = Png.Read(shot);
        Assert.Equal((270, 480), (png.Width, png.Height));
        // the panel's three buttons down the middle: resume green, retry orange, quit slate
        Assert.True(Png.Distance(png[80, 197], (0x1F, 0x7A, 0x3A)) < 12, $"resume {png[80, 197]}");
        Assert.True(Png.Distance(png[80, 245], (0xA8, 0x52, 0x00)) < 12, $"retry {png[80, 245]}");
        Assert.True(Png.Distance(png[80, 292], (0x3E, 0x44, 0x56)) < 12, $"quit {png[80, 292]}");
    }

    [WindowFact(WithXdotool = true)]
    public void Escape_shows_the_pause_screen_and_the_close_request_ends_the_game()
    {
        using var dir = new TempDir();
        var shot = dir.File("pause.png");
        var (r, _) = Play(dir, """
            xdotool key --window "$win" Escape
            sleep 0.5
            """, "--screenshot " + shot);
        Assert.True(r.Stdout.Contains("game exit 0"), r.ToString());
        AssertPauseScreen(shot);
    }

    [WindowFact(WithXdotool = true)]
    public void F11_and_alt_enter_toggle_full_screen_and_losing_the_focus_pauses()
    {
        using var dir = new TempDir();
        var shot = dir.File("unfocused.png");
        var (r, _) = Play(dir, """
            xdotool windowfocus "$win"
            size() { for i in $(seq 60); do xdotool getwindowgeometry "$win" | grep -q "Geometry: $1" && break; sleep 0.05; done; xdotool getwindowgeometry "$win" | grep Geometry; }
            xdotool key --window "$win" F11
            echo "full $(size 1280x1024)"
            # held as a hand holds it: Alt goes down a little before Enter and comes up after it
            xdotool keydown --window "$win" alt; sleep 0.1; xdotool key --window "$win" Return; sleep 0.1; xdotool keyup --window "$win" alt
            echo "back $(size 270x480)"
            xdotool windowfocus "$(xdotool search --maxdepth 0 --name '' | head -1)"
            sleep 0.5
            """, "--screenshot " + shot, wholeMonitor: true);
        Assert.True(r.Stdout.Contains("game exit 0"), r.ToString());
        Assert.Contains("full   Geometry: 1280x1024", r.Stdout); // the whole virtual monitor
        Assert.True(r.Stdout.Contains("back   Geometry: 270x480"), r.ToString());
        AssertPauseScreen(shot);
    }
}
