using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text;
using Slingline.Game.Level;
using static Slingline.Desktop.Cli.OptionKinds;

namespace Slingline.Desktop.Cli;

/// <summary>
/// Reads the command line: playing is the default, the other jobs are subcommands, each with its
/// own --help. Every problem is reported by name (the option and the value), and the caller
/// prints it with the usage text of the command and exits with code 2.
/// </summary>
internal static class CommandLine
{
    public const int UsageExitCode = 2;

    // To add an option: one row in its command's table below and a property in its request
    // (HostOptions.cs). The kinds (Flag, Whole, Seconds, PathValue) check the value and word the
    // messages; the usage text is made from the rows.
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

    static OptionTable<EditRequest> EditOptions() => new()
    {
        { Whole("--chunks", "N", $"new-level: how many platforms the new level has (default {NewLevelEditing.DefaultChunks})", NewLevelEditing.MinChunks, NewLevelEditing.MaxChunks), (e, v) => e.Chunks = (int)v },
    };

    static OptionTable<CheckRequest> CheckOptions() => new()
    {
        { ContentOption(), (c, v) => c.ContentDir = v },
    };

    static OptionTable<DifficultyRequest> DifficultyOptions() => new()
    {
        { Whole("--level", "N", "measure only the level at build index N", 0, int.MaxValue), (d, v) => d.Level = (int)v },
        { PathValue("--out", "DIR", "folder for difficulty.json and difficulty.png (default: the current folder)"), (d, v) => d.OutDir = v },
        { Seconds("--frame-time", "S", "the frame time the tries play at (default 1/60)"), (d, v) => d.FrameTime = v },
        { ContentOption(), (d, v) => d.ContentDir = v },
    };

    static OptionKind<string> ContentOption() => PathValue("--content", "DIR", "content folder with build.json (default: found automatically)");

    /// <summary>A subcommand: its parser, how it reads its request, and what to say when its arguments are wrong.</summary>
    sealed record Verb(Command Command, string Synopsis, string Summary, Func<ParseResult, ParsedCommand> Read, string? ArgumentsProblem = null);

    static Verb[] Verbs()
    {
        var scene = new Argument<string>("SCENE");
        var operation = new Argument<string>("OPERATION");
        var editOptions = EditOptions();
        var edit = new Command("edit", "runs an editing operation of the game on a scene file and saves the result into it;\nan unknown operation lists the known ones. slingline edit new-level FILE [--chunks N]\nwrites a new small level to start from.") { scene, operation, new HelpOption() };
        foreach (var option in editOptions) edit.Options.Add(option);

        var checkScenes = new Argument<string[]>("SCENE") { Arity = ArgumentArity.ZeroOrMore };
        var checkOptions = CheckOptions();
        var check = new Command("check", "checks scene files before they ship: references, routing tags, layout, pull-back reach,\nswing speeds and the build list's rule; one line per problem, exit code 1 if any.\nWithout SCENE: every scene of the build list.") { checkScenes, new HelpOption() };
        foreach (var option in checkOptions) check.Options.Add(option);

        var difficultyOptions = DifficultyOptions();
        var difficulty = new Command("difficulty", "the built-in player tries many hold times on every jump and finds the window that lands;\nprints a table, writes difficulty.json and a chart difficulty.png.") { new HelpOption() };
        foreach (var option in difficultyOptions) difficulty.Options.Add(option);
        return new[]
        {
            new Verb(edit, "edit SCENE OPERATION", "run an editing operation on a scene file",
                p => p.GetValue(scene) is { Length: > 0 } path
                    ? new ParsedCommand { Edit = editOptions.Fill(p, new EditRequest(path, p.GetValue(operation)!)) }
                    : new ParsedCommand { Error = "edit: the scene file name is empty" },
                ArgumentsProblem: "edit needs a scene file and an operation: slingline edit SCENE OPERATION"),
            new Verb(check, "check [options] [SCENE...]", "check scenes before they ship",
                p => new ParsedCommand { Check = checkOptions.Fill(p, new CheckRequest { Scenes = (p.GetValue(checkScenes) ?? Array.Empty<string>()).ToList() }) }),
            new Verb(difficulty, "difficulty [options]", "measure how wide every jump's window is",
                p => new ParsedCommand { Difficulty = difficultyOptions.Fill(p, new DifficultyRequest()) }),
        };
    }

