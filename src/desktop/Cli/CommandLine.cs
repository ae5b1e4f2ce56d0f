/*
 * Turns the player's arguments into a HostOptions, or into a result that asks for help or the
 * version or holds an error. Parse first turns away the designer's commands, then hands the rest
 * to a ProgramLine built from the option table. Once ProgramLine finds nothing wrong it calls
 * back: the table fills a new HostOptions, and Play refuses combinations that the check of a
 * single option can't see. Table and request are made anew for each call, so nothing carries over
 * between parses.
 */
using Slingline.Cli;
using static Slingline.Cli.OptionKinds;

namespace Slingline.Desktop.Cli;

/// <summary>
/// Reads the player's command line: playing is all the program does. The designer's commands are
/// in their own program, slingline-tools; naming one here says so.
/// </summary>
internal static class CommandLine
{
    // To add an option: one row in the table below and a property in HostOptions (HostOptions.cs).
    // The kinds (Flag, Whole, Seconds, PathValue) check the value and word the messages; the usage
    // text is made from the rows.
    static OptionTable<HostOptions> PlayOptions() => new()
    {
        { Flag("--headless", "run without a window or GPU, with a fixed frame time"), (o, v) => o.Headless = v },
        { Whole("--frames", "N", "quit after N frames", 0), (o, v) => o.Frames = v },
        { Seconds("--frame-time", "S", "fixed frame time in seconds (default 1/60 headless;\nin a window the real frame time unless given)"), (o, v) => o.FrameTime = v },
        { Whole("--level", "N", "start with build index N instead of the first scene", 0, int.MaxValue), (o, v) => { o.Level = (int)v; o.LevelGiven = true; } },
        { Name("--scene", "NAME", "start with the scene of that name in content/build.json (e.g. playground)"), (o, v) => o.Scene = v },
        { PathValue("--data-dir", "DIR", "folder for settings.json, analytics.jsonl and log.txt\n(default: the per-user data folder, e.g. ~/.local/share/slingline)"), (o, v) => o.DataDir = v },
        { PathValue("--screenshot", "PATH", "window mode: save a PNG of the last frame"), (o, v) => o.Screenshot = v },
        { Flag("--autoplay", "a built-in player presses, holds and releases"), (o, v) => o.Autoplay = v },
        { Choice("--skill", "NAME", "with --autoplay: hold with a person's timing spread, drawn from the seed", "novice", "average", "skilled"), (o, v) => o.Skill = v },
        { Whole("--seed", "N", "random seed", int.MinValue, int.MaxValue), (o, v) => o.Seed = (int)v },
        { Whole("--width", "N", "window (or headless screen) width in pixels", 16, 16384), (o, v) => o.Width = (int)v },
        { Whole("--height", "N", "window (or headless screen) height in pixels", 16, 16384), (o, v) => o.Height = (int)v },
        { ContentOption(), (o, v) => o.ContentDir = v },
        { Flag("--stats", "print frame times, frames per second, draw calls and allocations at the end"), (o, v) => o.Stats = v },
        { Flag("--debug", "show the debug overlay, console and pointer from the start (F1 toggles)"), (o, v) => o.Debug = v },
        { PathValue("--record", "FILE", "write what the run needs to repeat itself: content hash, seed,\nsettings, frame times and every input event by frame"), (o, v) => o.Record = v },
        { PathValue("--replay", "FILE", "play a recording back (headless or in a window) to the same state;\nthe seed, first scene and input come from the recording"), (o, v) => o.Replay = v },
        { Whole("--hash-every", "N", "print a hash of the world's state every N frames and at the end", 1), (o, v) => o.HashEvery = v },
        { Flag("--verbose", "print every log line, not only warnings and errors (log.txt has them all)"), (o, v) => o.Verbose = v },
        { PathValue("--record-draws", "FILE", "window mode: write every 30th frame's raylib calls, for the bench's\nbare raylib program to draw the same frames"), (o, v) => o.RecordDraws = v },
        { Whole("--max-fps", "N", "window mode: frame-rate cap (default: the monitor's rate; 0: none)", 0, 10000), (o, v) => o.MaxFps = (int)v },
    };

    /// <summary>The designer's commands, which slingline-tools runs.</summary>
    static readonly string[] s_toolCommands = { "edit", "check", "difficulty", "schema" };

    public static ParsedLine<HostOptions> Parse(IReadOnlyList<string> args)
    {
        // The same table must serve both uses below: it lists the options to register, and Fill
        // looks up results by those same Option objects. A second call to PlayOptions would make
        // other objects, which the parse result doesn't know.
        var play = PlayOptions();
        // The callback runs only after help, version and every reported problem are ruled out, so
        // Fill converts text that already passed its check, and the casts to int in the rows stay
        // in range. With no arguments at all it still runs, and Play gets the defaults.
        var program = new ProgramLine<HostOptions>("slingline", "plays the game, in a window or headless", typeof(CommandLine).Assembly,
            play, Array.Empty<Verb<HostOptions>>(), parsed => Play(play.Fill(parsed, new HostOptions())));
        // Only the first argument counts, with exact case: "edit a.json" stops here, while
        // "--headless edit" goes on to the parser and ends as "unexpected argument 'edit'".
        if (args.Count > 0 && Array.IndexOf(s_toolCommands, args[0]) >= 0)
        {
            var line = string.Join(' ', args);
            return program.Fail($"'{args[0]}' moved to the designer's own program: run slingline-tools {line} " +
                $"(in the source tree: dotnet run --project src/tools -- {line})");
        }
        return program.Parse(args);
    }

    /// <summary>
    /// Rules between options, tried in order; the first one broken gives the only message.
    /// </summary>
    static ParsedLine<HostOptions> Play(HostOptions o)
    {
        // LevelGiven is tested because Level is 0 both by default and after "--level 0".
        if (o.LevelGiven && o.Scene != null) return ParsedLine<HostOptions>.Wrong("--level and --scene both choose the first scene; give one of them");
        if (o.Skill != null && !o.Autoplay) return ParsedLine<HostOptions>.Wrong("--skill is the built-in player's: give --autoplay with it");
        // a replay repeats the recorded run: nothing may change what it starts from or feeds in
        var clash = o.Replay == null ? null : o.Record != null ? "--record" : o.Autoplay ? "--autoplay" : o.Seed != null ? "--seed"
            : o.LevelGiven ? "--level" : o.Scene != null ? "--scene" : null;
        // Only the first clash is named: "--replay run --level 2 --seed 5" blames --seed. --skill
        // needs no entry in the chain, since it has already been refused without --autoplay, and
        // --autoplay clashes by itself.
        return clash != null
            ? ParsedLine<HostOptions>.Wrong($"--replay takes the seed, the first scene and the input from the recording; it can't be used with {clash}")
            : ParsedLine<HostOptions>.Of(o);
    }
}
