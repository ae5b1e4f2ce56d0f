/*
 * Plays the first levels through pointer, keys and the built-in player and checks what a new
 * player is shown: the tutorial hand, the held-back swing, the progress and fever bars, the praise
 * texts, the lose screen and the debug overlay. Tests usually wait for WaitingAtEdge before they
 * act, since that is where a pull-back can start. LevelUI.ui and GameManagerInstance are static,
 * so they are read only after a level has been loaded.
 */
using System.Text.Json;
using Slingline.Game.Flow;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Game.Toolkit;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The first level as a new player meets it: the hand, the held-back swing, the bars and texts.</summary>
public class TutorialLevelTests
{
    /// <summary>
    /// Two presses on the first chunk: one let go short of the limit, which must not swing, and one
    /// held to the limit, which must.
    /// </summary>
    [Fact]
    public void The_hand_shows_until_the_pull_back_reaches_the_limit_and_only_then_a_release_swings()
    {
        using var run = ShippedLevel.Load(1);
        var brain = run.Brain()!;
        var movement = brain.GetComponent<PlayerMovement>()!;
        var hand = LevelUI.ui!.ControlsDisplay!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400));
        Assert.True(hand.ActiveInHierarchy, "the hand before the first press");
        Assert.True(movement.CustomPercentageLimit > 0.1f, $"the first chunk limits the pull-back: {movement.CustomPercentageLimit}");

        run.PointerDown();
        run.Frames(30); // past the least pull-back for a swing, short of the tutorial's limit
        Assert.False(hand.ActiveInHierarchy, "holding hides the hand");
        var pulled = movement.rpc!.Percentage;
        // The lower bound matters: the pull is already long enough for an ordinary swing, so what
        // refuses the release below is the tutorial's limit and not a pull that was too short.
        Assert.InRange(pulled, PlayerMovement.MinPullBackForSwing, movement.CustomPercentageLimit);
        run.PointerUp();
        run.Frames(40);
        Assert.True(hand.ActiveInHierarchy, "the hand is back after a short release");
        Assert.True(movement.CustomDontAllowSwing);
        Assert.Equal(PlayerStates.PullingBack, brain.myState); // no swing started
        Assert.Equal(0, brain.Landed_Platform!.ChunkNumberID);

        run.PointerDown();
        Assert.True(run.FramesUntil(() => movement.rpc.Percentage >= movement.CustomPercentageLimit, 200),
            $"the pull-back stops at {movement.rpc.Percentage}, short of {movement.CustomPercentageLimit}");
        // One more frame gives the tutorial a chance to act on the percentage just reached before
        // its flag is read.
        run.Frames();
        Assert.False(movement.CustomDontAllowSwing);
        run.PointerUp();
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.Swinging, 120), $"no swing past the limit: {brain.myState}");
        Assert.True(run.FramesUntil(() => brain.Landed_Platform?.ChunkNumberID == 1, 600), $"did not land on chunk 1: {brain.myState} at {brain.Transform.Position}");
        // the next chunks teach nothing: the hand stays away
        run.Frames(30);
        Assert.False(hand.ActiveInHierarchy);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// Each row sets the state by hand and runs one frame. In the second row the level is started
    /// on chunk 0 at half the limit, so the hand stays shown and the swing is held back.
    /// </summary>
    [Theory]
    // game started, chunk landed on, pull-back as a share of the limit, expected: hand shown, swing held back
    [InlineData(false, 0, 0.5f, true, false)]  // before the first press the tutorial does nothing (the screens show the hand)
    [InlineData(true, 0, 0.5f, true, true)]
    [InlineData(true, 0, 1f, true, false)]     // exactly the limit allows the swing (the hand is left as it was)
    [InlineData(true, 1, 0.5f, false, false)]  // another chunk: nothing changes
    public void The_tutorial_acts_only_on_the_first_chunk_of_a_started_level(bool started, int chunk, float share, bool handShown, bool heldBack)
    {
        using var run = ShippedLevel.Load(1);
        var brain = run.Brain()!;
        var movement = brain.GetComponent<PlayerMovement>()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400));
        var hand = LevelUI.ui!.ControlsDisplay!;
        // The flag is set directly rather than by a press, so no pointer input starts to change
        // the pull-back.
        if (started) GameManager.GameManagerInstance!.GameStarted = true;
        if (chunk != 0)
        {
            // Only the record of the landed chunk changes; the player is not moved. The hand is
            // hidden first, so that finding it still hidden shows that the tutorial did not switch
            // it on.
            brain.Landed_Platform = brain.Landed_Platform!.cs!.PlatformChunks[chunk];
            hand.SetActive(false);
        }
        // A share of 1 gives exactly the limit, since multiplying by 1 does not round, and so
        // tests the boundary itself.
        movement.rpc!.Percentage = movement.CustomPercentageLimit * share;
        run.Frames();
        Assert.Equal((handShown, heldBack), (hand.ActiveSelf, movement.CustomDontAllowSwing));
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// The built-in player plays the level once while the wait condition records the bars and
    /// texts, and the records are judged after the win.
    /// </summary>
    [Fact]
    public void A_played_level_fills_the_progress_bar_landing_by_landing_bumps_the_fever_bar_to_a_fever_and_praises_each_landing()
    {
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer());
        var bar = run.World.FindFirst<progressBar>()!;
        var fever = run.World.FindFirst<FeverBar>()!;
        var praises = 0;
        var fills = new List<float>();
        var landedOn = -1;
        var feverSeen = false;
        // The condition does the sampling too: it looks at the level each time it is asked and
        // ends the wait only when the player celebrates, or after 90 seconds of frames.
        var won = run.FramesUntil(() =>
        {
            var brain = run.Brain()!;
            // Once seen, a full bar stays recorded, even if reachedMax drops again before the
            // level ends.
            feverSeen |= fever.reachedMax;
            var chunk = brain.Landed_Platform?.ChunkNumberID ?? -1;
            // A change of chunk marks a landing, so the fill is taken once per landing. Starting
            // from -1, the first chunk gives the first sample, but it earns no praise because only
            // chunks above 0 count.
            if (chunk != landedOn)
            {
                landedOn = chunk;
                fills.Add(bar.mask!.fillAmount);
                if (chunk > 0 && run.World.FindAll<Slingline.Platform.Feedbacks.FloatingText>().Count > 0) praises++;
            }
            return brain.myState == PlayerStates.celebrate;
        }, 60 * 90);
        Assert.True(won, $"not won: {run.Brain()!.myState}");
        // The fill at the win is added as a last sample and must be higher than at the last
        // landing.
        fills.Add(bar.mask!.fillAmount);
        // landing by landing, and at the end, the fill only rises (a pull-back dips it between landings)
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] > fills[i - 1], $"fills {string.Join(", ", fills)}");
        Assert.True(fills[^1] >= 1f, $"fill at the end {fills[^1]}");
        Assert.Equal(4, praises);
        Assert.True(feverSeen, "four landings of 0.3 each overfill the fever bar");
        // the big text at the level's end, in front of the camera
        run.Frames(2);
        var texts = run.World.FindAll<Slingline.Platform.Feedbacks.FloatingText>();
        var camera = Camera.Main(run.World)!;
        // Any one of the four texts will do, but it must be more than 1 unit in front of the
        // camera; Z is the depth along the view.
        Assert.Contains(texts, f => new[] { "WELL DONE!", "AMAZING!", "FANTASTIC!", "SUPERB!" }.Contains(f.text)
            && camera.WorldToScreenPoint(f.Transform.Position).Z > 1);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Holding_F_loses_the_level_once_with_one_report_and_one_lose_screen()
    {
        using var run = ShippedLevel.Load(2);
        var brain = run.Brain()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 400));
        // F stays down for 30 frames, so a loss repeated on each frame the key is held would show
        // up as further reports.
        run.Key(Key.F, true);
        run.Frames(30);
        run.Key(Key.F, false);
        Assert.True(brain.PlayerDead);
        Assert.True(run.FramesUntil(() => LevelUI.ui!.ScreenLevelFailed!.ActiveInHierarchy, 120));
        // Each line of the file is one JSON object with an event name; a line that does not parse,
        // or has no event, makes the test throw.
        var finished = File.ReadAllLines(run.DataFile("analytics.jsonl")).Count(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString() == "game_finished");
        Assert.Equal(1, finished);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Every_level_carries_the_bars_and_a_hidden_debug_overlay_that_F1_shows()
    {
        foreach (var level in new[] { 1, 2, 3 })
        {
            // The world is disposed at the end of each pass, so the levels are not loaded side by
            // side.
            using var run = ShippedLevel.Load(level);
            run.Frames(5);
            var overlay = run.World.FindFirst<DebugOverlaySwitch>()!;
            var panel = overlay.Shown[0];
            Assert.False(panel.ActiveSelf);
            Assert.NotNull(run.World.FindFirst<progressBar>());
            Assert.NotNull(run.World.FindFirst<FeverBar>());
            // The tutorial's component must be there on level 1 and absent on levels 2 and 3.
            Assert.Equal(level == 1, run.World.FindFirst<GMTutorialExtensions>() != null);
            run.Key(Key.F1, true); run.Frames(); run.Key(Key.F1, false); run.Frames(2);
            Assert.True(panel.ActiveSelf);
            // The labels are collected once, and their text is read again after the log line, so a
            // new message has to appear in a label that already exists.
            var labels = panel.GetComponentsInChildren<Label>();
            Assert.Contains(labels, l => l.text == "index: " + level);
            Assert.Contains(labels, l => l.text.StartsWith("pb.state = "));
            run.World.Log.Info("console check");
            run.Frames();
            // Only the end is compared, because the overlay puts a prefix in front of the message.
            Assert.Contains(labels, l => l.text.EndsWith("]: console check"));
            Assert.Empty(run.Problems);
        }
    }
}
