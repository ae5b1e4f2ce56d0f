/*
 * Pins down how CommandLine.Parse turns an argument array into a request to play, an error, or a
 * help or version answer. The parser is called directly in the test process. A good line leaves
 * Error null and fills Request; a bad one leaves Request null and names the problem in Error. The
 * theories write a whole command line as one string and split it at spaces, so an argument that
 * itself holds a space can't be tested in a row.
 */
using Slingline.Desktop.Cli;

namespace Slingline.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Mixes the two spellings, "--name value" and "--name=value", in one line. --replay and
    /// --scene are parsed on their own lines because they conflict with options given here, such as
    /// --seed and --level.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        var c = CommandLine.Parse(new[]
        {
            "--headless", "--frames", "120", "--frame-time=0.02", "--level", "3", "--data-dir", "/tmp/d",
            "--screenshot", "shot.png", "--autoplay", "--seed", "-7", "--width", "800", "--height=600",
            "--content", "c", "--stats", "--record", "run.json", "--hash-every", "60", "--verbose", "--debug",
        });
        Assert.Null(c.Error);
        var o = c.Request!;
        Assert.True(o.Headless && o.Autoplay && o.Stats && o.Verbose && o.Debug);
        Assert.Equal(120, o.Frames);
        Assert.Equal(0.02f, o.FrameTime);
        Assert.Equal(3, o.Level);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("shot.png", o.Screenshot);
        // The value "-7" starts with a dash and is still read as a value, while "--frames
        // --headless" below counts as a missing one.
        Assert.Equal(-7, o.Seed);
        Assert.Equal((800, 600), (o.Width!.Value, o.Height!.Value));
        Assert.Equal("c", o.ContentDir);
        Assert.Equal(("run.json", 60L), (o.Record, o.HashEvery!.Value));
        Assert.Equal("r.json", CommandLine.Parse(new[] { "--replay", "r.json", "--headless" }).Request!.Replay);
        Assert.Equal("playground", CommandLine.Parse(new[] { "--scene", "playground" }).Request!.Scene);
    }

    /// <summary>
    /// Options left out stay null, but Level becomes 0. A given "--level 0" therefore looks the
    /// same in the request, and yet it must still be refused beside --replay, as a row below
    /// checks.
    /// </summary>
    [Fact]
    public void No_options_means_a_window_until_closed()
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Request!;
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.FrameTime);
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Level);
    }

    /// <summary>
    /// The second column is only a fragment of the error, matched with Contains.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames -1", "--frames: '-1'")]
    [InlineData("--frames 1.5", "--frames: '1.5'")]
    [InlineData("--level x", "--level: 'x'")]
    [InlineData("--seed 99999999999", "--seed: '99999999999'")]
    [InlineData("--frame-time 0", "--frame-time: '0'")]
    [InlineData("--frame-time nan", "--frame-time: 'nan'")]
    [InlineData("--frame-time 2", "--frame-time: '2'")]
    [InlineData("--width 5", "--width: '5'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--data-dir=", "--data-dir: ''")]
    [InlineData("--levle 3", "unknown option '--levle' (did you mean '--level'?)")]
    [InlineData("--Headless", "unknown option '--Headless' (did you mean '--headless'?)")]
    [InlineData("-- --headless", "unexpected argument '--headless'")] // "--" ends the options
    [InlineData("--headless -- --frames=3", "unexpected argument '--frames=3'")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("edit a.json layout", "'edit' moved to the designer's own program: run slingline-tools edit a.json layout")]
    [InlineData("check", "dotnet run --project src/tools -- check")]
    [InlineData("--replay r.json --seed 3", "--replay takes the seed, the first scene and the input from the recording; it can't be used with --seed")]
    [InlineData("--replay r.json --autoplay", "it can't be used with --autoplay")]
    [InlineData("--replay r.json --record s.json", "it can't be used with --record")]
    [InlineData("--replay r.json --level 0", "it can't be used with --level")]
    [InlineData("--replay r.json --scene test", "it can't be used with --scene")]
    [InlineData("--level 2 --scene test", "--level and --scene both choose the first scene; give one of them")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene=", "--scene: '' is not a name")]
    [InlineData("--hash-every 0", "--hash-every: '0' is not a whole number of at least 1")]
    [InlineData("--chunks 3 edit new-level a.json", "unknown option '--chunks'")]
    public void Bad_input_is_named(string line, string message)
    {
        // "--data-dir=" stays one argument with an empty value after the equals sign, while
        // "--frames 1.5" becomes two arguments.
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Null(c.Request);
        Assert.Contains(message, c.Error);
        Assert.StartsWith("Usage: slingline", c.Usage);
    }

    /// <summary>
    /// Help is answered even when the rest of the line is wrong: "--frames x" alone would be an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --help")]
    [InlineData("--frames x -h")]
    public void Help_wins(string line) => Assert.True(CommandLine.Parse(line.Split(' ')).Help);

    [Fact]
    public void Version_is_answered_before_playing()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--version" });
        Assert.True(c.Version);
        Assert.Null(c.Request);
        // The pattern is open at the end, so a suffix after the three numbers still passes.
        Assert.Matches(@"^slingline \d+\.\d+\.\d+", c.VersionText);
    }

    [Fact]
    public void The_usage_is_made_from_the_options()
    {
        // The search below includes two spaces before and one after each option, so it matches a
        // usage entry and not a mention inside a sentence. The ban on "edit" covers any text
        // containing those letters, descriptions included.
        var root = CommandLine.Parse(new[] { "--help" }).Usage;
        foreach (var option in new[] { "--headless", "--frames N", "--frame-time S", "--level N", "--data-dir DIR", "--screenshot PATH",
                     "--autoplay", "--seed N", "--width N", "--height N", "--content DIR", "--stats", "--verbose", "--debug", "--version", "-h, --help" })
            Assert.Contains($"  {option} ", root);
        Assert.DoesNotContain("edit", root); // the designer's commands are slingline-tools'
    }
}
