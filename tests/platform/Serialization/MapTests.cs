/*
 * Tests dictionaries as fields of data assets and components: JSON property names become int, enum
 * or string keys on reading, and int keys are written back in numeric order. The first test goes
 * from file to object to file, the second also copies a component with Instantiate, and the theory
 * feeds in broken maps and checks the file, path and problem of the SceneFormatException.
 */
namespace Slingline.Platform.Tests.Serialization;

public sealed class TitleEntry
{
    public string DisplayValue = "";
    public Color tint = Color.White;
}

public enum Medal { Bronze, Silver, Gold }

public sealed class TitleTable
{
    public Dictionary<int, TitleEntry> byKey = new();
    public Dictionary<Medal, float> points = new();
    public Dictionary<string, SceneObject?> blocks = new();
}

public sealed class MapHolder : Component
{
    public Dictionary<int, string> names = new();
    public Dictionary<string, Transform?> marks = new();
}

public class MapTests
{
    [Fact]
    public void A_data_asset_with_maps_round_trips_byte_for_byte_with_keys_in_order()
    {
        using var f = new ContentFixture();
        f.Put("templates/Block.json", """{"objects": [{"name": "Block"}]}""");
        var file = f.Put("tables/Titles.json", """
            {"byKey": {"10": {"DisplayValue": "TEN"}, "-1": {"DisplayValue": "MINUS", "tint": "#FF0000"}, "2": {"DisplayValue": "TWO"}},
             "points": {"Gold": 3.5, "Bronze": 1},
             "blocks": {"b": {"template": "Block"}, "a": null}}
            """);
        var table = SceneFile.ReadData<TitleTable>(f.World, file);
        // Reading keeps the order of the file; the sorting happens on writing.
        Assert.Equal(new[] { 10, -1, 2 }, table.byKey.Keys);
        Assert.Equal("MINUS", table.byKey[-1].DisplayValue);
        Assert.Equal(Color.Red, table.byKey[-1].tint);
        Assert.Equal(3.5f, table.points[Medal.Gold]);
        Assert.Same(f.World.Assets.Get<SceneObject>("Block"), table.blocks["b"]);
        // A null value still keeps its key; the indexer would throw if the entry had been dropped.
        Assert.Null(table.blocks["a"]);

        SceneFile.WriteData(file, table, f.World);
        var written = File.ReadAllText(file);
        // The order is by number, -1, 2, 10; sorted as text, 10 would come before 2.
        Assert.True(written.IndexOf("\"-1\"") < written.IndexOf("\"2\"") && written.IndexOf("\"2\"") < written.IndexOf("\"10\""), written);
        Assert.True(written.IndexOf("\"Bronze\"") < written.IndexOf("\"Gold\""), written);
        var again = SceneFile.ReadData<TitleTable>(f.World, file);
        // The second write must give the same bytes, although the dictionaries were now filled in
        // a different order than the first time.
        SceneFile.WriteData(file, again, f.World);
        Assert.Equal(written, File.ReadAllText(file));
    }

    [Fact]
    public void A_component_map_of_references_survives_a_scene_round_trip_and_a_copy_points_at_its_own_objects()
    {
        using var f = new ContentFixture();
        var roots = f.Read("""
            {"objects": [{"name": "Holder", "components": [{"type": "MapHolder", "names": {"1": "one", "0": "zero"},
                                                            "marks": {"here": {"ref": "Holder/Mark"}}}],
                          "children": [{"name": "Mark"}]}]}
            """);
        var holder = roots[0].GetComponent<MapHolder>()!;
        Assert.Equal("one", holder.names[1]);
        Assert.Same(roots[0].Transform.Find("Mark"), holder.marks["here"]);

        var text = SceneFile.WriteText(roots, f.World);
        // The reread objects must write the same text, which covers the keys, the values and the
        // path of the reference.
        Assert.Equal(text, SceneFile.WriteText(f.Read(text), f.World));

        var copy = f.World.Instantiate(roots[0]).GetComponent<MapHolder>()!;
        Assert.NotSame(holder.names, copy.names);
        // The reference lay inside the copied tree, so the copy must point at its own Mark and not
        // at the source's.
        Assert.Same(copy.Object.Transform.Find("Mark"), copy.marks["here"]);
    }

    /// <summary>
    /// The first case fails on the key itself, the third inside a value. In these paths a key made
    /// of digits stands in brackets and quotes, while x or Gold follows a dot. 99999999999 is a
    /// whole number but lies beyond the Int32 maximum of 2147483647, so it gets a different message
    /// from x.
    /// </summary>
    [Theory]
    [InlineData("""{"byKey": {"x": {}}}""", "$.byKey.x", "the key 'x' is not a whole number")]
    [InlineData("""{"byKey": {"99999999999": {}}}""", "$.byKey['99999999999']", "out of range for Int32")]
    [InlineData("""{"byKey": {"1": {"nope": 1}}}""", "$.byKey['1'].nope", "unknown field 'nope' on TitleEntry")]
    [InlineData("""{"byKey": [1, 2]}""", "$.byKey", "expected an object of {\"key\": value} pairs")]
    [InlineData("""{"points": {"Platinum": 1}}""", "$.points.Platinum", "the key 'Platinum' is not a Medal")]
    [InlineData("""{"points": {"Gold": "lots"}}""", "$.points.Gold", "expected a number")]
    public void A_broken_map_names_the_file_the_place_and_the_problem(string json, string where, string problem)
    {
        using var f = new ContentFixture();
        var file = f.Put("tables/Bad.json", json);
        var e = Assert.Throws<SceneFormatException>(() => SceneFile.ReadData<TitleTable>(f.World, file));
        Assert.Equal(file, e.File);
        Assert.Equal(where, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }
}
