using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Ropes;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>One jump of the first shipped level, driven by a scripted pointer as a person would.</summary>
public class JumpCycleTests
{
    static void Press(LevelRun run) => run.World.Input.SetPointer(true, new Vector2(270, 600));
    static void Release(LevelRun run) => run.World.Input.SetPointer(false, new Vector2(270, 600));

    static void Frames(LevelRun run, int n)
    {
        for (int i = 0; i < n; i++) run.World.Step(LevelRun.FrameTime);
    }

    static bool Until(LevelRun run, Func<bool> condition, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            run.World.Step(LevelRun.FrameTime);
        }
        return condition();
    }

    [Fact]
    public void Land_run_press_pull_back_release_swing_land_and_tear_the_rope_off()
    {
        using var run = new LevelRun(1);
        var brain = run.Brain!;
        Assert.True(Until(run, () => brain.myState == PlayerStates.WaitingAtEdge, 400), $"never waited at the edge: {brain.myState}");
        Assert.Equal(0, brain.Landed_Platform!.ChunkNumberID);
        var edge = brain.Transform.Position;

        Press(run);
        Frames(run, 2);
        var ropes = run.World.FindFirst<RopeBrain>()!;
        var rope = Assert.Single(ropes.SpawnedRopes);
        var ropeObject = run.World.FindAll<Slingline.Platform.Ropes.Rope>().Single();
        Assert.Equal("Rope transform 0", ropeObject.Name);
        Assert.Single(run.Lines, "rope created");

        Frames(run, 50); // held: pulled back along -z, the rope stretches
        Assert.Equal(PlayerStates.PullingBack, brain.myState);
        Assert.True(brain.Transform.Position.Z < edge.Z - 5, $"not pulled back: {brain.Transform.Position}");
        Assert.True(ropeObject.CalculateLength() > 5);

        Release(run);
        Assert.True(Until(run, () => brain.myState == PlayerStates.Swinging, 120));
        Assert.True(Until(run, () => brain.Landed_Platform?.ChunkNumberID == 1, 600), $"did not land on chunk 1: {brain.myState} at {brain.Transform.Position}");
        Assert.True(Until(run, () => brain.myState == PlayerStates.RunningToEdge, 120));
        Frames(run, 2);

        // the run to the next edge tore the rope off; it hangs from its grapple point
        Assert.False(rope.isAttachedToPlayer);
        Frames(run, 120);
        var grapple = ropeObject.GetParticlePosition(0);
        var loose = ropeObject.GetParticlePosition(ropeObject.ParticleCount - 1);
        Assert.True(loose.Y < grapple.Y - 3, $"the freed end {loose} does not hang below {grapple}");
        Assert.True(Vector3.Distance(loose, brain.Transform.Position) > 5);
        Assert.Single(ropes.SpawnedRopes); // no new rope until the next press
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_too_short_pull_back_starts_no_swing_and_a_longer_one_then_does()
    {
        using var run = new LevelRun(1);
        var brain = run.Brain!;
        Assert.True(Until(run, () => brain.myState == PlayerStates.WaitingAtEdge, 400));
        Press(run);
        Frames(run, 4); // a tap: less than a tenth of the pull-back
        Release(run);
        Frames(run, 30);
        Assert.Contains("Moved Distance too short", run.Lines);
        Assert.DoesNotContain(brain.myState, new[] { PlayerStates.Falling, PlayerStates.Swinging });
        Assert.Equal(0, brain.Landed_Platform!.ChunkNumberID);

        Press(run);
        Frames(run, 60);
        Release(run);
        Assert.True(Until(run, () => brain.myState == PlayerStates.Swinging, 120), $"no swing after a real pull-back: {brain.myState}");
    }
}
