/*
 * Checks that the procedural character takes a recognisable shape in every animation state. Make
 * builds the character in a world of its own, Show plays a state for a given time, and Capture
 * copies the positions of hands, feet and head at that moment. The shapes are judged by loose
 * bounds and by comparing body parts with one another, so poses can be tuned without breaking the
 * tests as long as they still read the same.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

public class ProceduralCharacterTests
{
    /// <summary>
    /// A copy of the values at one moment. The transforms go on changing, so two moments can be
    /// compared only if the earlier one was stored.
    /// </summary>
    sealed class Still
    {
        public Vector3 HandL, HandR, ShoulderL, ShoulderR, FootL, FootR, Head, Up, Forward;
        public float PoseY, ScaleY;
    }

    /// <summary>
    /// Without poses the character gets no CharacterPoses component and has nothing to tell its
    /// states apart. The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld t, ProceduralCharacter c) Make(bool poses = true)
    {
        var t = new TestWorld();
        var holder = t.Spawn("Player");
        var c = TestCharacter.Build(t.World, holder.Transform, RunnerControllerTests.Load(t.World));
        if (poses) c.Object.AddComponent<CharacterPoses>();
        return (t, c);
    }

    /// <summary>
    /// Limbs are read in world space, so a lean or turn of the body counts. Height and scale of the
    /// pose are local, which keeps a hop or a squash apart from the place where the character
    /// stands.
    /// </summary>
    static Still Capture(ProceduralCharacter c)
    {
        Vector3 At(string path) => c.Transform.Find(path)!.Position;
        var pose = c.Transform.Find("Pose")!;
        return new Still
        {
            HandL = At("Pose/ArmL/Hand"), HandR = At("Pose/ArmR/Hand"),
            ShoulderL = At("Pose/ArmL"), ShoulderR = At("Pose/ArmR"),
            FootL = At("Pose/LegL/Foot"), FootR = At("Pose/LegR/Foot"),
            Head = At("Pose/Head"), Up = pose.Up, Forward = pose.Forward,
            PoseY = pose.LocalPosition.Y, ScaleY = pose.LocalScale.Y,
        };
    }

    /// <summary>
    /// Jumps straight to the state and then lets time pass in frames of 1/60 s. The count is
    /// rounded: 0.125 s is 7.5 frames, which becomes 8, and 1/60 s becomes 1.
    /// </summary>
    static Still Show(TestWorld t, ProceduralCharacter c, string state, float seconds)
    {
        c.animator!.Play(state);
        t.Frames((int)MathF.Round(seconds * 60));
        return Capture(c);
    }

    [Fact]
    public void The_builder_makes_a_standing_character_with_its_parts_and_a_driven_animator()
    {
        var (t, c) = Make();
        // The discard-like name keeps the world alive until the end of the method and then
        // disposes it.
        using var _ = t;
        Assert.NotNull(c.animator);
        Assert.Equal(CharacterStates.Idle, c.animator!.CurrentStateName);
        Assert.Equal(8, c.Object.GetComponentsInChildren<MeshRenderer>().Count);
        t.Frames(1);
        var s = Capture(c);
        Assert.True(s.Head.Y > 1.4f && s.Head.Y < 1.9f);
        Assert.InRange(s.FootL.Y, -0.05f, 0.05f);
        Assert.True(s.HandL.Y < s.ShoulderL.Y - 0.5f); // arms hang down at rest
    }

    [Fact]
    public void Each_state_has_a_shape_of_its_own_in_a_single_frame()
    {
        var (t, c) = Make();
        using var _ = t;

        var run = Show(t, c, CharacterStates.Run, 0.125f);
        // The moment is picked within the stride. At another point of the cycle the feet pass each
        // other and the distance would be small.
        Assert.True(MathF.Abs(run.FootL.Z - run.FootR.Z) > 0.6f, "run: legs apart along the way");
        Assert.True(run.Up.Z > 0.15f, "run: leaning forward");

        var back = Show(t, c, CharacterStates.RunBackward, 0.2f);
        // Up is a unit vector, so its Z part is the sine of the lean: -0.25 is about 14 degrees
        // backwards, and the 0.15 of the run about 9 degrees forwards.
        Assert.True(back.Up.Z < -0.25f, "running backwards: leaning back");
        Assert.True(back.HandL.Z > back.ShoulderL.Z + 0.45f && back.HandR.Z > back.ShoulderR.Z + 0.45f, "running backwards: reaching ahead");

        var wait = Show(t, c, CharacterStates.WaitAtEdge, 0.3f);
        Assert.True(wait.HandR.Z > wait.ShoulderR.Z + 0.45f, "waiting: the rope hand reaches ahead");
        Assert.True(MathF.Abs(wait.HandL.X - wait.ShoulderL.X) < 0.2f && wait.HandL.Y < wait.ShoulderL.Y - 0.45f, "waiting: the other arm hangs at the side, not a T-pose");
        Assert.True(MathF.Abs(wait.FootL.Z - wait.FootR.Z) > 0.15f, "waiting: one foot forward");

        var fall = Show(t, c, CharacterStates.Fall, 0.2f);
        Assert.True(fall.HandL.Y > fall.ShoulderL.Y + 0.3f && fall.HandR.Y > fall.ShoulderR.Y + 0.3f, "fall: arms up");
        Assert.True(fall.HandR.X - fall.HandL.X > 1.0f, "fall: arms spread");

        var swing = Show(t, c, CharacterStates.Swing, 0.2f);
        Assert.True(swing.HandL.Y > swing.Head.Y && swing.HandR.Y > swing.Head.Y, "swing: hands above the head");
        Assert.True(swing.HandR.X - swing.HandL.X < 0.9f, "swing: hands together on the rope");
        Assert.True(swing.FootL.Y > 0.3f && swing.FootR.Y > 0.3f, "swing: legs tucked");

        // Looked at after one frame, so the squash has to be there at once and must not be faded
        // in.
        var land = Show(t, c, CharacterStates.Land, 1 / 60f);
        Assert.True(land.ScaleY < 0.75f, "land: squashed");

        var die = Show(t, c, CharacterStates.Die, 0.6f);
        // More than 0.95 along X means the body's axis is within about 18 degrees of lying flat.
        // The absolute value accepts either side.
        Assert.True(MathF.Abs(die.Up.X) > 0.95f, "die: lying on its side");
        Assert.True(die.Head.Y < 0.6f, "die: head down on the ground");

        var dance = Show(t, c, CharacterStates.Dance, 0.25f);
        Assert.True(dance.PoseY > 0.25f, "dance: off the ground");
        Assert.True(dance.HandL.Y > dance.ShoulderL.Y && dance.HandR.Y > dance.ShoulderR.Y, "dance: arms up");
        // A quarter of a second later the facing must differ by more than 45 degrees, which a
        // slight sway could not reach.
        t.Frames(15);
        Assert.True(Mathx.Angle(dance.Forward, Capture(c).Forward) > 45, "dance: spinning");

        // Idle comes last on the same character, after lying down and spinning, so it also shows
        // that no tilt from the earlier states is left behind.
        var idle = Show(t, c, CharacterStates.Idle, 0.3f);
        Assert.True(idle.HandL.Y < idle.ShoulderL.Y - 0.5f && MathF.Abs(idle.FootL.Z - idle.FootR.Z) < 0.05f, "idle: standing");
        Assert.True(idle.Up.Y > 0.99f, "idle: upright");
    }

    [Fact]
    public void Without_a_pose_table_the_character_stands_at_rest_in_every_state()
    {
        var (t, c) = Make(poses: false);
        using var _ = t;
        var rest = Show(t, c, CharacterStates.Idle, 0.1f);
        var run = Show(t, c, CharacterStates.Run, 0.6f);
        // Exact equality is intended: with no pose table the state must not move a limb at all,
        // even after a longer time in Run.
        Assert.Equal(rest.FootL, run.FootL);
        Assert.Equal(rest.HandR, run.HandR);
        Assert.Equal(CharacterPose.Rest.Scale, c.CurrentPose.Scale);
    }

    [Fact]
    public void A_transition_cross_fades_from_the_pose_shown_instead_of_snapping()
    {
        var (t, c) = Make();
        using var _ = t;
        t.Frames(2);
        var standing = Capture(c);
        c.animator!.SetBool("Swinging", true); // the controller fades into the swing over 0.15 s
        // Three frames are 0.05 s, a third of the fade. The hand must have left its place but
        // still be below the head, so both a snap and a fade that does not start are caught.
        t.Frames(3);
        var midway = Capture(c);
        Assert.True(midway.HandL.Y > standing.HandL.Y + 0.2f);
        Assert.True(midway.HandL.Y < standing.Head.Y);
        // With these ten, 13 frames or about 0.22 s have passed, which is longer than the fade of
        // 0.15 s.
        t.Frames(10);
        Assert.True(Capture(c).HandL.Y > standing.Head.Y);
    }
}
