using Slingline.Game.Player;
using Slingline.Platform;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>What the player sees of the character while it waits at the edge.</summary>
public class CameraFramingTests
{
    [Fact]
    public void The_camera_stays_well_behind_the_character_its_own_limbs_never_push_it_in()
    {
        using var run = ShippedLevel.Load(1);
        var brain = run.Brain()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400), $"never waited at the edge: {brain.myState}");
        run.Frames(60); // the camera's damping settles
        var camera = run.World.FindFirst<Camera>()!;
        // the framing puts it about ten units back; the limbs' colliders used to pull it into the head
        var distance = (camera.Transform.Position - brain.Transform.Position).Length();
        Assert.True(distance > 6, $"the camera is {distance:0.0} units from the character");
    }
}
