/*
 * Checks the feedbacks that spawn a particle effect from a pool: where the copy lands, when it
 * appears and goes back, and which palette colour it gets. Tinted builds a spawner at x = 10
 * around a template from EffectTemplate. A play only schedules the spawn, so a test must step time
 * before it reads SpawnedObject. The colour comes either from the next palette number or from a
 * fixed one that is checked against the palette. The last test also covers the plain spawner,
 * which applies no colours.
 */
using System.Numerics;
using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.Particles;
using Slingline.Platform.Pooling;
using Modes = Slingline.Game.Feedbacks.TovFeedbackLeanPFXCustomColor.PositionModes;

namespace Slingline.Game.Tests.Feedbacks;

public class SpawnPfxTests
{
    /// <summary>An effect template: a root with the palette lists and one bursting system.</summary>
    static Tov_ParticleSystem EffectTemplate(PaletteRig rig)
    {
        // The template is detached, so it is not itself part of the scene. Its system emits one
        // burst of 8 at time 0 and nothing afterwards, so particles in a copy show that it has
        // started playing.
        var root = rig.World.CreateDetached("Burst");
        var ps = new ParticleSystem { playOnAwake = true, looping = false, rateOverTime = 0 };
        ps.bursts.Add(new ParticleBurst(0, 8));
        var fx = new Tov_ParticleSystem();
        root.AddComponent(fx);
        root.AddComponent(ps);
        // The same system is in both lists, so one recolouring sets its material and its start
        // colour from the same number.
        fx.MaterialsToChange.Add(ps);
        fx.ColorsToChange.Add(ps);
        return fx;
    }

    static (FeedbackPlayer player, TovFeedbackLeanPFXCustomColor fb) Tinted(PaletteRig rig, Action<TovFeedbackLeanPFXCustomColor>? setup = null)
    {
        var fb = new TovFeedbackLeanPFXCustomColor { ParticlesPrefab = EffectTemplate(rig) };
        // Setup runs before the spawn, so the feedback already has its final settings when the
        // scene starts it.
        setup?.Invoke(fb);
        var player = new FeedbackPlayer();
        var o = rig.T.Spawn("Spawner", player, fb);
        o.Transform.Position = new Vector3(10, 0, 0);
        rig.T.Frames();
        return (player, fb);
    }

    /// <summary>
    /// The base points are x = 10 for the feedback, 20 for the anchor, 30 for the world target and
    /// 0 for the played position; the offset adds (1, 2, 3). World and script modes stay unparented
    /// even when SetParent is true.
    /// </summary>
    [Theory]
    [InlineData(Modes.FeedbackPosition, false, 11, 2, 3, false)]
    [InlineData(Modes.FeedbackPosition, true, 11, 2, 3, true)]
    [InlineData(Modes.Transform, false, 21, 2, 3, false)]
    [InlineData(Modes.Transform, true, 21, 2, 3, true)]
    [InlineData(Modes.WorldPosition, true, 31, 2, 3, false)]
    [InlineData(Modes.Script, true, 1, 2, 3, false)]
    public void Each_mode_places_the_copy_at_its_base_point_plus_the_offset_and_parents_only_where_it_may(
        Modes mode, bool setParent, float x, float y, float z, bool parented)
    {
        using var rig = new PaletteRig(3);
        var anchor = rig.T.Spawn("Anchor");
        anchor.Transform.Position = new Vector3(20, 0, 0);
        var (player, fb) = Tinted(rig, f =>
        {
            f.PositionMode = mode;
            f.SetParent = setParent;
            f.InstantiatedPosition = anchor.Transform;
            f.TargetWorldPosition = new Vector3(30, 0, 0);
            f.Offset = new Vector3(1, 2, 3);
        });
        player.PlayFeedbacks(Vector3.Zero);
        rig.T.Seconds(0.2f);
        var copy = fb.SpawnedObject!.Transform;
        Assert.Equal(new Vector3(x, y, z), copy.Position);
        Assert.Equal(parented, copy.Parent != null);
        if (parented) Assert.Same(mode == Modes.Transform ? anchor.Transform : fb.Transform, copy.Parent);
    }

    [Fact]
    public void A_transform_mode_without_its_anchor_asks_for_it_and_the_spawn_fails()
    {
        using var rig = new PaletteRig(3);
        // InstantiatedPosition is left null. The play logs the warning first and then one error
        // from the failed spawn.
        var (player, _) = Tinted(rig, f => { f.PositionMode = Modes.Transform; f.SetParent = true; });
        player.PlayFeedbacks(Vector3.Zero);
        rig.T.Seconds(0.2f);
        Assert.Contains("Warning: Set Parent Transform in Inspector", rig.T.Problems);
        Assert.Single(rig.T.Errors);
    }

