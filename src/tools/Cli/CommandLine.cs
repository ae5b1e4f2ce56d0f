/*
 * Turns the arguments of slingline-tools into a request object for the tool that was named. Parse
 * hands the verbs to a ProgramLine, and each verb ties a System.CommandLine command to a function
 * that builds its request from the parse result. The option tables pair an option with a setter on
 * the request, so one row both declares an option and says where its value goes. The outcome is a
 * ParsedLine holding either a request or a message about what is wrong; no tool is run here.
 */
using System.CommandLine;
using System.CommandLine.Help;
using Slingline.Cli;
using Slingline.Game.Level;
using Slingline.Tools.Design;
using Slingline.Tools.Editing;
using static Slingline.Cli.OptionKinds;

namespace Slingline.Tools.Cli;

/// <summary>
/// Reads the designer's command line: one subcommand per tool, each with its own options and --help.
/// </summary>
internal static class CommandLine
{
    // To add an option: one row in its command's table below and a property on its request
    // (Requests.cs). To add a command: a Verb in Verbs() and a case in Program.Run.
    static OptionTable<EditRequest> EditOptions() => new()
    {
        { Whole("--chunks", "N", $"new-level: how many platforms the new level has (default {NewLevelEditing.DefaultChunks})", NewLevelEditing.MinChunks, NewLevelEditing.MaxChunks), (e, v) => e.Chunks = (int)v },
    };

    /// <summary>
    /// ContentOption() is the factory from the static import of OptionKinds, not the class of that
    /// name, which turns the given text into a full path.
    /// </summary>
    static OptionTable<CheckRequest> CheckOptions() => new()
    {
        { ContentOption(), (c, v) => c.ContentDir = v },
    };

    /// <summary>
    /// Level 0 is a valid build index, so it can't mean "not given"; the request keeps Level
    /// nullable for that. The upper bound of int.MaxValue goes with the cast to int.
    /// </summary>
    static OptionTable<DifficultyRequest> DifficultyOptions() => new()
    {
        { Whole("--level", "N", "measure only the level at build index N", 0, int.MaxValue), (d, v) => d.Level = (int)v },
        { PathValue("--out", "DIR", "folder for difficulty.json and difficulty.png (default: the current folder)"), (d, v) => d.OutDir = v },
        { Seconds("--frame-time", "S", "the frame time the tries play at (default 1/60)"), (d, v) => d.FrameTime = v },
        { ContentOption(), (d, v) => d.ContentDir = v },
    };

    /// <summary>
    /// The --count row must stay first: Verbs() takes the first option of this table to see whether
    /// a count was given. The defaults named in the help texts are not set here but on
    /// GenerateRequest, where Seed starts at 1, so change both together.
    /// </summary>
    static OptionTable<GenerateRequest> GenerateOptions() => new()
    {
        { Whole("--count", "N", "how many levels to make (1 to 50)", 1, 50), (g, v) => g.Count = (int)v },
        { Whole("--seed", "S", "the seed the levels are drawn from (default 1): the same seed makes the same files", 0, int.MaxValue), (g, v) => g.Seed = (int)v },
        { PathValue("--out", "DIR", "folder the level files are written to (default: the current folder)"), (g, v) => g.OutDir = v },
        { ContentOption(), (g, v) => g.ContentDir = v },
    };

    static OptionTable<SchemaRequest> SchemaOptions() => new()
    {
        { PathValue("--out", "DIR", "folder for scene.schema.json (default: the current folder)"), (s, v) => s.OutDir = v },
    };

