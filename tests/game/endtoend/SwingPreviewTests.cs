/*
 * Holds the dots that preview a swing against the swing itself, on level 1 with a scripted
 * pointer. One test notes where the enabled dots lie during a pull-back, releases, records the
 * player's position frame by frame and measures each dot against that track. The other repeats one
 * pull-back under different preview settings and compares how many dots are enabled.
 */
using System.Numerics;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The dotted preview of the swing on the first shipped level, held by hand.</summary>
public class SwingPreviewTests
{
    /// <summary>
    /// Returns disabled dots too, so callers filter on Enabled. Dots are found by their name prefix
    /// among the preview's direct children.
    /// </summary>
    static List<MeshRenderer> Dots(SwingPreview p) =>
        p.Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>()).Where(r => r != null && r.Object.Name.StartsWith("Preview Dot")).Cast<MeshRenderer>().ToList();

    [Fact]
    public void The_dots_show_only_while_pulling_back_and_lie_on_the_path_then_flown()
    {
        using var run = ShippedLevel.Load(1);
        var brain = run.Brain()!;
        var preview = run.World.FindFirst<SwingPreview>()!;
        Assert.True(preview.showPreview);
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 600));
        Assert.DoesNotContain(Dots(preview), d => d.Enabled);

        run.PointerDown();
        run.Frames(40);
        Assert.Equal(PlayerStates.PullingBack, brain.myState);
        // The positions are copied into a list while the pull-back is held, because the dots are
        // expected to be disabled once the swing is flown.
        var shown = Dots(preview).Where(d => d.Enabled).Select(d => d.Transform.Position).ToList();
        Assert.True(shown.Count >= 4, $"only {shown.Count} dots");
        // they lead away from the player, ahead of it
        Assert.True(shown[^1].Z > brain.Transform.Position.Z + 2, $"the preview does not reach forward: {shown[^1]}");

        run.PointerUp();
        var flown = new List<Vector3>();
        // Tracks the flight until the landed chunk is no longer 0, for at most 90 frames.
        for (int i = 0; i < 90 && brain.Landed_Platform!.ChunkNumberID == 0; i++)
        {
            run.Frames();
            flown.Add(brain.Transform.Position);
        }
        Assert.DoesNotContain(Dots(preview), d => d.Enabled);
        // every dot is on the flown path, within the spacing of its frames
        foreach (var dot in shown)
            Assert.True(flown.Min(p => Vector3.Distance(p, dot)) < 1.2f, $"dot {dot} is off the flown path");
    }

    [Fact]
    public void A_level_that_turns_the_preview_off_or_shortens_it_shows_fewer_dots()
    {
        // Each call loads its own world and tunes the preview before the press, so the counts
        // differ only by the setting changed.
        int Count(Action<SwingPreview> tune)
        {
            using var run = ShippedLevel.Load(1);
            var brain = run.Brain()!;
            var preview = run.World.FindFirst<SwingPreview>()!;
            tune(preview);
            Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge, 600));
            run.PointerDown();
            run.Frames(60);
            return Dots(preview).Count(d => d.Enabled);
        }
        int longer = Count(p => p.previewShare = 0.5f);
        int shorter = Count(p => p.previewShare = 0.2f);
        int off = Count(p => p.showPreview = false);
        Assert.True(shorter > 0 && shorter < longer, $"shares 0.2 and 0.5 show {shorter} and {longer} dots");
        Assert.Equal(0, off);
    }
}
