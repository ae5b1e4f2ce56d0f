using System.Globalization;

namespace Slingline.Tools.Generating;

/// <summary>One jump of a generated course: from a deck's grapple point to the next deck.</summary>
internal sealed class PlannedJump
{
    /// <summary>From the grapple point to the next deck's near end, or to the pad on a pad jump.</summary>
    public float Reach;
    /// <summary>The length of the deck this jump lands on.</summary>
    public float Deck;
    /// <summary>How much lower the next deck lies (the shipped levels step down 1.5 at a time).</summary>
    public float Drop;
    /// <summary>A roller behind the deck, where the pull-back lands this share along the next deck; null: none.</summary>
    public float? RollerShare;
    /// <summary>The tuning narrows the deck no further than this: below it the window was too narrow.</summary>
    public float Narrowest = CoursePlan.MinDeck;
    /// <summary>A pad at <see cref="Reach"/>; the next deck lies past a swing's reach, where the bounce comes down.</summary>
    public bool Pad;
}

/// <summary>A generated level before it is a scene: its decks and props as numbers, chosen from a seed and then tuned.</summary>
internal sealed class CoursePlan
{
    public const float FirstDeck = 6, MinDeck = 2, MaxDeck = 5;
    // a swing lands 12 to 36 past the grapple point; the pull-back covers 27 units
    const float NearestLanding = 12, SwingSpan = 24, PullRange = 27;
    /// <summary>The next deck of a pad jump lies this far past the grapple point: past a swing's 36.</summary>
    const float PastReach = 38;

    public int Number;
    public string Palette = "";
    /// <summary>An achievement wall at the end instead of the numbered row.</summary>
    public bool Wall;
    public List<PlannedJump> Jumps = new();

    /// <summary>A course of the shipped late levels' kind: narrow decks, rollers behind most, one pad, steps down.</summary>
    /// <param name="previous">The palette of the level before, which this one does not repeat.</param>
    public static CoursePlan Draw(Random random, int number, IReadOnlyList<string> palettes, string? previous)
    {
        var choice = palettes.Where(p => p != previous).ToList();
        var plan = new CoursePlan { Number = number, Palette = choice.Count > 0 ? choice[random.Next(choice.Count)] : palettes[0], Wall = number % 2 == 0 };
        int count = 8 + random.Next(2);
        int pad = 2 + random.Next(count - 4);
        float drop = 0;
        for (int i = 0; i < count; i++)
        {
            var jump = new PlannedJump { Deck = 3 };
            if (i == pad) { jump.Pad = true; jump.Reach = Half(17 + 4 * (float)random.NextDouble()); }
            else jump.Reach = Half(15 + 11 * (float)random.NextDouble());
            // never more than 6 below the start: the finish and its wall sit lower still
            if (drop < 6 && random.NextDouble() < 0.4) { jump.Drop = 1.5f; drop += 1.5f; }
            if (!jump.Pad && random.NextDouble() < 0.65) jump.RollerShare = 0.8f + 0.05f * random.Next(5);
            plan.Jumps.Add(jump);
        }
        return plan;
    }

    static float Half(float v) => MathF.Round(v * 2) / 2;

    /// <summary>Each deck's length, from the start deck on.</summary>
    public float DeckOf(int chunk) => chunk == 0 ? FirstDeck : Jumps[chunk - 1].Deck;

    /// <summary>Where each chunk starts along the course and how high it is, the start deck at 0.</summary>
    public (float Z, float Y)[] Origins()
    {
        var origins = new (float Z, float Y)[Jumps.Count + 1];
        for (int i = 0; i < Jumps.Count; i++)
        {
            var jump = Jumps[i];
            float grapple = origins[i].Z + 0.9f * DeckOf(i);
            origins[i + 1] = (grapple + (jump.Pad ? PastReach : jump.Reach), origins[i].Y - jump.Drop);
        }
        return origins;
    }

    /// <summary>The pull-back from a grapple point whose swing lands <paramref name="landing"/> past it.</summary>
    public static float PullFor(float landing) => PullRange * (landing - NearestLanding) / SwingSpan;

    /// <summary>
    /// The roller's offset behind its deck's origin, or null when none fits: it hangs over the gap
    /// behind, clear of the deck before, and never behind a deck a pad's bounce comes down on.
    /// </summary>
    public float? RollerOffset(int from)
    {
        var jump = Jumps[from];
        if (jump.RollerShare is not float share || jump.Pad || (from > 0 && Jumps[from - 1].Pad)) return null;
        float pull = PullFor(jump.Reach + share * jump.Deck);
        float offset = 0.9f * DeckOf(from) - pull;
        var origins = Origins();
        float behind = from == 0 ? float.NegativeInfinity : origins[from - 1].Z + DeckOf(from - 1) - origins[from].Z;
        return pull <= PullRange && offset < -RollerClearance && offset > behind + RollerClearance ? offset : null;
    }

    /// <summary>A roller keeps this far from either deck's end, its blades included.</summary>
    const float RollerClearance = 2.5f;

    public static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
}
