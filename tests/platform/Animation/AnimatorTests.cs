/*
 * Checks how an Animator moves between states as its parameters are set and frames pass, and what
 * a copied animator shares with its template. Most tests use the small controller from Small,
 * spawned by Make in a world with 0.1 s frames, and compare the current state, the normalized time
 * and the list of recorded changes. Parameters are set between frames and transitions are taken
 * when a frame runs, whereas Play acts at once.
 */
using Slingline.Platform;
using Slingline.Platform.Animation;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The listener is attached before spawning so that it also hears the entry into the first
    /// state, recorded as "&gt;Idle" with an empty previous name. Callers must dispose the returned
    /// world.
    /// </summary>
    static (TestWorld t, Animator a, List<string> changes) Make(AnimatorController c)
    {
        var t = new TestWorld { FrameTime = 0.1f };
        var a = new Animator { controller = c };
        var changes = new List<string>();
        a.StateChanged += (from, to) => changes.Add($"{from}>{to}");
        t.Spawn("Character", a);
        return (t, a, changes);
    }

    /// <summary>
    /// Idle is added first and is the starting state, as no default is named. The any-state
    /// transitions lead to Land and Run; Hurt can be reached only from Idle, which lets a test
    /// leave a trigger waiting. The clone test uses this controller too.
    /// </summary>
    internal static AnimatorController Small()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState("Run", 0.5f);
        c.AddState("Land", 0.4f, loop: false);
        c.AddState("Hurt");
        c.AddAnyStateTransition("Land", AnimatorCondition.Trigger("Landed"));
        c.AddAnyStateTransition("Run", AnimatorCondition.If("Running"));
        c.AddTransition("Run", "Idle", AnimatorCondition.IfNot("Running"));
        c.AddTransition("Idle", "Hurt", AnimatorCondition.Trigger("Hit")); // only from Idle
        // This transition has no condition and depends on time alone: Land is still playing at
        // 0.75 of its length and is left once 1.0 is reached.
        c.AddTransition("Land", "Idle").HasExitTime = true;
        return c;
    }

    [Fact]
    public void Bools_move_through_any_state_and_state_transitions_in_the_frame_they_are_set()
    {
        var (t, a, changes) = Make(Small());
        using var _ = t;
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("Running", true);
        t.Frames(1);
        Assert.Equal("Run", a.CurrentStateName);
        t.Frames(3);
        Assert.Equal("Run", a.CurrentStateName); // an any-state transition does not re-enter its own state
        // Three frames of 0.1 s in a state of 0.5 s give 0.6. Re-entering Run while Running is
        // still true would have restarted the time.
        Assert.Equal(0.6f, a.NormalizedTime, 3);
        a.SetBool("Running", false);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(new[] { ">Idle", "Idle>Run", "Run>Idle" }, changes);
        Assert.Equal("Run", a.PreviousStateName);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var (t, a, changes) = Make(Small());
        using var _ = t;
        a.SetTrigger("Landed");
        t.Frames(1);
        Assert.Equal("Land", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Landed"));
        t.Frames(3);
        Assert.Equal("Land", a.CurrentStateName); // no second landing from the same trigger
        // The frame that enters Land adds no time, so three more frames make 0.3 s of 0.4 s, or
        // 0.75; the fourth completes the state.
        Assert.Equal(0.75f, a.NormalizedTime, 3);
        t.Frames(1);
        Assert.Equal("Idle", a.CurrentStateName);  // exit time reached
        Assert.Single(changes, c => c == "Idle>Land");
    }

    [Fact]
    public void A_trigger_no_transition_can_take_waits_until_one_can()
    {
        var (t, a, _) = Make(Small());
        using var __ = t;
        a.SetBool("Running", true);
        t.Frames(1);
        a.SetTrigger("Hit"); // only Idle leads to Hurt
        t.Frames(2);
        Assert.Equal("Run", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Hit"));
        a.SetBool("Running", false);
        // Two frames leave room for both steps, Run to Idle and then Idle to Hurt, where the
        // waiting trigger is finally used up.
        t.Frames(2);
        Assert.Equal("Hurt", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Hit"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_name_is_reported_and_ignored()
    {
        var (t, a, changes) = Make(Small());
        using var _ = t;
        // No frame runs in this test: Play changes the state immediately, and its second argument
        // is the normalized time to start from.
        a.Play("Land", 0.5f);
        Assert.Equal("Land", a.CurrentStateName);
        Assert.Equal(0.5f, a.NormalizedTime, 4);
        a.Play("Jump");
        Assert.Equal("Land", a.CurrentStateName);
        Assert.Contains(t.LinesOf(LogType.Warning), l => l.Contains("no state named 'Jump'") && l.Contains("'Character'"));
        Assert.Equal(new[] { ">Idle", "Idle>Land" }, changes);
    }

    /// <summary>
    /// With no controller, no transition uses up the trigger, so it survives the frames until
    /// ConsumeTrigger takes it. That call answers true once and then false.
    /// </summary>
    [Fact]
    public void Without_a_controller_the_parameters_still_work()
    {
        using var t = new TestWorld();
        var a = new Animator();
        t.Spawn("Bare", a);
        a.SetBool("Falling", true);
        a.SetTrigger("Death");
        t.Frames(2);
        Assert.True(a.GetBool("Falling"));
        Assert.True(a.ConsumeTrigger("Death"));
        Assert.False(a.ConsumeTrigger("Death"));
        Assert.Equal("", a.CurrentStateName);
    }
}

public class AnimatorCloneTests
{
    /// <summary>
    /// Writes on either side after copying must stay on that side, for parameters, triggers and
    /// listeners alike.
    /// </summary>
    [Fact]
    public void A_copied_animator_keeps_the_template_values_but_its_own_parameters_state_and_listeners()
    {
        using var t = new TestWorld();
        var template = t.World.CreateDetached("Player");
        var original = new Animator { controller = AnimatorTests.Small() };
        template.AddComponent(original);
        original.SetBool("Running", true);
        int heard = 0;
        original.ParameterChanged += _ => heard++;

        var copy = t.World.Instantiate(template).GetComponent<Animator>()!;
        Assert.True(copy.GetBool("Running"));
        copy.SetBool("Running", false);
        copy.SetTrigger("Landed");
        Assert.True(original.GetBool("Running"));
        Assert.False(original.IsTriggerSet("Landed"));
        Assert.Equal(0, heard); // the copy's writes do not reach the template's listener
        original.SetBool("Hit", true);
        Assert.Equal(1, heard);
        Assert.False(copy.GetBool("Hit"));
        // The copy has its own Landed trigger and the shared controller's transitions, so one
        // frame takes it to Land.
        t.Frames(1);
        Assert.Equal("Land", copy.CurrentStateName);
    }
}
