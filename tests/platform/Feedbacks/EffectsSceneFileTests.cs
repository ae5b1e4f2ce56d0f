/*
 * Loads a small level scene from JSON text into a test world and checks that the values arrive on
 * the live components. Tuning fields are matched by name, enums by their member names, and
 * references by object path plus component type. The single test reads the text once, picks the
 * objects out of the returned roots, then compares fields and object identities. No frame is run,
 * so what it sees is the state straight after loading.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.CameraRig;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Feedbacks;

public class EffectsSceneFileTests
{
    // how a level scene sets these components up: tuning fields by name, references by path
    const string Scene = """
    {
      "objects": [
        {
          "name": "Player",
          "components": [ { "type": "FeedbackPlayer", "feedbacks": [ {"ref": "Player", "component": "ParticlesFeedback"}, {"ref": "Player", "component": "CameraSwitchFeedback"} ] },
                          { "type": "ParticlesFeedback", "InitialDelay": 0.2, "TimeScaleMode": "Unscaled", "MoveToPosition": true, "Particles": {"ref": "Player/Speed Lines", "component": "ParticleSystem"} },
                          { "type": "CameraSwitchFeedback", "Target": {"ref": "Swing Cam", "component": "VirtualCamera"}, "BlendTime": 0.4 } ],
          "children": [
            { "name": "Speed Lines",
              "components": [ { "type": "ParticleSystem", "rateOverTime": 0, "rateOverDistance": 1, "simulationSpace": "World", "shape": "Sphere",
                                "startColor": "#FF8000FF", "bursts": [ { "time": 0, "count": 12, "cycles": 2, "interval": 0.1 } ] } ] }
          ]
        },
        {
          "name": "Swing Cam",
          "components": [ { "type": "VirtualCamera", "Priority": 5, "Follow": {"ref": "Player"} },
                          { "type": "FollowBody", "followOffset": [0, 4, -9], "bindingMode": "TargetYaw" } ]
        }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_sets_up_players_feedbacks_particles_and_cameras_by_field_name()
    {
        using var t = new TestWorld();
        // Roots come back in text order: Player is 0 and Swing Cam is 1. Player refers to Swing
        // Cam before the text has defined it, so references can be resolved only once the later
        // objects exist.
        var roots = SceneFile.ReadText(t.World, Scene);
        var player = roots[0];
        var fb = player.GetComponent<FeedbackPlayer>()!;
        var particles = player.GetComponent<ParticlesFeedback>()!;
        var ps = player.Transform.Find("Speed Lines")!.Object.GetComponent<ParticleSystem>()!;
        var vcam = roots[1].GetComponent<VirtualCamera>()!;

        Assert.Equal(new Feedback[] { particles, player.GetComponent<CameraSwitchFeedback>()! }, fb.feedbacks);
        Assert.Same(ps, particles.Particles);
        Assert.Equal(FeedbackTimeScale.Unscaled, particles.TimeScaleMode);
        Assert.Equal(0.2f, particles.InitialDelay);
        Assert.Equal(ParticleSimulationSpace.World, ps.simulationSpace);
        // Pins the JSON burst keys to the constructor order: time 0, count 12, cycles 2, interval
        // 0.1. Assert.Single also fails if the burst is added twice.
        Assert.Equal(new ParticleBurst(0, 12, 2, 0.1f), Assert.Single(ps.bursts));
        Assert.Equal(1f, ps.startColor.R);
        Assert.Same(vcam, player.GetComponent<CameraSwitchFeedback>()!.Target);
        Assert.Same(player.Transform, vcam.Follow);
        // Body is not named in the scene text; the camera has to pick up the FollowBody that sits
        // on its own object.
        Assert.Equal(new Vector3(0, 4, -9), vcam.Body!.followOffset);
        Assert.Equal(FollowBinding.TargetYaw, vcam.Body.bindingMode);
    }
}
