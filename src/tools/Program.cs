/*
 * Turns the command line into a typed request and hands it to the command that runs it, whose
 * result becomes the process's exit code.
 */
using Slingline.Tools.Cli;
using Slingline.Tools.Editing;
using Slingline.Tools.Generating;

namespace Slingline.Tools;

/// <summary>The `slingline-tools` program: the level designer's commands, apart from the player's program.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Output goes only to the writers passed in, so a caller can capture it without the console.
    /// </summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var command = CommandLine.Parse(args);
        // A non-null code means the parse result has already answered, so no command runs.
        if (command.Answer(stdout, stderr) is int code) return code;
        // A new request type needs its own arm here, or it ends in the exception below.
        return command.Request switch
        {
            EditRequest edit => EditCommand.Run(edit, stdout, stderr),
            CheckRequest check => CheckCommand.Run(check, stdout, stderr),
            DifficultyRequest difficulty => DifficultyCommand.Run(difficulty, stdout, stderr),
            GenerateRequest generate => GenerateCommand.Run(generate, stdout, stderr),
            SchemaRequest schema => SchemaCommand.Run(schema, stdout, stderr),
            var other => throw new InvalidOperationException($"no command runs {other}"),
        };
    }
}
