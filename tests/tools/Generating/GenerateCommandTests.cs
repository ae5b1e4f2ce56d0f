/*
 * Tests level generation against the repository's own content, both through the command and by
 * calling the generator directly. The command tests go through one helper that captures exit code
 * and output, then inspect the files left in a temporary directory. The generator test reads
 * figures off the returned levels and then opens the scene files they name. Expected numbers start
 * from the highest existing level index, so the tests keep working as levels are added.
 */
using Slingline.Tools.Design;
using Slingline.Testing;
using Slingline.Tools.Cli;
using Slingline.Tools.Generating;

namespace Slingline.Tools.Tests.Generating;

/// <summary>`slingline-tools generate`: levels past the last one, the same files for the same seed, on the curve, sound.</summary>
[RunsLong]
public class GenerateCommandTests
{
    /// <summary>
    /// Runs the command in-process with string writers in place of the console, so a test can
    /// assert on the exit code and both streams.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Generate(string outDir, int count, int seed)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GenerateCommand.Run(new GenerateRequest { Count = count, Seed = seed, OutDir = outDir, ContentDir = TestWorld.RepoContent }, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_same_seed_writes_the_same_files_and_another_seed_other_ones()
    {
        using var dir = new TempDir();
        var (a, b, c) = (dir.File("a"), dir.File("b"), dir.File("c"));
        var first = Generate(a, 2, seed: 7);
        Assert.True(first.Code == 0, first.Stderr);
        Assert.True(Generate(b, 2, seed: 7).Code == 0);
        Assert.True(Generate(c, 2, seed: 8).Code == 0);
        int last = SceneCheck.LevelIndexes(TestWorld.RepoContent)[^1];
        var names = new[] { $"level{last + 1}.json", $"level{last + 2}.json" };
        // GetFiles promises no order, hence the sort; comparing the whole list also fails on any
        // extra file.
        Assert.Equal(names, Directory.GetFiles(a).Select(Path.GetFileName).Order());
        foreach (var name in names)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, name)), File.ReadAllBytes(Path.Combine(b, name)));
            Assert.NotEqual(File.ReadAllBytes(Path.Combine(a, name)), File.ReadAllBytes(Path.Combine(c, name)));
        }
        Assert.Contains($"add \"scenes/{names[0]}\", \"scenes/{names[1]}\" at the end of \"scenes\"", first.Stdout);
    }

    [Fact]
    public void Each_level_lies_on_its_target_passes_check_is_won_and_has_both_ends()
    {
        using var dir = new TempDir();
        var levels = LevelGenerator.Generate(TestWorld.RepoContent, dir.File("scratch"), count: 3, seed: 1, _ => { });
        var last = SceneCheck.LevelIndexes(TestWorld.RepoContent)[^1];
        // With a last level of 40, a count of 3 must give 41, 42 and 43 in that order.
        Assert.Equal(Enumerable.Range(last + 1, 3), levels.Select(l => l.Number));
        foreach (var l in levels)
        {
            Assert.True(l.Problems.Count == 0, $"level {l.Number}: {string.Join("; ", l.Problems)}");
            Assert.InRange(l.Average, l.Target - LevelGenerator.Tolerance, l.Target + LevelGenerator.Tolerance);
            Assert.True(l.NarrowestMs >= DifficultyGoals.EveryJumpMs, $"level {l.Number}: a jump of {l.NarrowestMs} ms");
        }
        // the curve goes down from the last level's figure to the floor and stays there
        Assert.Equal(levels.Select(l => l.Target).OrderByDescending(t => t), levels.Select(l => l.Target));
        Assert.Equal(LevelGenerator.Floor, levels[^1].Target, 6);
        // False sorts before true, so this passes only if the three levels include both a wall
        // ending and a distance ending.
        Assert.Equal(new[] { false, true }, levels.Select(l => l.Wall).Distinct().Order());
        foreach (var l in levels)
        {
            var text = File.ReadAllText(Path.Combine(dir.File("scratch"), l.File));
            Assert.Contains("\"Trampoline\"", text);
            Assert.Contains("\"Roller\"", text);
            Assert.Contains("\"BreakableWall\"", text);
            Assert.Contains(l.Wall ? "\"LevelEndMechanic\"" : "\"DistanceBasedLevelEnd\"", text);
        }
    }

    [Fact]
    public void A_file_that_exists_is_never_replaced_and_nothing_is_written()
    {
        using var dir = new TempDir();
        int last = SceneCheck.LevelIndexes(TestWorld.RepoContent)[^1];
        Directory.CreateDirectory(dir.File("out"));
        // The second of the two names is taken, not the first: a command that checked each file
        // just before writing it would already have left the first one behind, which the
        // single-file assertion below would catch.
        var kept = Path.Combine(dir.File("out"), $"level{last + 2}.json");
        File.WriteAllText(kept, "mine");
        var r = Generate(dir.File("out"), 2, seed: 1);
        Assert.Equal(1, r.Code);
        Assert.Contains($"{kept} already exists; generate never replaces a file (nothing was written)", r.Stderr);
        Assert.Equal("mine", File.ReadAllText(kept));
        Assert.Single(Directory.GetFiles(dir.File("out")));
    }
}
