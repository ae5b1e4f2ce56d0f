/*
 * Checks the shipped Runner animator definition by loading it from the content folder and playing
 * it on an animator in a test world. Each test gets a fresh world and animator from Make, sets
 * parameters or plays a state, steps frames of 0.1 s and reads CurrentStateName. The caller owns
 * the world and must dispose it.
 */
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Game.Tests.Player;

/// <summary>The player's character controller as the game ships it, read from its content file.</summary>
public class RunnerControllerTests
{
    public static AnimatorController Load(World world)
        => AnimatorControllerFile.Read(world, System.IO.Path.Combine(TestWorld.RepoContent, "animators", "Runner.json"), "Runner");

    /// <summary>
    /// The animator is spawned before it is returned, so its start state can be read without
    /// stepping a frame.
    /// </summary>
    static (TestWorld t, Animator a) Make()
    {
        var t = new TestWorld { FrameTime = 0.1f };
        var a = new Animator { controller = Load(t.World) };
        t.Spawn("Character", a);
        return (t, a);
    }

    [Fact]
    public void The_file_names_every_state_the_poses_draw_and_starts_at_idle()
    {
        var (t, a) = Make();
        using var _ = t;
        Assert.Equal(CharacterStates.All, a.controller!.States.Select(s => s.Name));
        Assert.Equal(CharacterStates.Idle, a.CurrentStateName);
    }

    // the parameters the player's state follow-up writes, and the state they should show
    [Theory]
    [InlineData("RunningForward", null, CharacterStates.Run)]
    [InlineData("RunningBackward", null, CharacterStates.RunBackward)]
    [InlineData("ReachedEdge", null, CharacterStates.WaitAtEdge)]
    [InlineData("Falling", null, CharacterStates.Fall)]
    [InlineData("Swinging", null, CharacterStates.Swing)]
    [InlineData(null, "Landed", CharacterStates.Land)]
    [InlineData(null, "Death", CharacterStates.Die)]
    [InlineData(null, "Dancing", CharacterStates.Dance)]
    [InlineData(null, "Idle", CharacterStates.Idle)]
    public void The_character_controller_shows_the_state_of_each_parameter(string? flag, string? trigger, string expected)
    {
        var (t, a) = Make();
        using var __ = t;
        a.Play(CharacterStates.Run); // start somewhere else than most targets
        if (flag != null)
        {
            // Cleared before the flag is set, so the RunningForward row ends with true and the
            // other flag rows with only their own flag set.
            a.SetBool("RunningForward", false);
            a.SetBool(flag, true);
        }
        if (trigger != null) a.SetTrigger(trigger);
        t.Frames(1);
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void The_character_lands_then_settles_to_idle_and_a_death_wins_over_a_bool_left_set()
    {
        var (t, a) = Make();
        using var __ = t;
        a.SetTrigger("Landed");
        t.Frames(1);
        Assert.Equal(CharacterStates.Land, a.CurrentStateName);
        // Five more frames add 0.5 s, and with no further parameter set the landing has given way
        // to idle.
        t.Frames(5);
        Assert.Equal(CharacterStates.Idle, a.CurrentStateName);

        a.SetBool("Falling", true);
        a.SetTrigger("Death");
        t.Frames(1);
        Assert.Equal(CharacterStates.Die, a.CurrentStateName);
        a.SetBool("Falling", false);
        // Three seconds with both parameters gone: nothing leads out of the death state.
        t.Frames(30);
        Assert.Equal(CharacterStates.Die, a.CurrentStateName);
        Assert.Equal(1f, a.NormalizedTime, 4); // a one-shot holds at its end
    }
}