    [Fact]
    public void A_copy_appears_after_the_delay_with_the_next_colours_and_goes_back_to_the_pool_after_its_time()
    {
        using var rig = new PaletteRig(3);
        rig.T.FrameTime = 0.05f;
        var (player, fb) = Tinted(rig);
        var template = fb.ParticlesPrefab!.Object;
        var pool = rig.World.Pool();
        var tints = new List<Color>();
        for (int i = 0; i < 4; i++)
        {
            player.PlayFeedbacks(new Vector3(0, 0, i));
            rig.T.Frames(3);
            var system = fb.SpawnedObject!.GetComponent<ParticleSystem>()!;
            tints.Add(system.startColor);
            // The palette's colours are all different, so the start colour gives back its number,
            // and the material must have that same number.
            Assert.Same(rig.Palette.MaterialsList[rig.Palette.ColorsList.IndexOf(system.startColor)], system.material);
            Assert.True(system.particleCount > 0);
            // Long enough for the copy to return to the pool, so each round starts with none
            // spawned.
            rig.T.Seconds(3.2f);
            Assert.Equal(0, pool.CountSpawned(template));
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, tints.Select(c => rig.Palette.ColorsList.IndexOf(c)));
        Assert.Equal(2, pool.CountFree(template)); // the two made when the level loads, reused in turn
        Assert.Empty(rig.T.Problems);
    }

    [Fact]
    public void The_spawn_waits_its_delay_and_the_copy_lives_its_time_plus_a_tenth()
    {
        using var rig = new PaletteRig(3);
        rig.T.FrameTime = 0.05f;
        var (player, fb) = Tinted(rig);
        var pool = rig.World.Pool();
        var template = fb.ParticlesPrefab!.Object;
        player.PlayFeedbacks(Vector3.Zero);
        // With frames of 0.05 the copy is absent after 0.05 and present after 0.15. It is still
        // there at 3.15 and gone at 3.30, which brackets a short delay plus a life of 3.1 seconds.
        rig.T.Frames(1);
        Assert.Equal(0, pool.CountSpawned(template));
        rig.T.Frames(2);
        Assert.Equal(1, pool.CountSpawned(template));
        rig.T.Seconds(3.0f);
        Assert.Equal(1, pool.CountSpawned(template));
        rig.T.Seconds(0.15f);
        Assert.Equal(0, pool.CountSpawned(template));
    }

    [Fact]
    public void A_fixed_colour_holds_an_invalid_one_warns_once_and_falls_back_to_random_picks()
    {
        using var rig = new PaletteRig(2);
        var (player, fb) = Tinted(rig);
        // With two colours the valid numbers are 0 and 1, so 2 is refused and the feedback stays
        // without a fixed colour.
        fb.SetCustomColor(2);
        Assert.Equal("Warning: Set color does not exist in color manager", Assert.Single(rig.T.Problems));
        Assert.False(fb.customColorSet);

        fb.SetCustomColor(1);
        Assert.Equal(1, fb.GetValidColor());
        Assert.Equal(1, fb.GetValidColor());

        // Setting the field directly skips the check in SetCustomColor, so the bad number is found
        // only on use. Five calls give random valid numbers but a single warning, and the
        // fixed-colour flag stays on.
        fb.ColorToSet = 5;
        for (int i = 0; i < 5; i++) Assert.InRange(fb.GetValidColor(), 0, 1);
        Assert.Single(rig.T.Problems, "Warning: Color to set does not exist in color manager");
        Assert.True(fb.customColorSet);
    }

    [Theory]
    [InlineData(ColorsManager.Methods.Sequential, 3, 1)]
    [InlineData(ColorsManager.Methods.Sequential, 1, 0)]
    public void A_fresh_fixed_colour_starts_after_colour_zero(ColorsManager.Methods method, int colours, int expected)
    {
        using var rig = new PaletteRig(colours);
        var (_, fb) = Tinted(rig, f => f.CurrentIndex = 2);
        // Both the feedback's index and the number passed are 2, but the result is 1 with three
        // colours, so counting starts from 0. With one colour it comes back to 0. CurrentIndex is
        // left alone.
        fb.SetCustomColor(method, 2, false, false);
        Assert.True(fb.customColorSet);
        Assert.Equal(expected, fb.ColorToSet);
        Assert.Equal(2, fb.CurrentIndex);
    }

    [Fact]
    public void An_inactive_feedback_spawns_nothing_and_the_plain_spawner_places_any_template()
    {
        using var rig = new PaletteRig(3);
        var (player, fb) = Tinted(rig, f => f.Active = false);
        player.PlayFeedbacks(Vector3.Zero);
        rig.T.Seconds(0.3f);
        Assert.Null(fb.SpawnedObject);

        // A bare object without any particle system is enough as a template here.
        var puff = rig.World.CreateDetached("Puff");
        var plain = new TovFeedbackLeanSpawnPFX { ParticlesPrefab = puff, Offset = new Vector3(0, 1, 0), PositionMode = TovFeedbackLeanSpawnPFX.PositionModes.Script };
        var p2 = new FeedbackPlayer();
        rig.T.Spawn("Plain", p2, plain);
        rig.T.Frames();
        p2.PlayFeedbacks(new Vector3(4, 0, 0));
        rig.T.Seconds(0.2f);
        Assert.Equal(new Vector3(4, 1, 0), plain.SpawnedObject!.Transform.Position);
        Assert.True(rig.World.Pool().IsSpawned(plain.SpawnedObject));
        // GetPosition gives the same point without spawning: the played position plus the offset.
        Assert.Equal(new Vector3(4, 1, 0), plain.GetPosition(new Vector3(4, 0, 0)));
    }
}
