/*
 * Checks how a material-change feedback picks from a list of materials and puts the pick on a
 * renderer, either at once or as a blend over several frames. A PaletteRig builds the world, the
 * palette, and a feedback with its player and target; each test then plays and reads back the
 * target's material. The feedback holds the palette's own list, so entries added after setup count
 * in the next play. A blend advances only when the test steps frames. The second class checks the
 * copying of materials per renderer that blends depend on.
 */
using System.Numerics;
using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Mode = Slingline.Game.Feedbacks.TovFeedbackColorManagerMaterialChange.Methods;

namespace Slingline.Game.Tests.Feedbacks;

public class MaterialChangeTests
{
    static int IndexOf(PaletteRig rig, Material? m) => rig.Palette.MaterialsList.IndexOf(m!);

    /// <summary>
    /// InitialIndex is where the count stands before the first play, so Sequential applies the
    /// entry after it: from 1 in a list of three the plays give 2, 0, 1, 2. Single stays on the
    /// initial index.
    /// </summary>
    [Theory]
    [InlineData(Mode.Sequential, true, 0, new[] { 1, 2, 0, 1 })]
    [InlineData(Mode.Sequential, true, 1, new[] { 2, 0, 1, 2 })]
    [InlineData(Mode.Single, true, 0, new[] { 0, 0, 0, 0 })]
    public void Plays_apply_the_palette_materials_in_their_order(Mode method, bool loop, int initial, int[] applied)
    {
        using var rig = new PaletteRig(3);
        var (player, fb, target) = rig.MaterialChange(f => { f.Method = method; f.Loop = loop; f.InitialIndex = initial; });
        foreach (var expected in applied)
        {
            player.PlayFeedbacks();
            Assert.Equal(expected, IndexOf(rig, target.material));
        }
        Assert.Same(rig.Palette.MaterialsList, fb.Materials);
        Assert.Empty(rig.T.Problems);
    }

