using Slingline.Game.Autoplay;
using Slingline.Platform;

namespace Slingline.Bench;

/// <summary>
/// The timing model against play: 200 seeded first tries of levels 2, 7 and 12 by the built-in
/// player with an average player's hands, aiming where the model aims, and the share won beside
/// the model's first-try win for the level.
/// </summary>
public static class SkillBench
{
    const int Tries = 200, FramesPerTry = 60 * 90;
    static readonly int[] Levels = { 2, 7, 12 };

    public static void Run(Figures figures)
    {
        if (BenchWorlds.ContentRoot is not { } content) { Console.WriteLine("skill bench skipped: no content folder"); return; }
        var options = new WorldOptions { ContentRoot = content, ComponentAssemblies = new[] { BenchWorlds.GameAssembly }, Packages = Slingline.Platform.Packages.StandardPackages.List };
        foreach (var level in Levels)
        {
            var windows = DifficultyRun.Measure(options, new[] { level });
            double model = HumanTiming.FirstTryWin(windows, HumanTiming.Average);
            var aims = MeasuredAims.Of(windows);
            int won = Enumerable.Range(1, Tries).AsParallel()
                .Count(seed => FirstTry.Play(options, level, seed, new Autoplayer { skill = HumanTiming.Average, aimMs = aims }, FramesPerTry) == null);
            double played = (double)won / Tries;
            Console.WriteLine(Program.Inv($"  level {level}: {won} of {Tries} first tries won ({played * 100:0.0} %), the model says {model * 100:0.0} %, {Math.Abs(played - model) * 100:0.0} points apart"));
            figures.Add($"level{level}_won_pct", played * 100);
            figures.Add($"level{level}_model_pct", model * 100);
            figures.Add($"level{level}_apart_points", Math.Abs(played - model) * 100);
        }
    }
}
