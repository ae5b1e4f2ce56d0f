/*
 * Checks how `CommandLine.Parse` turns an argument array into a typed request, a named error or
 * help, without running a command. Good input is read back through `Request`, either compared
 * whole or cast to the command's own request type. Bad input must leave `Request` null and fill
 * `Error` and `Usage`, while a help flag sets `Help`. The expected strings are the exact wording
 * users see, so rewording a message or a usage text means changing the rows here too.
 */
using Slingline.Tools.Cli;

namespace Slingline.Desktop.Tests;

/// <summary>The designer's command line, `slingline-tools`.</summary>
public class ToolsCommandLineTests
{
    [Fact]
    public void Edit_takes_a_scene_and_an_operation()
    {
        var c = CommandLine.Parse(new[] { "edit", "content/scenes/level1.json", "layout" });
        // This compares whole requests, so it relies on `EditRequest` having value equality.
        Assert.Equal(new EditRequest("content/scenes/level1.json", "layout"), c.Request);
        // after "--" a file name may start with a dash
        Assert.Equal(new EditRequest("-odd.json", "layout"), CommandLine.Parse(new[] { "edit", "--", "-odd.json", "layout" }).Request);
    }

    [Fact]
    public void Check_and_difficulty_take_their_own_options()
    {
        var check = (CheckRequest)CommandLine.Parse(new[] { "check", "a.json", "b.json", "--content", "c" }).Request!;
        Assert.Equal(new[] { "a.json", "b.json" }, check.Scenes);
        Assert.Equal("c", check.ContentDir);
        Assert.Empty(((CheckRequest)CommandLine.Parse(new[] { "check" }).Request!).Scenes);
        // After "--" even a real option name is a plain scene, so "--content" neither asks for a
        // directory nor fails.
        Assert.Equal(new[] { "a.json", "--content" }, ((CheckRequest)CommandLine.Parse(new[] { "check", "a.json", "--", "--content" }).Request!).Scenes);

        var d = (DifficultyRequest)CommandLine.Parse(new[] { "difficulty", "--level", "2", "--out", "o" }).Request!;
        Assert.Equal((2, "o"), (d.Level, d.OutDir));
        // Null tells "no level given" apart from any number the user could type.
        Assert.Null(((DifficultyRequest)CommandLine.Parse(new[] { "difficulty" }).Request!).Level);
        Assert.Equal("s", ((SchemaRequest)CommandLine.Parse(new[] { "schema", "--out", "s" }).Request!).OutDir);

        var g = (GenerateRequest)CommandLine.Parse(new[] { "generate", "--count", "5", "--seed", "42", "--out", "o" }).Request!;
        Assert.Equal((5, 42, "o"), (g.Count, g.Seed, g.OutDir));
        // The seed falls back to 1, but the count has no default: `generate` alone is an error in
        // the table below.
        Assert.Equal(1, ((GenerateRequest)CommandLine.Parse(new[] { "generate", "--count", "1" }).Request!).Seed);

        // An exact match, so a "did you mean" hint after the message would fail here. The usage is
        // the command's own because `difficulty` was recognised before the option failed.
        var wrong = CommandLine.Parse(new[] { "difficulty", "--headless" });
        Assert.Equal("unknown option '--headless'", wrong.Error);
        Assert.StartsWith("Usage: slingline-tools difficulty [options]", wrong.Usage);
        Assert.Contains("--out DIR", wrong.Usage);
    }

    [Theory]
    [InlineData("", "no command given; the commands are edit, check, difficulty, generate, schema")]
    [InlineData("generate", "generate: --count N is needed (how many levels to make)")]
    [InlineData("generate --count 0", "--count: '0' is not a whole number from 1 to 50")]
    [InlineData("generate --count 2 --seed -1", "--seed: '-1' is not a whole number of at least 0")]
    [InlineData("chek", "unknown command 'chek' (did you mean 'check'?)")]
    [InlineData("--headless", "unknown option '--headless'")]
    [InlineData("edit", "edit needs a scene file and an operation")]
    [InlineData("edit a.json", "edit needs a scene file and an operation")]
    [InlineData("edit a.json layout extra", "edit needs a scene file and an operation")]
    [InlineData("edit a.json layout --bogus", "unknown option '--bogus'")]
    [InlineData("check a.json --bogus", "unknown option '--bogus'")]
    [InlineData("edit new-level a.json --chunks 1", "--chunks: '1' is not a whole number from 2 to 50")]
    [InlineData("check --contnet c", "unknown option '--contnet' (did you mean '--content'?)")]
    [InlineData("difficulty --levle 3", "unknown option '--levle' (did you mean '--level'?)")]
    [InlineData("difficulty -- --level 3", "unexpected argument '--level'")]
    [InlineData("--version check", "--version is an option of slingline-tools itself, not for check")]
    public void Bad_input_is_named(string line, string message)
    {
        // Dropping empty entries makes the "" row an empty array. A plain split would give one
        // empty string, which is an argument and not a missing command.
        var c = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(c.Request);
        Assert.Contains(message, c.Error);
        // Only the common prefix is checked, since some rows fail before a command is known and
        // others after.
        Assert.StartsWith("Usage: slingline-tools", c.Usage);
    }

    /// <summary>
    /// The last row puts the unknown option first, so parsing must not stop at the first error when
    /// help follows.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("edit --help")]
    [InlineData("edit a.json layout -h")]
    [InlineData("check --bogus --help")]
    public void Help_wins(string line) => Assert.True(CommandLine.Parse(line.Split(' ')).Help);

    [Fact]
    public void Each_command_has_its_own_usage_and_edit_lists_the_operations()
    {
        var root = CommandLine.Parse(new[] { "--help" }).Usage;
        foreach (var form in new[] { "slingline-tools edit SCENE OPERATION", "slingline-tools check [options] [SCENE...]", "slingline-tools difficulty [options]", "slingline-tools schema [options]" })
            Assert.Contains(form, root);
        Assert.Contains("  --version ", root);

        var edit = CommandLine.Parse(new[] { "edit", "--help" }).Usage;
        Assert.StartsWith("Usage: slingline-tools edit SCENE OPERATION", edit);
        // `--content` belongs to `check`, so its absence shows that the options are listed per
        // command.
        Assert.DoesNotContain("--content", edit);
        // the game's operations, each with what it does
        Assert.Matches(@"Operations:\n(.*\n)*  layout +number, scale and place the platform chunks", edit);
        Assert.Contains("  achievements-rebuild ", edit);
    }
}
