using System.Text.Json.Nodes;
using Slingline.Game.Autoplay;
using Slingline.Tools.Design;
using Slingline.Platform;

namespace Slingline.Tools.Generating;

/// <summary>A generated level as measured: its target and the first-try wins of the three skills.</summary>
internal sealed record GeneratedLevel(int Number, string File, string Palette, bool Wall, int Jumps, double Target,
    double Novice, double Average, double Skilled, double NarrowestMs)
{
    public List<string> Problems { get; } = new();
}

/// <summary>
/// Levels that continue the curve past the last shipped level. Each is drawn from the seed as a
/// plan (decks, reaches, steps down, rollers, one pad, a palette, an end), made into a scene on a
/// shipped level of the same end, and measured as `difficulty` measures; then its decks are
/// widened or narrowed until an average player's first-try win lies on the target. Every level is
/// measured in a copy of the content where it is listed after the last level, so the figures are
/// the ones `difficulty` gives once the file is added to the build list. Nothing here depends on the
/// clock or the machine: the same seed and content give the same files.
/// </summary>
internal static class LevelGenerator
{
    /// <summary>The curve's slope past level 2 (90 % at level 2 to 35 % at level 12), and where it stops.</summary>
    public const double StepPerLevel = (DifficultyGoals.SecondLevelWin - DifficultyGoals.LastLevelWin) / 10, Floor = 0.25;
    /// <summary>A level is within this of its target; the tuning aims closer, so a rounding of the decks can't push it out.</summary>
    public const double Tolerance = 0.05, Aim = 0.02;
    const int Rounds = 30;
    // a generated jump's window is a little wider than the goals' narrowest, so no tuning step sinks under it
    const double NarrowestMs = DifficultyGoals.EveryJumpMs + 30;
    const int AutoplayFrames = 60 * 180;

    public static double Target(double lastWin, int step) => Math.Max(Floor, lastWin - StepPerLevel * step);

