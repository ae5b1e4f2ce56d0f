/*
 * Reads a Palette as a data asset that scenes refer to by its file name, then writes it back and
 * reads it again; the second test breaks the file and checks the error. Both register the loader
 * for the palettes folder first, since reading the Painter scene has to resolve the palette's
 * name.
 */
namespace Slingline.Platform.Tests.Serialization;

public class DataAssetTests
{
    [Fact]
    public void A_registered_data_asset_is_named_in_scenes_and_its_file_round_trips()
    {
        using var f = new ContentFixture();
        f.Put("templates/Block.json", """{"objects": [{"name": "Block"}]}""");
        var file = f.Put("palettes/Warm.json", """{"colors": ["#FF0000", [0.5, 0.25, 0, 1]], "title": "Warm", "block": {"template": "Block"}}""");
        f.World.Assets.RegisterLoader("palettes", (w, path) => SceneFile.ReadData<Palette>(w, path));

        var painter = f.Read("""{"objects": [{"name": "P", "components": [{"type": "Painter", "palette": "Warm"}]}]}""")[0].GetComponent<Painter>()!;
        var warm = painter.palette!;
        Assert.Same(f.World.Assets.Get<Palette>("Warm"), warm);
        // One colour is written as hex and one as an array, whose fourth number, 1, equals the
        // alpha that the three-argument Color gets.
        Assert.Equal(new[] { Color.Red, new Color(0.5f, 0.25f, 0) }, warm.colors);
        Assert.Same(f.World.Assets.Get<SceneObject>("Block"), warm.block);
        Assert.Contains("\"palette\": \"Warm\"", SceneFile.WriteText(new[] { painter.Object }, f.World));

        warm.title = "Warmer";
        SceneFile.WriteData(file, warm, f.World);
        // Calls ReadData directly, so the values come from the file just written and not from the
        // palette Assets holds.
        var back = SceneFile.ReadData<Palette>(f.World, file);
        Assert.Equal("Warmer", back.title);
        Assert.Equal(warm.colors, back.colors);
        Assert.Same(warm.block, back.block);
    }

    [Fact]
    public void A_broken_data_asset_names_its_file_and_the_place_in_it()
    {
        using var f = new ContentFixture();
        var file = f.Put("palettes/Bad.json", """{"colors": ["#FF0000", "red"]}""");
        f.World.Assets.RegisterLoader("palettes", (w, path) => SceneFile.ReadData<Palette>(w, path));
        var e = Assert.Throws<SceneFormatException>(() => f.Read("""{"objects": [{"name": "P", "components": [{"type": "Painter", "palette": "Bad"}]}]}"""));
        // JsonPath points at the field that asked for the palette; the palette's own file and the
        // place in it are in Problem.
        Assert.Equal("$.objects[0].components[0].palette", e.JsonPath);
        Assert.Contains($"Palette 'Bad' is broken: {file}: $.colors[1]: 'red' is not a colour", e.Problem);
    }
}
