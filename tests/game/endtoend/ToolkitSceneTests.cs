/*
 * Plays the toolkit pieces inside shipped scenes: the ragdoll and its rope colliders through a
 * missed jump on level 1, and the playground scene on its own. Both tests load a scene, check its
 * starting state, run it and then check that no problems were reported.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Autoplay;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.Ragdoll;
using Slingline.Platform.Ropes;

namespace Slingline.Game.Tests.EndToEnd;

public class ToolkitSceneTests
{
    [Fact]
    public void A_miss_kills_the_player_and_its_ragdoll_falls_limp_from_the_death_feedback()
    {
        using var run = ShippedLevel.Load(1);
        var ragdoll = run.World.FindFirst<RagdollController>()!;
        // Read before any frame has run, so this is the state the scene loads with; the rope
        // colliders below are looked for after one frame.
        Assert.All(ragdoll.muscles, m => Assert.Equal(1f, m.pinWeight));
        run.Frames(1);
        Assert.All(ragdoll.muscles, m => Assert.NotNull(m.rigidbody.GetComponent<RopeCollider>()));
        // With underPull the built-in player misses its jump, which brings about the death without
        // any scripted input.
        run.Autoplay(new Autoplayer { underPull = true });
        Assert.True(run.FramesUntil(() => run.Brain()?.PlayerDead == true, 3000));
        run.Frames(2);
        Assert.All(ragdoll.muscles, m =>
        {
            Assert.Equal(0f, m.pinWeight);
            Assert.Equal(0.15f, m.muscleWeight);
        });
        var head = ragdoll.muscles.First(m => m.target.Object.Name == "Head");
        var y = head.rigidbody.Position.Y;
        // a miss may die on the swing's way up: the body flies on with the swing's speed, and gravity turns it down
        Assert.True(run.FramesUntil(() => head.rigidbody.Velocity.Y < -1, 60), $"the limp body falls: {y} -> {head.rigidbody.Position.Y}, moving {head.rigidbody.Velocity}");
        Assert.False(head.target.Object.GetComponent<MeshRenderer>()!.Enabled); // the physical limbs are drawn now
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_playground_lies_past_the_levels_runs_clean_and_never_touches_the_progress()
    {
        using var run = ShippedLevel.Load("playground");
        Assert.Null(run.World.FindFirst<GameManager>());
        run.Frames(180);
        Assert.Empty(run.Problems);
        // Each load starts with a fresh data folder, so a settings file could only have come from
        // these 180 frames.
        Assert.False(File.Exists(run.DataFile("settings.json")));
        var ground = run.World.Find("Walker")!.GetComponent<Tov_GroundDetection>()!;
        Assert.True(ground.isGrounded);
        // Checks every point of every hanging rope, allowing it to sink 0.01 below the floor's
        // height of zero.
        foreach (var hanging in run.World.FindAll<Slingline.Game.Toolkit.Playground.HangingRope>())
            foreach (var p in hanging.rope!.Positions) Assert.True(p.Y > -0.01f, $"a rope passed through the floor at {p}");
        // The playground has no GameManager, so a level is loaded beside it to learn the last
        // level's index; run still answers for the playground.
        using var level = ShippedLevel.Load(1);
        Assert.True(GameManager.GameManagerInstance!.LastLevelIndex < run.BuildIndex());
    }
}
