/*
 * Runs cameras, an animated character, particles, a trail and feedbacks together and checks that
 * their frames allocate nothing on the test's thread. Run moves the player, triggers feedbacks at
 * intervals and steps the world. A first stretch warms the scene up, and a second one is measured
 * between two readings of the allocation counter.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Feedbacks;

public class EffectsSteadyStateTests
{
    [Fact]
    public void A_running_scene_of_cameras_character_effects_and_feedbacks_allocates_nothing_per_frame()
    {
        using var t = new TestWorld();
        t.Spawn("Main Camera", new Camera(), new CameraBrain());
        var player = t.Spawn("Player");
        var walking = new AnimatorController();
        walking.AddState("Stand");
        walking.AddState("Walk", 0.5f);
        walking.AddAnyStateTransition("Walk", AnimatorCondition.If("Walking"));
        var character = TestCharacter.Build(t.World, player.Transform, walking);
        var vcam = t.Spawn("Vcam", new VirtualCamera { Follow = player.Transform, LookAt = player.Transform });
        vcam.AddComponent<FollowBody>();
        vcam.AddComponent<CameraAim>();
        vcam.AddComponent(new CameraNoise { amplitudeGain = 1 });
        t.World.CreateObject("Speed Lines", player.Transform)
            .AddComponent(new ParticleSystem { rateOverTime = 100, rateOverDistance = 5, simulationSpace = ParticleSimulationSpace.World });
        t.World.CreateObject("Trail", player.Transform).AddComponent(new TrailRenderer());
        var feedbacks = new FeedbackPlayer();
        var fo = t.Spawn("Landed FB", feedbacks);
        fo.AddComponent(new ScalePunchFeedback { InitialDelay = 0.1f });
        fo.AddComponent(new CameraShakeFeedback());
        var bar = new FeedbackProgressBar();
        t.Spawn("Bar", bar);

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The steady move gives the distance-based particles, the trail and the following
                // camera something to do in each frame.
                player.Transform.Position += new Vector3(0, 0, 0.1f);
                // Triggers on frames 0, 20, 40, 60 and 80 of the measured stretch, so starting a
                // feedback is held to zero allocation too, not just letting it run.
                if (i % 20 == 0)
                {
                    feedbacks.PlayFeedbacks(player.Transform.Position, 1);
                    bar.UpdateBar01(i / 100f);
                }
                t.Frames(1);
            }
        }

        Run(60);
        // Set before the first reading, so the call itself is not measured but the change from
        // Stand to Walk falls in the measured frames.
        character.animator!.SetBool("Walking", true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