    [Fact]
    public void Without_looping_the_plays_past_the_last_material_fail_and_change_nothing()
    {
        using var rig = new PaletteRig(2);
        var (player, fb, target) = rig.MaterialChange(f => f.Loop = false);
        player.PlayFeedbacks();
        Assert.Equal(1, IndexOf(rig, target.material));
        // The first play already reached entry 1, the last of two. These plays move the index on
        // to 2 and 3, and each logs an error and leaves the renderer as it was.
        player.PlayFeedbacks();
        player.PlayFeedbacks();
        Assert.Equal(1, IndexOf(rig, target.material));
        Assert.Equal(3, fb._currentIndex);
        Assert.Equal(2, rig.T.Errors.Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Random_plays_never_repeat_and_one_material_is_picked_every_time(int n)
    {
        using var rig = new PaletteRig(n);
        var (player, fb, target) = rig.MaterialChange(f => f.Method = Mode.Random);
        // Starting from the feedback's own index makes the first play count too: with several
        // materials it may not pick the entry the feedback stands on.
        int last = fb._currentIndex;
        for (int i = 0; i < 40; i++)
        {
            player.PlayFeedbacks();
            var now = IndexOf(rig, target.material);
            if (n > 1) Assert.NotEqual(last, now);
            else Assert.Equal(0, now);
            last = now;
        }
    }

    [Fact]
    public void An_empty_list_and_a_missing_material_log_their_lines_and_change_nothing()
    {
        using var rig = new PaletteRig(0);
        var (player, _, target) = rig.MaterialChange();
        var before = target.material;
        player.PlayFeedbacks();
        Assert.Equal("[TovFeedbackColorManagerMaterialChange on Changer] The Materials array is empty.", Assert.Single(rig.T.Errors));

        // Both entries are null, so whichever index the play lands on gives the other message. The
        // log is cleared because Assert.Single would count the earlier error as well.
        rig.Palette.MaterialsList.Add(null!);
        rig.Palette.MaterialsList.Add(null!);
        rig.T.ClearLog();
        player.PlayFeedbacks();
        Assert.Equal("[TovFeedbackColorManagerMaterialChange on Changer] Attempting to switch to a null material.", Assert.Single(rig.T.Errors));
        Assert.Same(before, target.material);
    }

    [Fact]
    public void A_custom_set_plays_from_its_own_list()
    {
        using var rig = new PaletteRig(3);
        var own = new List<Material> { new() { Name = "A" }, new() { Name = "B" } };
        var (player, fb, target) = rig.MaterialChange(f => { f.customColorSet = true; f.Materials = own; });
        player.PlayFeedbacks();
        Assert.Same(own[1], target.material);
        Assert.Same(own, fb.Materials);
    }

    [Theory]
    [InlineData(false, 2f, 0f)]
    [InlineData(true, 2f, 2f)]
    public void Duration_is_the_transition_only_while_interpolating(bool interpolate, float transition, float reads)
    {
        using var rig = new PaletteRig(2);
        var (_, fb, _) = rig.MaterialChange(f => { f.InterpolateTransition = interpolate; f.TransitionDuration = transition; });
        Assert.Equal(reads, fb.FeedbackDuration);
        // The setter reaches TransitionDuration only while interpolating: there 5 replaces 2,
        // otherwise the write has no effect and 2 stays.
        fb.FeedbackDuration = 5;
        Assert.Equal(interpolate ? 5 : transition, fb.TransitionDuration);
    }

    [Fact]
    public void A_blend_follows_its_curve_from_the_start_values_in_the_renderers_own_instance()
    {
        using var rig = new PaletteRig(0);
        var red = new Material { Name = "Red", Color = new Color(1, 0, 0) };
        red.SetFloat("gloss", 0);
        var blue = new Material { Name = "Blue", Color = new Color(0, 0, 1) };
        blue.SetFloat("gloss", 1);
        rig.Palette.MaterialsList.AddRange(new[] { red, blue });
        var (player, fb, target) = rig.MaterialChange(f => { f.InterpolateTransition = true; f.TransitionDuration = 1; });
        var shared = target.material!;
        // The blend starts from what the renderer holds, so red goes in first; blue is entry 1,
        // which the first play picks. The neighbour shares red to show that the blend does not
        // write into it.
        target.material = red;
        var neighbour = new MeshRenderer { material = red };
        rig.T.Spawn("Neighbour", neighbour);
        // Four frames of 0.25 fill the one-second blend. The loop checks before it steps, so the
        // value at 0 is read straight after the play.
        rig.T.FrameTime = 0.25f;

        player.PlayFeedbacks();
        var instance = target.material!;
        Assert.NotSame(red, instance);
        Assert.True(target.HasMaterialInstance);
        foreach (var f in new[] { 0f, 0.25f, 0.5f, 0.75f })
        {
            // Expected share of blue: at 0.25 it is 0.1875 - 0.03125 = 0.15625, at 0.5 it is 0.5,
            // and at 0.75 it is 0.84375.
            var v = 3 * f * f - 2 * f * f * f;
            Assert.Equal(1 - v, instance.Color.R, 4);
            Assert.Equal(v, instance.Color.B, 4);
            Assert.Equal(v, instance.GetFloat("gloss"), 4);
            Assert.Same(instance, target.material);
            rig.T.Frames();
        }
        Assert.Equal(blue.Color, instance.Color);
        Assert.Equal(1, instance.GetFloat("gloss"));
        Assert.Null(fb.RunningBlend);
        Assert.Equal(new Color(1, 0, 0), red.Color);
        Assert.Same(red, neighbour.material);
        Assert.Equal(Color.White, shared.Color);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_blend_of_no_length_takes_the_new_material_in_the_frame_of_the_play(float duration)
    {
        using var rig = new PaletteRig(2);
        var (player, fb, target) = rig.MaterialChange(f => { f.InterpolateTransition = true; f.TransitionDuration = duration; });
        player.PlayFeedbacks();
        // No frame has been stepped since the play, so a zero or negative duration must finish
        // inside PlayFeedbacks itself.
        Assert.Equal(rig.Palette.MaterialsList[1].Color, target.material!.Color);
        Assert.Null(fb.RunningBlend);
    }

    [Fact]
    public void Stop_ends_the_blend_where_it_was_and_a_second_play_takes_over_the_first()
    {
        using var rig = new PaletteRig(3);
        var (player, fb, target) = rig.MaterialChange(f => { f.InterpolateTransition = true; f.TransitionDuration = 1; });
        rig.T.FrameTime = 0.25f;
        player.PlayFeedbacks();
        // Kept because the second play puts its own blend in RunningBlend; after two frames of
        // 0.25 this one is only half done.
        var first = fb.RunningBlend!.Value;
        rig.T.Frames(2);
        player.PlayFeedbacks();
        Assert.False(first.IsRunning);
        rig.T.Frames();
        var reached = target.material!.Color;
        player.StopFeedbacks();
        Assert.Null(fb.RunningBlend);
        // Eight frames are two seconds, longer than a whole blend, so one still running after the
        // stop would show as a changed colour.
        rig.T.Frames(8);
        Assert.Equal(reached, target.material!.Color);
    }
}

public class MaterialInstanceTests
{
    [Fact]
    public void A_renderer_gets_its_own_copy_once_and_a_copied_renderer_gets_another()
    {
        using var t = new Slingline.Testing.TestWorld();
        var shared = new Material { Name = "Deck", Color = Color.Red };
        var a = new MeshRenderer { material = shared };
        var b = new MeshRenderer { material = shared };
        var objA = t.Spawn("A", a);
        t.Spawn("B", b);

        // The first read of MaterialInstance makes the copy and puts it in material; later reads
        // return that same copy.
        var mine = a.MaterialInstance;
        Assert.Same(mine, a.MaterialInstance);
        Assert.Same(mine, a.material);
        mine.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.material);

        var copy = t.World.Instantiate(objA, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        // Checked before MaterialInstance is read, as the read itself creates an instance. The new
        // one starts from the blue the copied renderer showed, not from the shared red.
        Assert.False(copy.HasMaterialInstance);
        Assert.NotSame(mine, copy.MaterialInstance);
        Assert.Equal(Color.Blue, copy.MaterialInstance.Color);

        // Assigning material drops the instance, so the next read has to make a new one.
        a.material = shared;
        Assert.False(a.HasMaterialInstance);
        Assert.NotSame(mine, a.MaterialInstance);
    }
}
