using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;
using Slingline.Platform.Ropes;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>One jump of the first shipped level, driven by a scripted pointer as a person would.</summary>
public class JumpCycleTests
{
    static readonly Vector2 Pointer = new(270, 600);

    static TestWorld Level(int buildIndex = 1)
    {
        var run = ShippedLevel.Load(buildIndex);
        run.PointerPosition = Pointer;
        return run;
    }

    [Fact]
    public void Land_run_press_pull_back_release_swing_land_and_tear_the_rope_off()
    {
        using var run = Level();
        var brain = run.Brain()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400), $"never waited at the edge: {brain.myState}");
        Assert.Equal(0, brain.Landed_Platform!.ChunkNumberID);
        var edge = brain.Transform.Position;

        run.PointerDown();
        run.Frames(2);
        var ropes = run.World.FindFirst<RopeBrain>()!;
        var rope = Assert.Single(ropes.SpawnedRopes);
        var ropeObject = run.World.FindAll<Slingline.Platform.Ropes.Rope>().Single();
        Assert.Equal("Rope transform 0", ropeObject.Name);
        Assert.Single(run.Lines, "rope created");

        run.Frames(50); // held: pulled back along -z, the rope stretches
        Assert.Equal(PlayerStates.PullingBack, brain.myState);
        Assert.True(brain.Transform.Position.Z < edge.Z - 5, $"not pulled back: {brain.Transform.Position}");
        Assert.True(ropeObject.CalculateLength() > 5);
        // the first level's tutorial holds the swing back until the pull-back reaches its limit
        var movement = brain.GetComponent<PlayerMovement>()!;
        Assert.True(run.FramesUntil(() => !movement.CustomDontAllowSwing, 200));

        run.PointerUp();
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.Swinging, 120));
        Assert.True(run.FramesUntil(() => brain.Landed_Platform?.ChunkNumberID == 1, 600), $"did not land on chunk 1: {brain.myState} at {brain.Transform.Position}");
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.RunningToEdge, 120));
        run.Frames(2);

        // the run to the next edge tore the rope off; it hangs from its grapple point
        Assert.False(rope.isAttachedToPlayer);
        var grapple = ropeObject.GetParticlePosition(0);
        Vector3 Loose() => ropeObject.GetParticlePosition(ropeObject.ParticleCount - 1);
        // flung off, it swings for a while before it hangs
        Assert.True(run.FramesUntil(() => Loose().Y < grapple.Y - 3, 600), $"the freed end {Loose()} does not hang below {grapple}");
        var loose = Loose();
        Assert.True(Vector3.Distance(loose, brain.Transform.Position) > 5);
        Assert.Single(ropes.SpawnedRopes); // no new rope until the next press
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_too_short_pull_back_starts_no_swing_and_a_longer_one_then_does()
    {
        // level 2: on level 1 the tutorial also holds back a swing short of its limit
        using var run = Level(2);
        var brain = run.Brain()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400));
        run.PointerDown();
        run.Frames(4); // a tap: less than a tenth of the pull-back
        run.PointerUp();
        run.Frames(30);
        Assert.Contains("Moved Distance too short", run.Lines);
        Assert.DoesNotContain(brain.myState, new[] { PlayerStates.Falling, PlayerStates.Swinging });
        Assert.Equal(0, brain.Landed_Platform!.ChunkNumberID);

        run.PointerDown();
        run.Frames(60);
        run.PointerUp();
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.Swinging, 120), $"no swing after a real pull-back: {brain.myState}");
    }
}