    /// <summary>Makes and measures the levels; the scenes are left in <paramref name="scratch"/>/scenes, a copy of the content.</summary>
    public static List<GeneratedLevel> Generate(string content, string scratch, int count, int seed, Action<string> progress)
    {
        CopyTree(content, scratch);
        var sequence = SceneCheck.LevelIndexes(scratch);
        if (sequence.Count == 0) throw new InvalidOperationException($"{content}: the build list has no levels to continue");
        int last = sequence[^1];
        var buildList = BuildListOf(scratch);
        var (rowBase, wallBase) = (BaseScene(scratch, buildList, sequence, "DistanceBasedLevelEnd"), BaseScene(scratch, buildList, sequence, "LevelEndMechanic"));
        var palettes = Directory.GetFiles(Path.Combine(scratch, "palettes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        if (palettes.Count == 0) throw new InvalidOperationException($"{content}: no palettes in palettes/");

        var plans = new List<CoursePlan>();
        for (int k = 1; k <= count; k++)
            plans.Add(CoursePlan.Draw(new Random(unchecked(seed * 1_000_003 + k)), last + k, palettes!, k == 1 ? LastPalette(scratch, buildList[last]) : plans[^1].Palette));
        AddToBuildList(scratch, plans.Select(p => SceneEntry(p.Number)));

        var state = plans.ToDictionary(p => p.Number, _ => new Tuning());
        double lastWin = double.NaN;
        List<JumpWindow> windows = new();
        for (int round = 0; round < Rounds; round++)
        {
            var pending = plans.Where(p => !state[p.Number].Done).ToList();
            if (pending.Count == 0) break;
            foreach (var plan in pending) Write(scratch, plan, plan.Wall ? wallBase : rowBase);
            var levels = pending.Select(p => p.Number).ToList();
            if (round == 0) levels.Insert(0, last);
            progress($"round {round + 1}: measuring level{(levels.Count == 1 ? "" : "s")} {string.Join(", ", levels)}");
            var measured = DifficultyRun.Measure(GameWorlds.Options(scratch), levels);
            if (round == 0) lastWin = HumanTiming.FirstTryWin(measured.Where(j => j.Level == last), HumanTiming.Average);
            windows.RemoveAll(j => levels.Contains(j.Level));
            windows.AddRange(measured);
            foreach (var plan in pending)
                state[plan.Number].Done = Adjust(plan, measured.Where(j => j.Level == plan.Number).OrderBy(j => j.Jump).ToList(),
                    Target(lastWin, plan.Number - last), state[plan.Number], last: round == Rounds - 1);
        }

        var results = plans.Select(p =>
        {
            var jumps = windows.Where(j => j.Level == p.Number).ToList();
            double Win(HumanTiming.Skill s) => HumanTiming.FirstTryWin(jumps, s);
            return new GeneratedLevel(p.Number, SceneEntry(p.Number), p.Palette, p.Wall, p.Jumps.Count + 1, Target(lastWin, p.Number - last),
                Win(HumanTiming.Novice), Win(HumanTiming.Average), Win(HumanTiming.Skilled), jumps.Min(j => j.WidthMs));
        }).ToList();

        progress("checking the scenes and playing each with the built-in player");
        var problems = SceneCheck.Scenes(scratch, results.Select(r => Path.Combine(scratch, r.File)).ToList());
        // the exact built-in player, aiming at the middle of each jump's widest window
        var lost = results.AsParallel().AsOrdered()
            .Select(r => FirstTry.Play(GameWorlds.Options(scratch), r.Number, seed: 1, new Autoplayer { aimMs = MeasuredAims.Of(windows.Where(j => j.Level == r.Number)) }, AutoplayFrames))
            .ToList();
        foreach (var (r, loss) in results.Zip(lost))
        {
            // a problem in a file the levels share (a template) is each level's
            var name = Path.GetFileName(r.File);
            r.Problems.AddRange(problems.Where(p => Path.GetFileName(p.File) == name || !results.Any(o => Path.GetFileName(o.File) == Path.GetFileName(p.File)))
                .Select(p => $"check: {p}"));
            if (!state[r.Number].Done) r.Problems.Add($"not within {Tolerance * 100:0} points of its target after {Rounds} rounds of tuning");
            if (loss != null) r.Problems.Add($"the built-in player {loss}");
        }
        return results;
    }

    sealed class Tuning
    {
        public bool Done;
        public int LastSign;
        public float Step = 0.25f;
    }

    /// <summary>One round of tuning on the plan from its windows; true when it is done.</summary>
    static bool Adjust(CoursePlan plan, List<JumpWindow> jumps, double target, Tuning tuning, bool last)
    {
        if (jumps.Count != plan.Jumps.Count + 1)
            throw new InvalidOperationException($"level {plan.Number}: {jumps.Count} jumps measured, {plan.Jumps.Count + 1} planned");
        // first every jump must land with room to spare: widen what is too narrow
        bool widened = false;
        for (int i = 0; i < plan.Jumps.Count; i++)
            if (jumps[i].WidthMs < NarrowestMs) { Widen(plan.Jumps[i]); widened = true; }
        if (widened) return false;

        double win = HumanTiming.FirstTryWin(jumps, HumanTiming.Average);
        double miss = win - target;
        if (Math.Abs(miss) <= Aim || (last && Math.Abs(miss) <= Tolerance)) return true;
        int sign = Math.Sign(miss);
        // past the target the other way: finer steps from now on
        if (tuning.LastSign != 0 && sign != tuning.LastSign) tuning.Step = 0.1f;
        tuning.LastSign = sign;
        int changes = Math.Clamp((int)Math.Ceiling(Math.Abs(miss) / 0.04), 1, 3);
        var pass = jumps.Select(j => HumanTiming.PassProbability(j, HumanTiming.Average)).ToList();
        // too easy: narrow the surest decks; too hard: widen the likeliest misses
        var order = Enumerable.Range(0, plan.Jumps.Count).Where(i => !plan.Jumps[i].Pad)
            .Where(i => sign > 0 ? plan.Jumps[i].Deck > plan.Jumps[i].Narrowest : plan.Jumps[i].Deck < CoursePlan.MaxDeck);
        var chosen = (sign > 0 ? order.OrderByDescending(i => pass[i]) : order.OrderBy(i => pass[i])).Take(changes).ToList();
        if (chosen.Count == 0) return Math.Abs(miss) <= Tolerance;
        foreach (var i in chosen)
            plan.Jumps[i].Deck = Math.Clamp(MathF.Round((plan.Jumps[i].Deck - sign * tuning.Step) * 20) / 20, plan.Jumps[i].Narrowest, CoursePlan.MaxDeck);
        return false;
    }

    /// <summary>A jump with too narrow a window: a longer deck, then no roller, then a shorter reach.</summary>
    static void Widen(PlannedJump jump)
    {
        if (jump.Pad) jump.Reach = Math.Max(15, jump.Reach - 1);
        else if (jump.Deck < CoursePlan.MaxDeck) jump.Deck = jump.Narrowest = Math.Min(CoursePlan.MaxDeck, jump.Deck + 0.5f);
        else if (jump.RollerShare != null) jump.RollerShare = null;
        else jump.Reach = Math.Max(15, jump.Reach - 2);
    }

    static void Write(string scratch, CoursePlan plan, JsonObject baseScene)
    {
        using var world = NewWorld(scratch);
        var roots = CourseScene.Build(world, baseScene, plan);
        SceneFile.Write(Path.Combine(scratch, SceneEntry(plan.Number)), roots, world);
    }

    static World NewWorld(string content) => new(GameWorlds.Options(content));

    public static string SceneEntry(int number) => $"scenes/level{number}.json";

    static IReadOnlyList<string> BuildListOf(string content)
    {
        using var world = new World(new WorldOptions { ContentRoot = content });
        return world.Scenes.BuildList.ToList();
    }

    /// <summary>The last level with the given kind of end: its camera, light, finish and wall are the generated level's.</summary>
    static JsonObject BaseScene(string content, IReadOnlyList<string> buildList, List<int> sequence, string end)
    {
        foreach (var index in sequence.AsEnumerable().Reverse())
        {
            var path = Path.Combine(content, buildList[index]);
            var text = File.ReadAllText(path);
            if (text.Contains($"\"{end}\"", StringComparison.Ordinal))
                return JsonNode.Parse(text, documentOptions: SceneFile.JsonOptions)!.AsObject();
        }
        throw new InvalidOperationException($"{content}: no level of the build list ends with a {end} to build on");
    }

    static string? LastPalette(string content, string scene)
        => System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(content, scene)), "\"palette\":\\s*\"([^\"]+)\"") is { Success: true } m ? m.Groups[1].Value : null;

    static void AddToBuildList(string content, IEnumerable<string> scenes)
    {
        var path = Path.Combine(content, "build.json");
        var build = JsonNode.Parse(File.ReadAllText(path), documentOptions: SceneFile.JsonOptions)!.AsObject();
        var list = build["scenes"]!.AsArray();
        foreach (var s in scenes) if (!list.Any(e => e?.GetValue<string>() == s)) list.Add(s);
        File.WriteAllText(path, build.ToJsonString());
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
