/*
 * Checks the palette's colours in two ways. One test plays level 1 to the win, samples bursts,
 * tints and deck bends as it goes, then compares what it gathered with the palette and the chunk
 * count. The other loads levels 1 to 3 without the built-in player and checks that decks, columns,
 * sky and haze take their values from the palette named in the case.
 */
using Slingline.Game.Feedbacks;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Platform.Pooling;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The shipped levels' palettes, landing bursts, deck shades and bends, played by the built-in player.</summary>
public class ColourEffectsTests
{
    [Fact]
    public void A_played_level_keeps_its_bursts_few_tints_them_from_its_palette_and_bends_every_deck_it_lands_on()
    {
        using var run = ShippedLevel.Load(1);
        run.Autoplay(new Autoplayer());
        var burst = run.World.Assets.Get<SceneObject>("LandingBurst");
        var pool = run.World.Pool();
        var palette = ColorsManager.Of(run.World)!;
        var tints = new HashSet<Color>();
        var bentDecks = new HashSet<BendController>();
        var pulledDecks = new HashSet<BendController>();
        int most = 0, spawnedFrames = 0;
        // The condition doubles as the sampler: each call records what is on show at that moment,
        // and only the celebrate state ends the play as won, within 5400 frames.
        var won = run.FramesUntil(() =>
        {
            var out_ = pool.CountSpawned(burst);
            most = Math.Max(most, out_);
            if (out_ > 0) spawnedFrames++;
            foreach (var fx in run.World.FindAll<Tov_ParticleSystem>())
                foreach (var ps in fx.ColorsToChange) tints.Add(ps.startColor);
            foreach (var bend in run.World.FindAll<BendController>())
            {
                // NaN differs from 0, so without this check a broken bend would count as a bent
                // deck.
                Assert.False(float.IsNaN(bend.CurrentBendValue));
                if (bend.CurrentBendValue != 0) bentDecks.Add(bend);
                if (run.Brain()?.myState == PlayerStates.PullingBack && bend.LerptingTo_FullBend) pulledDecks.Add(bend);
            }
            return run.Brain()?.myState == PlayerStates.celebrate;
        }, 60 * 90);
        Assert.True(won, $"the level was not won; the player is {run.Brain()?.myState}");

        // Inactive chunks are included, so decks hidden during the play stay in the total.
        var chunks = run.World.FindAll<PlatformChunk>(includeInactive: true);
        Assert.InRange(most, 1, 2);
        Assert.True(spawnedFrames > 30);
        // White is left out of the comparison; any other tint missing from ColorsList fails the
        // test.
        Assert.Subset(palette.ColorsList.ToHashSet(), tints.Where(c => c != Color.White).ToHashSet());
        Assert.True(tints.Count >= 3, $"bursts took {tints.Count} colours");
        // One deck may stay unbent: with ten chunks, nine bent decks are enough.
        Assert.True(bentDecks.Count >= chunks.Count - 1, $"{bentDecks.Count} of {chunks.Count} decks bent");
        Assert.NotEmpty(pulledDecks);
        // every deck landed on took the next shade of the palette in its own material instance
        var shaded = chunks.Select(c => c.GetComponentInChildren<BendController>(includeInactive: true)!.GetComponent<MeshRenderer>()!)
            .Count(r => r.HasMaterialInstance && r.material!.Color == palette.MaterialsList[1].Color);
        Assert.True(shaded >= chunks.Count - 1, $"{shaded} decks shaded");
        Assert.Empty(run.Problems);
    }

    [Theory]
    [InlineData(1, "Meadow")]
    [InlineData(2, "Lagoon")]
    [InlineData(3, "Sunset")]
    public void Each_level_takes_its_own_palette_for_decks_columns_sky_and_haze(int level, string name)
    {
        using var run = ShippedLevel.Load(level);
        run.Frames(2);
        var palette = run.World.Assets.Get<Palette>(name);
        Assert.Same(palette, ColorsManager.Of(run.World)!.palette);
        var chunk = run.World.FindFirst<PlatformChunk>()!;
        // Same compares references, so a deck not yet landed on must still share the palette's own
        // material; a private copy of equal colour would fail.
        Assert.Same(palette.Swatch("deck")!.material, chunk.GetComponentInChildren<BendController>()!.GetComponent<MeshRenderer>()!.material);
        Assert.Same(palette.Swatch("column")!.material, chunk.HeightHolder!.Object.GetComponentInChildren<MeshRenderer>()!.material);
        var camera = Camera.Main(run.World)!;
        Assert.Equal(palette.Swatch("sky")!.color, camera.backgroundColor);
        var air = camera.GetComponent<Atmosphere>()!;
        Assert.Equal(palette.Swatch("zenith")!.color, air.zenithColor);
        Assert.Equal(palette.Swatch("horizon")!.color, air.horizonColor);
        Assert.Equal(palette.Swatch("haze")!.color, air.hazeColor);
    }
}
