/*
 * Pins down how a FeedbackPlayer finds, initialises, plays, delays and stops its feedbacks, and
 * how it copes with broken or missing ones. Small recording feedbacks stand in for real effects:
 * Probe writes each play and stop to a shared log, and Counter keeps plain counts for the copy
 * test. Because Probe entries include the frame number, one string comparison checks order,
 * arguments and timing together.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Feedbacks;

public class FeedbackPlayerTests
{
    sealed class Probe : Feedback
    {
        public readonly List<string> Log;
        public Probe(List<string> log, string label) { Log = log; Label = label; }
        public Probe() : this(new List<string>(), "") { }
        public int Inits;
        public FeedbackPlayer? InitOwner;
        public bool Throw;
        protected override void CustomInitialization(FeedbackPlayer? owner) { Inits++; InitOwner = owner; }
        protected override void CustomPlayFeedback(Vector3 position, float intensity)
        {
            if (Throw) throw new InvalidOperationException("broken effect");
            Log.Add($"{Label} {position.X} {intensity} @{World.Time.FrameCount}");
        }
        protected override void CustomStopFeedback(Vector3 position, float intensity) => Log.Add($"{Label} stop");
    }

    /// <summary>
    /// The object sits at X 7 so that a play without arguments is recognisable in the log: the
    /// player falls back to its own position and intensity 1. Component order follows the labels,
    /// and the probes share one log.
    /// </summary>
    static (TestWorld t, FeedbackPlayer player, List<string> log) Make(params string[] labels)
    {
        var t = new TestWorld { FrameTime = 0.1f };
        var log = new List<string>();
        var player = new FeedbackPlayer();
        var o = t.Spawn("FB", player);
        o.Transform.Position = new Vector3(7, 0, 0);
        foreach (var l in labels) o.AddComponent(new Probe(log, l));
        return (t, player, log);
    }

    [Fact]
    public void Plays_the_listed_feedbacks_in_order_with_the_position_and_intensity_given()
    {
        var (t, player, log) = Make("a", "b", "c");
        using var _ = t;
        player.PlayFeedbacks(new Vector3(3, 0, 0), 0.5f);
        Assert.Equal(new[] { "a 3 0.5 @0", "b 3 0.5 @0", "c 3 0.5 @0" }, log);
        log.Clear();
        player.PlayFeedbacks();
        Assert.Equal(new[] { "a 7 1 @0", "b 7 1 @0", "c 7 1 @0" }, log);

        // a list set up in the scene wins over the found order
        var probes = player.Object.GetComponents<Probe>();
        // Reversed order and a missing b show that the list replaces the search result rather than
        // being merged with it.
        player.feedbacks = new List<Feedback> { probes[2], probes[0] };
        log.Clear();
        player.PlayFeedbacks();
        Assert.Equal(new[] { "c 7 1 @0", "a 7 1 @0" }, log);
    }

    [Fact]
    public void The_found_list_takes_children_in_order_but_not_the_children_of_another_player()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var player = new FeedbackPlayer();
        // Expected order is depth first: own object, child, then grandchild. The probe under Other
        // is left out because that object has a player of its own.
        var root = t.Spawn("FB", player, new Probe(log, "root"));
        var child = t.World.CreateObject("Child", root.Transform);
        child.AddComponent(new Probe(log, "child"));
        var grandchild = t.World.CreateObject("Grandchild", child.Transform);
        grandchild.AddComponent(new Probe(log, "grandchild"));
        var other = t.World.CreateObject("Other", root.Transform);
        other.AddComponent(new FeedbackPlayer());
        other.AddComponent(new Probe(log, "other"));

        t.Frames(1); // auto-initialisation on the first frame
        Assert.True(player.IsInitialized);
        Assert.Equal(new[] { "root", "child", "grandchild" }, player.Feedbacks.Select(f => f.Label));
        Assert.All(player.Feedbacks, f => Assert.Same(player, ((Probe)f).InitOwner));
    }

    [Fact]
    public void Initialises_once_before_the_first_play_when_played_early()
    {
        var (t, player, _) = Make("a");
        using var __ = t;
        var probe = player.Object.GetComponent<Probe>()!;
        // No frame has run yet, so the play itself has to initialise. The two frames after it
        // would raise the count to 2 if the automatic initialisation did not check for that.
        player.PlayFeedbacks();
        t.Frames(2);
        Assert.Equal(1, probe.Inits);
        Assert.Same(player, probe.Owner);
    }

    [Fact]
    public void Delays_run_on_the_chosen_clock_and_count_as_playing_until_the_duration_ends()
    {
        var (t, player, log) = Make("scaled", "unscaled");
        using var _ = t;
        var probes = player.Object.GetComponents<Probe>();
        probes[0].InitialDelay = 0.3f;
        probes[0].Duration = 0.2f;
        probes[1].InitialDelay = 0.3f;
        probes[1].TimeScaleMode = FeedbackTimeScale.Unscaled;
        // At half speed each 0.1 s frame advances scaled time by 0.05 s. The 0.3 s delay thus ends
        // on frame 3 unscaled but on frame 6 scaled, and the scaled 0.2 s duration takes four more
        // frames, up to frame 10.
        t.World.Time.TimeScale = 0.5f;

        player.PlayFeedbacks();
        Assert.Empty(log);
        Assert.True(player.IsPlaying);
        t.Frames(3);
        Assert.Equal(new[] { "unscaled 7 1 @3" }, log);
        t.Frames(3);
        Assert.Equal(new[] { "unscaled 7 1 @3", "scaled 7 1 @6" }, log);
        Assert.True(player.IsPlaying); // within the scaled one's 0.2 s
        t.Frames(4);
        Assert.False(player.IsPlaying);
        // The total is the longest delay plus duration, 0.3 + 0.2, in the feedback's own seconds;
        // the time scale does not stretch it.
        Assert.Equal(0.5f, player.TotalDuration, 4);
    }

    [Fact]
    public void Stop_cancels_delayed_plays_and_calls_every_stop_hook()
    {
        var (t, player, log) = Make("a", "b");
        using var _ = t;
        // The delay is two frames long and the stop comes after one, so both plays are still
        // waiting. Stop hooks run even for feedbacks that never got to play.
        foreach (var p in player.Object.GetComponents<Probe>()) p.InitialDelay = 0.2f;
        player.PlayFeedbacks();
        t.Frames(1);
        player.StopFeedbacks();
        t.Frames(5);
        Assert.Equal(new[] { "a stop", "b stop" }, log);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, t.World.Service<FeedbackScheduler>().PendingCount);
    }

    [Fact]
    public void Inactive_feedbacks_and_feedbacks_on_inactive_objects_do_not_play()
    {
        var (t, player, log) = Make("on", "off");
        using var _ = t;
        // Two separate ways of being off are covered: the Active flag on a feedback, and a
        // feedback whose object is inactive.
        player.Object.GetComponents<Probe>()[1].Active = false;
        var child = t.World.CreateObject("Hidden", player.Transform);
        child.AddComponent(new Probe(log, "hidden"));
        child.SetActive(false);
        player.PlayFeedbacks();
        Assert.Equal(new[] { "on 7 1 @0" }, log);

        // switched off while waiting for its delay: dropped
        log.Clear();
        var on = player.Object.GetComponents<Probe>()[0];
        on.InitialDelay = 0.1f;
        player.PlayFeedbacks();
        // The play is already scheduled here, so the enabled state has to be looked at again when
        // the delay ends.
        on.Enabled = false;
        t.Frames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_feedback_is_reported_and_the_others_still_play()
    {
        var (t, player, log) = Make("a", "b", "c");
        using var _ = t;
        // The middle probe fails, so the entry for c proves that the exception is caught per
        // feedback and does not end the loop. The error must carry both the message and the type
        // name.
        player.Object.GetComponents<Probe>()[1].Throw = true;
        player.PlayFeedbacks();
        Assert.Equal(new[] { "a 7 1 @0", "c 7 1 @0" }, log);
        var error = Assert.Single(t.Errors);
        Assert.Contains("broken effect", error);
        Assert.Contains("Probe", error);
    }

    [Fact]
    public void A_missing_entry_in_a_scene_list_is_reported_and_skipped()
    {
        var (t, player, log) = Make("a");
        using var _ = t;
        // The null comes first to show that the valid entry after it still plays. The report names
        // the list index and the player's object so the scene can be corrected.
        player.feedbacks = new List<Feedback> { null!, player.Object.GetComponent<Probe>()! };
        player.PlayFeedbacks();
        Assert.Equal(new[] { "a 7 1 @0" }, log);
        Assert.Contains(t.Errors, e => e.Contains("feedback 0 of the list is missing") && e.Contains("'FB'"));
    }
}

public class FeedbackPlayerCopyTests
{
    sealed class Counter : Feedback
    {
        public FeedbackPlayer? InitOwner;
        /// <summary>
        /// Minus one means not initialised yet, which no real frame number can match.
        /// </summary>
        public int InitFrame = -1;
        public int Plays;
        protected override void CustomInitialization(FeedbackPlayer? owner)
        {
            InitOwner = owner;
            InitFrame = World.Time.FrameCount;
        }
        protected override void CustomPlayFeedback(Vector3 position, float intensity) => Plays++;
    }

    [Fact]
    public void A_copy_of_a_player_plays_and_initialises_its_own_feedbacks()
    {
        using var t = new TestWorld();
        var player = new FeedbackPlayer();
        var original = t.Spawn("Landing FX", player, new Counter());
        // The original is initialised on frame 1, before copying, so a copied initialised flag or
        // feedback list would show up. The copy then has to initialise on frame 2 with its own
        // player as owner.
        t.Frames(1);
        var copy = t.World.Instantiate(original);
        var copyPlayer = copy.GetComponent<FeedbackPlayer>()!;
        var copyCounter = copy.GetComponent<Counter>()!;
        t.Frames(1);
        Assert.Same(copyCounter, Assert.Single(copyPlayer.Feedbacks));
        Assert.Same(copyPlayer, copyCounter.InitOwner);
        Assert.Equal(2, copyCounter.InitFrame); // initialised again, not carried over from the original
        copyPlayer.PlayFeedbacks();
        Assert.Equal(1, copyCounter.Plays);
        // A copy still pointing at the original's feedbacks would raise this count instead of its
        // own.
        Assert.Equal(0, original.GetComponent<Counter>()!.Plays);
    }
}
