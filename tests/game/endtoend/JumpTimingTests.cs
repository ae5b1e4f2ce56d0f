using Slingline.Testing;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Toolkit;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>How long the shipped jumps take when the built-in player plays them.</summary>
[RunsLong]
public class JumpTimingTests(ITestOutputHelper output)
{
    /// <summary>One jump: from the release to the landing on the next chunk (or the finish).</summary>
    public record Jump(int Level, int FromChunk, float Seconds, bool ViaTrampoline, int FramesInsideSolid);

    /// <summary>Plays one level and times every jump from the swing's start to the next landing.</summary>
    public static List<Jump> TimeLevel(int buildIndex, out bool won)
    {
        using var run = ShippedLevel.Load(buildIndex);
        run.Autoplay(new Autoplayer());
        var jumps = new List<Jump>();
        var brain = run.Brain()!;
        float releasedAt = -1;
        int from = 0;
        bool trampoline = false;
        int inside = 0;
        var touching = new List<Slingline.Platform.Collider>();
        var last = brain.myState;
        won = false;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            run.Frames();
            float now = frame * run.FrameTime;
            var state = brain.myState;
            if (brain.isJumpingTrampoline) trampoline = true;
            if (releasedAt >= 0 && state == PlayerStates.Swinging && InsideSolid(run.World, brain, touching)) inside++;
            if (state != last && last == PlayerStates.PullingBack && state == PlayerStates.Falling)
            {
                releasedAt = now;
                from = brain.Landed_Platform?.ChunkNumberID ?? -1;
                trampoline = false;
                inside = 0;
            }
            // a landing may pass through Landed within one frame: the landed chunk tells it
            int on = brain.Landed_Platform?.ChunkNumberID ?? -1;
            if (releasedAt >= 0 && (on != from || state == PlayerStates.celebrate))
            {
                jumps.Add(new Jump(buildIndex, from, now - releasedAt, trampoline, inside));
                releasedAt = -1;
            }
            last = state;
            if (state == PlayerStates.celebrate) { won = true; break; }
            if (brain.PlayerDead) break;
        }
        return jumps;
    }

    /// <summary>The body's core (its capsule less a skin) overlaps something solid other than itself (its capsule, or its own ragdoll's limbs).</summary>
    static bool InsideSolid(Slingline.Platform.World world, PlayerBrain brain, List<Slingline.Platform.Collider> found)
    {
        var p = brain.Transform.Position;
        world.Physics.OverlapCapsule(p - new System.Numerics.Vector3(0, 0.5f, 0), p + new System.Numerics.Vector3(0, 0.5f, 0), 0.35f, found,
            ~0, Slingline.Platform.QueryTriggerInteraction.Ignore);
        var limbs = brain.GetComponentInChildren<Slingline.Platform.Ragdoll.RagdollController>()?.LimbRoot?.Transform;
        foreach (var c in found)
            if (c.Transform != brain.Transform && !c.Transform.IsChildOf(brain.Transform) && (limbs == null || !c.Transform.IsChildOf(limbs))) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(ShippedLevel.Levels), 0, 2, MemberType = typeof(ShippedLevel))]
    public void Every_jump_of_a_shipped_level_takes_a_snappy_time_from_release_to_landing(int level) => CheckLevel(level, output);

    /// <summary>Plays a level and checks every jump's time and that no swing goes through something solid.</summary>
    internal static void CheckLevel(int level, ITestOutputHelper output)
    {
        var jumps = TimeLevel(level, out var won);
        foreach (var j in jumps)
            output.WriteLine($"level {j.Level} chunk {j.FromChunk} -> next: {j.Seconds:0.00} s{(j.ViaTrampoline ? " (trampoline)" : "")}, {j.FramesInsideSolid} frames inside something solid");
        Assert.True(won, $"level {level} was not won");
        Assert.NotEmpty(jumps);
        // a trampoline adds its own fixed bounce after the swing
        Assert.All(jumps, j => Assert.InRange(j.Seconds, 1.2f, j.ViaTrampoline ? 2.5f + 3f : 2.5f));
        // the swing flies over the decks and columns, never through them
        Assert.All(jumps, j => Assert.Equal(0, j.FramesInsideSolid));
    }

    [Fact]
    public void A_miss_shows_the_lose_screen_soon_after_it_is_certain_and_the_rope_goes_slack_with_it()
    {
        // level 2: on level 1 the tutorial holds back a swing that short
        using var run = ShippedLevel.Load(2);
        run.Autoplay(new Autoplayer { underPull = true });
        var brain = run.Brain()!;
        var ui = LevelUI.ui!;
        var ropes = run.World.FindFirst<RopeBrain>()!;
        float certainAt = -1, shownAt = -1, ropeAtCertain = 0, longest = 0;
        for (int frame = 0; frame < 60 * 30 && shownAt < 0; frame++)
        {
            run.Frames();
            float now = frame * run.FrameTime;
            var rope = ropes.SpawnedRopes.Count > 0 ? ropes.SpawnedRopes[^1] : null;
            float length = rope?.active_Rope?.CalculateLength() ?? 0;
            // the feet drop below the deck it should have reached: nothing can save the jump now
            if (certainAt < 0 && brain.Landed_Platform?.ChunkNumberID == 0 && !brain.GetComponent<PlayerMovement>()!.isSwinging
                && ropes.SpawnedRopes.Count > 0 && brain.Transform.Position.Y - 1 < -0.1f)
            {
                certainAt = now;
                ropeAtCertain = length;
            }
            if (certainAt >= 0 && rope is { isAttachedToPlayer: true }) longest = MathF.Max(longest, length);
            if (ui.ScreenLevelFailed!.ActiveInHierarchy) shownAt = now;
        }
        output.WriteLine($"miss certain at {certainAt:0.00} s, lose screen {shownAt - certainAt:0.00} s later; rope {ropeAtCertain:0.0} then at most {longest:0.0}");
        Assert.True(certainAt >= 0, "the under-pulled jump never fell short");
        Assert.True(shownAt > certainAt, "no lose screen");
        Assert.InRange(shownAt - certainAt, 0.5f, 2f);
        // the death that ends the miss comes soon enough that the falling body barely drags the rope out
        Assert.InRange(longest, ropeAtCertain, 2 * ropeAtCertain);
    }
}

/// <summary>The other half of the levels, in a class of its own so both halves play side by side.</summary>
[RunsLong]
public class JumpTimingLaterLevelsTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(ShippedLevel.Levels), 1, 2, MemberType = typeof(ShippedLevel))]
    public void Every_jump_of_a_shipped_level_takes_a_snappy_time_from_release_to_landing(int level) => JumpTimingTests.CheckLevel(level, output);
}