    /// <summary>
    /// Each table is created once and shared by the command and the function that fills its
    /// request. System.CommandLine finds values by the option or argument object itself, so calling
    /// a table method a second time would give options that the parse result knows nothing about.
    /// </summary>
    static Verb<ToolRequest>[] Verbs()
    {
        // Both arguments keep the default arity of a single string, exactly one, so a line that
        // lacks either is a parse error. That is why the operation can be read below with a
        // null-forgiving mark.
        var scene = new Argument<string>("SCENE");
        var operation = new Argument<string>("OPERATION");
        var editOptions = EditOptions();
        var edit = new Command("edit", "runs an editing operation of the game on a scene file and saves the result into it;\nan unknown operation lists the known ones. slingline-tools edit new-level FILE [--chunks N]\nwrites a new small level to start from.") { scene, operation, new HelpOption() };
        foreach (var option in editOptions) edit.Options.Add(option);

        // Zero or more lets a bare "check" parse; it then yields an empty scene list, which the
        // request defines as the whole build list.
        var checkScenes = new Argument<string[]>("SCENE") { Arity = ArgumentArity.ZeroOrMore };
        var checkOptions = CheckOptions();
        var check = new Command("check", "checks scene files before they ship: references, routing tags, layout, pull-back reach,\nswing speeds and the build list's rule; one line per problem, exit code 1 if any.\nWithout SCENE: every scene of the build list.") { checkScenes, new HelpOption() };
        foreach (var option in checkOptions) check.Options.Add(option);

        var difficultyOptions = DifficultyOptions();
        var difficulty = new Command("difficulty", "the built-in player tries many hold times on every jump and finds the window that lands;\nprints a table, writes difficulty.json and a chart difficulty.png.") { new HelpOption() };
        foreach (var option in difficultyOptions) difficulty.Options.Add(option);

        var generateOptions = GenerateOptions();
        var generate = new Command("generate", "makes N new levels that go on past the last level, each harder by the curve down to 25 %\nfirst-try wins, measured as difficulty measures and won by the built-in player.") { new HelpOption() };
        foreach (var option in generateOptions) generate.Options.Add(option);

        var schemaOptions = SchemaOptions();
        var schema = new Command("schema", "writes scene.schema.json, the JSON schema of scene and template files made from the\ngame's components, for an editor to complete and check scene files with (docs/scene-files.md).") { new HelpOption() };
        foreach (var option in schemaOptions) schema.Options.Add(option);
        // The functions run on a parse result and add the checks that arity can't express. For
        // edit, an empty string counts as a given argument, so its length is tested too. For
        // generate, a result that is missing or Implicit means the user did not type --count, and
        // the line is refused; otherwise Count would stay at 0, below the option's minimum of 1.
        return new[]
        {
            new Verb<ToolRequest>(edit, "edit SCENE OPERATION", "run an editing operation on a scene file",
                p => p.GetValue(scene) is { Length: > 0 } path
                    ? ParsedLine<ToolRequest>.Of(editOptions.Fill(p, new EditRequest(path, p.GetValue(operation)!)))
                    : ParsedLine<ToolRequest>.Wrong("edit: the scene file name is empty"),
                ArgumentsProblem: "edit needs a scene file and an operation: slingline-tools edit SCENE OPERATION",
                MoreHelp: OperationsHelp),
            new Verb<ToolRequest>(check, "check [options] [SCENE...]", "check scenes before they ship",
                p => ParsedLine<ToolRequest>.Of(checkOptions.Fill(p, new CheckRequest { Scenes = (p.GetValue(checkScenes) ?? Array.Empty<string>()).ToList() }))),
            new Verb<ToolRequest>(difficulty, "difficulty [options]", "measure how wide every jump's window is",
                p => ParsedLine<ToolRequest>.Of(difficultyOptions.Fill(p, new DifficultyRequest()))),
            new Verb<ToolRequest>(generate, "generate --count N [options]", "make new levels that continue the difficulty curve",
                p => p.GetResult(generateOptions.First()) is not { Implicit: false }
                    ? ParsedLine<ToolRequest>.Wrong("generate: --count N is needed (how many levels to make)")
                    : ParsedLine<ToolRequest>.Of(generateOptions.Fill(p, new GenerateRequest()))),
            new Verb<ToolRequest>(schema, "schema [options]", "write the JSON schema of scene files, for editors",
                p => ParsedLine<ToolRequest>.Of(schemaOptions.Fill(p, new SchemaRequest()))),
        };
    }

    /// <summary>
    /// The verbs are built anew for each call, so no option object outlives its parse. There are no
    /// options shared between commands, and no command is assumed when none is named.
    /// </summary>
    public static ParsedLine<ToolRequest> Parse(IReadOnlyList<string> args)
        => new ProgramLine<ToolRequest>("slingline-tools", "the level designer's tools", typeof(CommandLine).Assembly,
            Array.Empty<Option>(), Verbs(), defaultCommand: null).Parse(args);

    /// <summary>
    /// Passed to the edit verb as a method, not as text, so the game's assembly is searched for
    /// operations when this help is asked for and not while the verbs are being built.
    /// </summary>
    static string OperationsHelp() => "Operations:\n" + EditOperations.Table(EditOperations.Find(GameWorlds.GameAssembly, out _).Values);
}
