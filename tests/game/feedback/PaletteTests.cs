/*
 * Checks how colour and material numbers are chosen, how a chosen number is applied to a particle
 * effect, and how a palette is loaded from JSON. There are two pickers: the level's ColorsManager
 * returns a number and also writes it through a ref argument, while the RainbowColorsSO asset
 * returns the material itself. Most tests fill these in code through a PaletteRig; the loading
 * tests write files to a temporary folder and open a world on it. Random picks are tested by
 * drawing many times and checking the range and the set of results.
 */
using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Particles;
using Slingline.Testing;
using Methods = Slingline.Game.Feedbacks.ColorsManager.Methods;

namespace Slingline.Game.Tests.Feedbacks;

public class PaletteTests
{
    /// <summary>
    /// The step is from + 1. With five colours, 4 goes to 0 when looping and to 5, one past the
    /// end, when not; -1 means nothing was picked yet and leads to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, true, 3)]
    [InlineData(5, 4, true, 0)]
    [InlineData(5, 4, false, 5)]
    [InlineData(1, 0, true, 0)]
    [InlineData(1, 0, false, 1)]
    [InlineData(5, -1, true, 0)]
    public void Sequential_colour_numbers_step_on_and_loop_or_run_past_the_end(int n, int from, bool loop, int expected)
    {
        using var rig = new PaletteRig(n);
        // A value that no case expects, so the later comparison shows that the call wrote the ref
        // argument.
        int written = -7;
        Assert.Equal(expected, rig.Palette.GetNextColor(Methods.Sequential, from, ref written, false, loop));
        Assert.Equal(expected, written);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 3)]
    public void A_random_colour_number_without_repeats_avoids_the_given_one_unless_it_is_the_only_one(int n, int from)
    {
        using var rig = new PaletteRig(n);
        var seen = new HashSet<int>();
        int written = 0;
        for (int i = 0; i < 300; i++)
        {
            var k = rig.Palette.GetNextColor(Methods.Random, from, ref written, true, true);
            Assert.Equal(k, written);
            Assert.InRange(k, 0, n - 1);
            if (n > 1) Assert.NotEqual(from, k);
            seen.Add(k);
        }
        // With six colours and 3 given, five numbers remain, and all of them must turn up. In 300
        // even draws it is practically impossible to miss one.
        Assert.Equal(n == 1 ? 1 : n - 1, seen.Count);
    }

    [Fact]
    public void A_random_pick_may_come_back_to_the_number_of_two_picks_ago_and_repeats_without_the_flag()
    {
        using var rig = new PaletteRig(2);
        int idx = 0, prev = 0;
        for (int i = 0; i < 20; i++)
        {
            // The last pick is both the number to avoid and the place the result is written, so
            // with two colours the picks must alternate 1, 0, 1, 0.
            var k = rig.Palette.GetNextColor(Methods.Random, idx, ref idx, true, true);
            Assert.NotEqual(prev, k);
            prev = k;
        }
        var repeats = 0;
        // Without the flag, 0 may follow 0. The count has to lie strictly between none and all,
        // which shows that both numbers are drawn.
        for (int i = 0; i < 100; i++)
            if (rig.Palette.GetNextColor(Methods.Random, 0, ref idx, false, true) == 0) repeats++;
        Assert.InRange(repeats, 1, 99);
    }

    [Fact]
    public void A_random_pick_from_an_empty_palette_is_a_missing_reference_not_a_hang()
    {
        using var rig = new PaletteRig(0);
        int idx = 0;
        var e = Assert.Throws<InvalidOperationException>(() => rig.Palette.GetNextColor(Methods.Random, 0, ref idx, true, true));
        Assert.Contains("ColorsList", e.Message);
    }

    /// <summary>
    /// The result is (index + 1) modulo the count: with four materials 9 gives 10 % 4 = 2, 15 gives
    /// 16 % 4 = 0, and -1 gives 0. With one material it is 0 for each index listed.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3, 4, 5, 9, 15, -1 }, new[] { 1, 2, 3, 0, 1, 2, 2, 0, 0 })]
    [InlineData(1, new[] { 0, 1, 7 }, new[] { 0, 0, 0 })]
    public void The_shared_asset_hands_out_materials_in_order_wrapping_however_far_the_index_runs(int n, int[] indices, int[] expected)
    {
        using var rig = new PaletteRig(0);
        var asset = new RainbowColorsSO();
        for (int i = 0; i < n; i++) asset.MaterialsList.Add(new Material { Name = "R" + i });
        for (int i = 0; i < indices.Length; i++)
            Assert.Same(asset.MaterialsList[expected[i]], asset.GetNextColor(RainbowColorsSO.getColorMethods.Sequential, indices[i], true));
    }

    [Fact]
    public void The_shared_asset_random_pick_avoids_the_index_ends_on_one_material_and_refuses_none()
    {
        using var rig = new PaletteRig(0);
        rig.T.Frames();
        var asset = new RainbowColorsSO();
        Assert.Throws<InvalidOperationException>(() => asset.GetNextColor(RainbowColorsSO.getColorMethods.Random, 0, true));
        asset.MaterialsList.Add(new Material { Name = "only" });
        Assert.Same(asset.MaterialsList[0], asset.GetNextColor(RainbowColorsSO.getColorMethods.Random, 0, true));
        asset.MaterialsList.Add(new Material { Name = "other" });
        asset.MaterialsList.Add(new Material { Name = "third" });
        // Entry 1 of three is the one to avoid, so only the first and third may come back.
        for (int i = 0; i < 100; i++)
            Assert.NotSame(asset.MaterialsList[1], asset.GetNextColor(RainbowColorsSO.getColorMethods.Random, 1, true));
        // a block number past the list never equals a draw, so nothing is avoided
        Assert.NotNull(asset.GetNextColor(RainbowColorsSO.getColorMethods.Random, 40, true));
    }

    [Fact]
    public void The_two_enumerations_number_sequential_and_random_the_other_way_round()
    {
        // The same number means a different method in each of these two enumerations, so a value
        // must not be cast from one to the other. Reordering the members would change what a
        // stored number selects.
        Assert.Equal(0, (int)Methods.Sequential);
        Assert.Equal(1, (int)Methods.Random);
        Assert.Equal(0, (int)RainbowColorsSO.getColorMethods.Random);
        Assert.Equal(1, (int)RainbowColorsSO.getColorMethods.Sequential);
        Assert.Equal(0, (int)TovFeedbackColorManagerMaterialChange.Methods.Sequential);
        Assert.Equal(2, (int)TovFeedbackColorManagerMaterialChange.Methods.Single);
    }

    [Fact]
    public void Recolouring_an_effect_sets_material_trail_and_start_colour_and_empty_lists_take_any_number()
    {
        using var rig = new PaletteRig(3);
        var a = new ParticleSystem { playOnAwake = false };
        var b = new ParticleSystem { playOnAwake = false, randomStartColor = true };
        var fx = new Tov_ParticleSystem();
        rig.T.Spawn("Effect", fx, a);
        rig.T.Spawn("Effect B", b);
        // With the effect's lists empty there is nothing to index, so 99 is accepted, and a null
        // effect is ignored.
        rig.Palette.ChangeColors(fx, 99);
        rig.Palette.ChangeColors(null, 1);

        fx.MaterialsToChange.Add(a);
        fx.ColorsToChange.Add(b);
        fx.SecondaryColorsToChange.Add(a);
        // The material list drives material and trail, and the colour list drives the start colour
        // and turns its random choice off. System a is also in the secondary list, yet its start
        // colour stays white: this call does not touch that list.
        rig.Palette.ChangeColors(fx, 2);
        Assert.Same(rig.Palette.MaterialsList[2], a.material);
        Assert.Same(rig.Palette.MaterialsList[2], a.trailMaterial);
        Assert.Equal(rig.Palette.ColorsList[2], b.startColor);
        Assert.False(b.randomStartColor);
        Assert.Equal(Color.White, a.startColor);

        // out of range: what came before the missing entry stays changed
        rig.Palette.ColorsList.RemoveAt(2);
        // The palette now has three materials but two colours, so number 2 still finds a material
        // and fails only at the colour step, which comes after it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Palette.ChangeColors(fx, 2));
        Assert.Same(rig.Palette.MaterialsList[2], a.material);
    }

    [Fact]
    public void The_palette_asset_is_read_by_name_and_fills_the_level_palette_which_becomes_cm()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("palettes"));
        Directory.CreateDirectory(dir.File("materials"));
        File.WriteAllText(dir.File("materials/Sand.json"), """{"color": "#E0C080", "floats": {"gloss": 0.25}, "colors": {"rim": "#FFFFFF"}}""");
        File.WriteAllText(dir.File("palettes/Dunes.json"), """
            {"colors": ["#FF0000", "#00FF00"], "materials": ["Sand"],
             "swatches": [{"name": "deck", "material": "Sand", "color": "#102030"}]}
            """);
        File.WriteAllText(dir.File("level.json"), """{"objects": [{"name": "Palette", "components": [{"type": "ColorsManager", "palette": "Dunes"}]}]}""");
        // The files must exist before this point, as the level names the palette Dunes and the
        // palette names the material Sand, and each is looked up by its file name.
        using var t = new TestWorld(dir.Path, null, 1, typeof(ColorsManager).Assembly);
        foreach (var o in SceneFile.Read(t.World, dir.File("level.json"))) t.World.AddToScene(o);
        t.Frames();

        var cm = ColorsManager.cm!;
        Assert.Same(cm, ColorsManager.Of(t.World));
        Assert.Equal(new[] { Color.Red, Color.Green }, cm.ColorsList);
        var sand = Assert.Single(cm.MaterialsList);
        Assert.Equal(0.25f, sand.GetFloat("gloss"));
        Assert.Equal(Color.White, sand.GetColor("rim"));
        var palette = t.World.Assets.Get<Palette>("Dunes");
        Assert.Same(sand, palette.Swatch("deck")!.material);
        Assert.Null(palette.Swatch("sky"));
        // The manager's colours are a copy, so clearing them leaves the two in the loaded asset.
        cm.ColorsList.Clear();
        Assert.Equal(2, palette.colors.Count);
    }

    [Fact]
    public void A_broken_palette_file_names_the_file_and_the_place()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("palettes"));
        File.WriteAllText(dir.File("palettes/Bad.json"), """{"colors": ["#FF0000", "blue"]}""");
        using var t = new TestWorld(dir.Path, null, 1, typeof(ColorsManager).Assembly);
        var e = Assert.Throws<SceneFormatException>(() => t.World.Assets.Get<Palette>("Bad"));
        Assert.Contains("Bad.json", e.File);
        // The path points at the entry that failed: index 1 is the word, while index 0 is a valid
        // hex colour.
        Assert.Equal("$.colors[1]", e.JsonPath);
    }
}
