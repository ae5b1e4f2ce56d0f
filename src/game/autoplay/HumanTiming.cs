namespace Slingline.Game.Autoplay;

/// <summary>
/// How often a person's hold lands a jump. A produced interval spreads more the longer it is (a
/// Weber fraction) on top of a fixed motor jitter: the player aims at the middle of the jump's
/// widest window and holds for a time drawn from a normal distribution around that aim with a
/// standard deviation of <c>s0 + k × aim</c>. A jump passes with the probability mass inside all
/// of its windows; a level is won at the first try with the product over its jumps.
/// </summary>
public static class HumanTiming
{
    /// <summary>A player's timing: the fixed jitter in ms and the share of the aim added to it.</summary>
    public sealed record Skill(string Name, double JitterMs, double Weber)
    {
        public double SpreadMs(double aimMs) => JitterMs + Weber * aimMs;
    }

    public static readonly Skill Novice = new("novice", 60, 0.10);
    public static readonly Skill Average = new("average", 40, 0.06);
    public static readonly Skill Skilled = new("skilled", 25, 0.04);
    public static readonly IReadOnlyList<Skill> Skills = new[] { Novice, Average, Skilled };

    /// <summary>The hold a player aims at: the middle of the widest window; null when the jump has none.</summary>
    public static double? AimMs(JumpWindow jump)
        => jump.ShortestMs is double from && jump.LongestMs is double to ? (from + to) / 2 : null;

    /// <summary>
    /// The chance that one try lands: the mass of the hold's distribution inside every window. A
    /// window still landing at the longest hold tried goes on past it (the pull-back is limited or
    /// full there, so a longer hold is the same jump).
    /// </summary>
    public static double PassProbability(JumpWindow jump, Skill skill)
    {
        if (AimMs(jump) is not double aim) return 0;
        double sd = skill.SpreadMs(aim);
        double longest = jump.All.Count > 0 ? jump.All.Max(w => w.ToMs) : jump.LongestMs ?? 0;
        double p = 0;
        foreach (var (from, to) in Windows(jump))
        {
            double upper = jump.ReachesLongestTried && to >= longest ? double.PositiveInfinity : to;
            p += NormalCdf((upper - aim) / sd) - NormalCdf((from - aim) / sd);
        }
        return Math.Clamp(p, 0, 1);
    }

    static IEnumerable<(double FromMs, double ToMs)> Windows(JumpWindow jump)
        => jump.All.Count > 0 ? jump.All
            : jump.ShortestMs is double from && jump.LongestMs is double to ? new[] { (from, to) } : Array.Empty<(double, double)>();

    /// <summary>The chance to win a level at the first try: every one of its jumps lands.</summary>
    public static double FirstTryWin(IEnumerable<JumpWindow> levelJumps, Skill skill)
        => levelJumps.Aggregate(1.0, (p, j) => p * PassProbability(j, skill));

    /// <summary>Tries a level takes on average: the inverse of the first-try win (infinite when it can't be won).</summary>
    public static double ExpectedAttempts(double firstTryWin) => firstTryWin > 0 ? 1 / firstTryWin : double.PositiveInfinity;

    /// <summary>The standard normal distribution function, Φ(x), to about 1e-7.</summary>
    public static double NormalCdf(double x)
    {
        if (double.IsPositiveInfinity(x)) return 1;
        if (double.IsNegativeInfinity(x)) return 0;
        return 0.5 * Erfc(-x / Math.Sqrt(2));
    }

    // Numerical Recipes' erfc by Chebyshev fit, fractional error below 1.2e-7 everywhere
    static double Erfc(double x)
    {
        double z = Math.Abs(x);
        double t = 1 / (1 + 0.5 * z);
        double r = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? r : 2 - r;
    }
}