    public static ParsedCommand Parse(IReadOnlyList<string> args)
    {
        var play = PlayOptions();
        var verbs = Verbs();
        var root = new Command("slingline", "plays the game, in a window or headless") { new HelpOption() };
        foreach (var option in play) root.Options.Add(option);
        foreach (var verb in verbs) root.Subcommands.Add(verb.Command);
        // the caller runs the request; an action only marks each command as one that can run by itself
        foreach (var command in verbs.Select(v => v.Command).Append(root)) command.SetAction(_ => { });

        var (tokens, inlineProblem) = SplitInlineValues(root, args);
        // "@file" is a file name here, not a file of arguments
        var parsed = root.Parse(tokens, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var current = verbs.FirstOrDefault(v => v.Command == parsed.CommandResult.Command);
        // the usage text is made only when it is shown: start-up pays for every step here
        ParsedCommand Fail(string error) => new() { Error = error, Usage = Usage(root, verbs, current) };

        if (inlineProblem != null) return Fail(inlineProblem);
        if (parsed.Action is HelpAction) return new ParsedCommand { Help = true, Usage = Usage(root, verbs, current) };
        if (Problem(parsed, current, play) is { } problem) return Fail(problem);
        var result = current != null ? current.Read(parsed) : Play(play.Fill(parsed, new HostOptions()));
        return result.Error != null ? Fail(result.Error) : result;
    }

    static ParsedCommand Play(HostOptions o)
    {
        if (o.LevelGiven && o.Scene != null) return new ParsedCommand { Error = "--level and --scene both choose the first scene; give one of them" };
        // a replay repeats the recorded run: nothing may change what it starts from or feeds in
        var clash = o.Replay == null ? null : o.Record != null ? "--record" : o.Autoplay ? "--autoplay" : o.Seed != null ? "--seed"
            : o.LevelGiven ? "--level" : o.Scene != null ? "--scene" : null;
        return clash != null
            ? new ParsedCommand { Error = $"--replay takes the seed, the first scene and the input from the recording; it can't be used with {clash}" }
            : new ParsedCommand { Play = o };
    }

    /// <summary>
    /// "--name=value" is split by us: an option that takes no value is told so, and an empty value
    /// stays a value ("--data-dir=" is an unusable path, not a missing one).
    /// </summary>
    static (List<string> Tokens, string? Problem) SplitInlineValues(Command root, IReadOnlyList<string> args)
    {
        var tokens = new List<string>(args.Count);
        string? problem = null;
        foreach (var arg in args)
        {
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            var option = eq > 0 ? Find(root, arg[..eq]) : null;
            if (option == null) { tokens.Add(arg); continue; }
            if (option.Arity.MaximumNumberOfValues == 0) problem ??= $"{option.Name} takes no value";
            tokens.Add(option.Name);
            tokens.Add(arg[(eq + 1)..]);
        }
        return (tokens, problem);
    }

    static Option? Find(Command root, string name)
    {
        foreach (var o in root.Options) if (o.Name == name) return o;
        foreach (var c in root.Subcommands)
            foreach (var o in c.Options) if (o.Name == name) return o;
        return null;
    }

    /// <summary>The first thing wrong, in our words; null when the line is good.</summary>
    static string? Problem(ParseResult parsed, Verb? verb, IEnumerable<Option> playOptions)
    {
        // the parser takes playing options before a subcommand; they would be ignored there
        if (verb != null && playOptions.FirstOrDefault(o => parsed.GetResult(o) is { Implicit: false }) is { } misplaced)
            return $"{misplaced.Name} is an option for playing, not for {verb.Command.Name}";
        // an argument that takes any number of values takes an unknown option too
        if (verb != null)
            foreach (var argument in verb.Command.Arguments)
                if (parsed.GetResult(argument)?.Tokens.FirstOrDefault(t => t.Value.StartsWith('-')) is { } stray)
                    return $"unknown option '{stray.Value}'";
        foreach (var token in parsed.UnmatchedTokens)
        {
            if (token.StartsWith('-')) return $"unknown option '{token}'";
            return verb?.ArgumentsProblem ?? $"unexpected argument '{token}'";
        }
        foreach (var error in parsed.Errors)
        {
            // our own checks word their messages; the parser's own are about a command's arguments or a repeated option
            var option = error.SymbolResult switch
            {
                OptionResult o => o.Option,
                ArgumentResult { Parent: OptionResult o } => o.Option,
                _ => null,
            };
            if (option == null) return verb?.ArgumentsProblem ?? error.Message;
            return error.Message.StartsWith(option.Name, StringComparison.Ordinal) ? error.Message : $"{option.Name} is given more than once";
        }
        return null;
    }

    /// <summary>The usage of the whole program, or of one subcommand, made from the options and arguments themselves.</summary>
    static string Usage(Command root, Verb[] verbs, Verb? verb)
    {
        var text = new StringBuilder();
        if (verb == null)
        {
            text.AppendLine("Usage: slingline [options]");
            foreach (var v in verbs) text.AppendLine($"       slingline {v.Synopsis}");
            AppendOptions(text, root);
            text.AppendLine();
            text.AppendLine("Commands (each has its own --help):");
            foreach (var v in verbs) AppendRow(text, v.Command.Name, v.Summary);
        }
        else
        {
            text.AppendLine($"Usage: slingline {verb.Synopsis}");
            text.AppendLine();
            foreach (var line in (verb.Command.Description ?? "").Split('\n')) text.AppendLine($"  {line}");
            AppendOptions(text, verb.Command);
        }
        return text.ToString().TrimEnd();
    }

    static void AppendOptions(StringBuilder text, Command command)
    {
        text.AppendLine();
        text.AppendLine("Options:");
        foreach (var option in command.Options)
        {
            if (option is HelpOption) continue;
            AppendRow(text, option.HelpName == null ? option.Name : $"{option.Name} {option.HelpName}", option.Description ?? "");
        }
        AppendRow(text, "-h, --help", "show this text");
    }

    static void AppendRow(StringBuilder text, string name, string description)
    {
        const int column = 21;
        var lines = description.Split('\n');
        text.AppendLine(name.Length < column ? $"  {name.PadRight(column)}{lines[0]}" : $"  {name}\n  {new string(' ', column)}{lines[0]}");
        foreach (var more in lines.Skip(1)) text.AppendLine($"  {new string(' ', column)}{more}");
    }
}
