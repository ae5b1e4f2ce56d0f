/*
 * Checks how PlayerAnimation turns the brain's state into animator parameters, particle rates,
 * camera framing and feedbacks. Tests either call Follow, which sets the state and runs the
 * animation's follow-up directly, or go through ChangePlayerState on the brain. Parameters and
 * rates are read straight after the change, and the animator's state one frame later, because the
 * controller needs that frame to react and uses up the triggers in it.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Animation;

namespace Slingline.Game.Tests.Player;

public class PlayerAnimationTests
{
    /// <summary>
    /// One row of the table: the state to enter, the framing before it, and what must hold right
    /// after the follow-up. AnimatorState is the exception, as it is checked one frame later.
    /// </summary>
    public record Case(
        PlayerStates State, bool FromSwingFraming, string[] Bools, string? Trigger,
        float Charge, float SpeedLines, string[] Played, bool SwingFramingAfter, string AnimatorState)
    {
        /// <summary>
        /// Gives each row a short name in the test output in place of the record's full field list.
        /// </summary>
        public override string ToString() => State.ToString();
    }

    static readonly string[] None = Array.Empty<string>();
    /// <summary>
    /// A switch of framing plays two feedbacks, the camera first and then "landed", even when the
    /// switch is to the swing framing.
    /// </summary>
    static readonly string[] ToSwing = { "swing camera", "landed" };
    static readonly string[] ToNormal = { "normal camera", "landed" };

    /// <summary>
    /// Rows that switch start from the opposite framing, so the change is visible: Idle starts in
    /// swing framing, plays ToNormal and ends with false. Rows that keep the framing expect no
    /// camera feedback, as with Dead, which starts and ends with true and plays just "death".
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new(PlayerStates.Idle, true, None, "Idle", 0, 0, ToNormal, false, CharacterStates.Idle),
        new(PlayerStates.Swinging, false, new[] { "Swinging" }, null, 0, 1, ToSwing, true, CharacterStates.Swing),
        new(PlayerStates.Falling, false, new[] { "Falling" }, null, 0, 0, ToSwing, true, CharacterStates.Fall),
        new(PlayerStates.Landed, true, None, "Landed", 0, 0, ToNormal, false, CharacterStates.Land),
        new(PlayerStates.RunningToEdge, true, new[] { "RunningForward" }, null, 0, 0, ToNormal, false, CharacterStates.Run),
        new(PlayerStates.WaitingAtEdge, false, new[] { "ReachedEdge" }, null, 0, 0, None, false, CharacterStates.WaitAtEdge),
        new(PlayerStates.PullingBack, false, new[] { "RunningBackward" }, null, 20, 0, None, false, CharacterStates.RunBackward),
        new(PlayerStates.Dead, true, None, "Death", 0, 0, new[] { "death" }, true, CharacterStates.Die),
        new(PlayerStates.WaitingAtStart, true, None, null, 0, 0, None, true, CharacterStates.Idle),
        new(PlayerStates.celebrate, false, None, "Dancing", 0, 0, None, false, CharacterStates.Dance),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_state_sets_its_parameters_effects_and_framing_and_the_character_shows_it(Case c)
    {
        using var f = new PlayerAnimationFixture();
        f.T.Frames(1);
        // every bool and both effects left on, so the resets show
        foreach (var b in new[] { "Falling", "Swinging", "RunningForward", "RunningBackward", "ReachedEdge" }) f.Animator.SetBool(b, true);
        f.Charge.rateOverTime = 7;
        f.Speed.rateOverDistance = 3;
        f.Anim.usingSwingingCamera = c.FromSwingFraming;

        f.Follow(c.State);

        // These checks have to come before the next frame, in which the controller takes the
        // triggers.
        Assert.Equal(c.Bools, f.BoolsSet);
        Assert.Equal(c.Trigger == null ? Array.Empty<string>() : new[] { c.Trigger }, f.TriggersSet);
        Assert.Equal(c.Charge, f.Charge.rateOverTime);
        Assert.Equal(c.SpeedLines, f.Speed.rateOverDistance);
        Assert.Equal(c.Played, f.Played);
        Assert.Equal(c.SwingFramingAfter, f.Anim.usingSwingingCamera);
        // the landing feedback of a framing switch plays where the player is
        Assert.All(f.Plays.Where(p => p.label == "landed"), p => Assert.Equal(f.Position, p.at));

        f.T.Frames(1);
        Assert.Equal(c.AnimatorState, f.Animator.CurrentStateName);
        Assert.Empty(f.TriggersSet); // the controller takes every trigger it is given
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void A_level_road_through_the_brain_switches_the_framing_only_between_ground_and_air()
    {
        using var f = new PlayerAnimationFixture();
        var grapple = f.T.Spawn("Grapple");
        f.World.CreateObject("Visual", grapple.Transform).AddComponent(new MeshRenderer { Enabled = false });
        f.T.Frames(1);

        var shown = new List<string>();
        var emission = new List<(float charge, float speed)>();
        // Records emission before the frame and the animator state after it, so both lists get one
        // entry per step in the order of the calls.
        void Go(PlayerStates s)
        {
            f.Brain.ChangePlayerState(s);
            emission.Add((f.Charge.rateOverTime, f.Speed.rateOverDistance));
            f.T.Frames(1);
            shown.Add(f.Animator.CurrentStateName);
        }

        Go(PlayerStates.Falling);
        Go(PlayerStates.Landed);
        f.Brain.CurrentGrapplePoint = grapple;
        Go(PlayerStates.RunningToEdge);
        Go(PlayerStates.WaitingAtEdge);
        Go(PlayerStates.PullingBack);
        Go(PlayerStates.Falling);
        Go(PlayerStates.Swinging);
        Go(PlayerStates.Landed);

        // Four switches with two feedbacks each: the first fall, the landing, the second fall and
        // the last landing. The run to the edge, the pull-back and the swing play nothing, because
        // the framing already fits.
        Assert.Equal(new[] { "swing camera", "landed", "normal camera", "landed", "swing camera", "landed", "normal camera", "landed" }, f.Played);
        Assert.Equal(new[] { CharacterStates.Fall, CharacterStates.Land, CharacterStates.Run, CharacterStates.WaitAtEdge,
            CharacterStates.RunBackward, CharacterStates.Fall, CharacterStates.Swing, CharacterStates.Land }, shown);
        Assert.Equal(new (float, float)[] { (0, 0), (0, 0), (0, 0), (0, 0), (20, 0), (0, 0), (0, 1), (0, 0) }, emission);
        // falling into the swing keeps the framing but hands the pose from "Falling" to "Swinging"
        Assert.False(f.Animator.GetBool("Falling"));
        Assert.Empty(f.T.Errors);
    }

    [Fact]
    public void Charge_and_speed_lines_actually_emit_only_in_their_states()
    {
        using var f = new PlayerAnimationFixture();
        f.T.Frames(1);

        f.Follow(PlayerStates.PullingBack);
        f.T.Seconds(0.5f);
        Assert.InRange(f.Charge.particleCount, 8, 12); // 20 a second
        f.Follow(PlayerStates.Swinging);
        // The speed lines emit by distance, so the player is moved by hand: 30 frames of 0.5 make
        // the 15 units.
        for (int i = 0; i < 30; i++)
        {
            f.Player.Transform.Position += new Vector3(0, 0, 0.5f);
            f.T.Frames(1);
        }
        Assert.InRange(f.Speed.particleCount, 13, 16); // one per unit over 15 units
        f.T.Seconds(1.1f); // past every particle's one-second life
        Assert.Equal(0, f.Charge.particleCount); // none followed the pull-back
        Assert.Equal(0, f.Speed.particleCount); // standing still lays no lines
    }

    [Fact]
    public void Death_plays_the_death_feedback_and_nothing_after_it_reaches_the_animation()
    {
        using var f = new PlayerAnimationFixture();
        var ends = new AnnouncedEnds(f.Brain);
        f.Brain.ChangePlayerState(PlayerStates.Swinging);
        f.T.Frames(1);
        // Drops the feedbacks of the switch into the swing, so the list checked below starts with
        // the death.
        f.Plays.Clear();

        f.Brain.ChangePlayerState(PlayerStates.Dead);
        f.T.Frames(1);
        // Both requests come after death and must have no effect: no landing or celebration
        // feedback, no other pose, and no second ending announced.
        f.Brain.ChangePlayerState(PlayerStates.Landed);
        f.Brain.ChangePlayerState(PlayerStates.celebrate);
        f.T.Seconds(2);

        Assert.Equal(new[] { "death" }, f.Played);
        Assert.Equal(CharacterStates.Die, f.Animator.CurrentStateName);
        Assert.True(f.Anim.usingSwingingCamera); // death keeps the framing it had
        Assert.Equal(new[] { "died" }, ends.Heard);
    }

    [Fact]
    public void A_missing_effect_stops_the_follow_up_with_an_error_naming_it()
    {
        using var f = new PlayerAnimationFixture();
        f.T.Frames(1);
        // A second PlayerAnimation on the same player with none of its effects assigned. The
        // fixture's own one is complete and would not fail.
        var bare = new PlayerAnimation();
        f.Player.AddComponent(bare);

        // Sets the field directly rather than through ChangePlayerState, so the follow-up under
        // test is the one called on the bare component.
        f.Brain.myState = PlayerStates.Falling;
        var e = Assert.Throws<InvalidOperationException>(bare.ChangeAnimationState);
        Assert.Contains("ChargeFX", e.Message);
        Assert.Contains("Player", e.Message);
    }
}
