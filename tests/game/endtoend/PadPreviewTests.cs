using System.Numerics;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>A trampoline can be read before it is tried: the pad lights and the preview follows the bounce.</summary>
public class PadPreviewTests
{
    [Fact]
    public void While_the_hold_would_land_on_the_pad_it_lights_and_the_dots_go_on_to_where_the_bounce_lands()
    {
        // level 2's third jump, from chunk 2, is the game's first pad (window 0.53 s to 1.57 s)
        using var run = ShippedLevel.Load(2);
        var player = run.Autoplay(new Autoplayer());
        var brain = run.Brain()!;
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge && brain.Landed_Platform?.ChunkNumberID == 2, 60 * 60));
        run.Driver.RemoveBeforeStep(player);
        var pad = run.World.FindFirst<Trampoline>()!;
        var padRenderer = pad.Pad!;
        var normal = padRenderer.material;
        var dots = run.World.FindAll<MeshRenderer>().Where(r => r.Object.Name.StartsWith("Preview Dot ")).ToList();
        Assert.True(pad.Hint!.ActiveInHierarchy, "the first pad's hint on a fresh start");

        run.PointerDown();
        run.Seconds(0.35f);
        Assert.Same(normal, padRenderer.material); // short of the pad: dark
        Assert.True(dots.Count(d => d.Enabled) > 0, "no preview while pulling back");

        run.Seconds(0.75f); // 1.1 s: on the pad
        Assert.NotSame(normal, padRenderer.material);
        Assert.All(dots, d => Assert.True(d.Enabled));
        var last = dots.OrderBy(d => int.Parse(d.Object.Name["Preview Dot ".Length..])).Last().Transform.Position;
        Assert.True(Vector3.Distance(last, pad.LandedPos!.Position) < 0.5f, $"the last dot {last}, the bounce lands at {pad.LandedPos.Position}");

        run.PointerUp();
        Assert.True(run.FramesUntil(() => brain.isJumpingTrampoline, 300), "the lit pad did not bounce the player");
        Assert.Same(normal, padRenderer.material); // let go: dark again

        // used once, the hint is gone for good, kept under a key of the game's own
        Assert.False(pad.Hint.ActiveInHierarchy);
        Assert.Equal(1, run.World.Settings.GetInt("FirstPadUsed"));
        run.LoadScene(2);
        Assert.False(run.World.FindFirst<Trampoline>()!.Hint!.ActiveInHierarchy);
    }
}
