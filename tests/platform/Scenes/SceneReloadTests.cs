/*
 * Loads one scene file repeatedly to show that a load gives the file's present content, with
 * references that stay inside the new copy. ContentFixture supplies the folder and world; the
 * first test changes the live copy and reloads, the second edits, breaks, restores and deletes the
 * file between loads. The last class checks RecycledArrays, which hands out arrays by exact length
 * and clears those it has had back.
 */
using System.Numerics;
using Slingline.Platform.Tests.Serialization;

namespace Slingline.Platform.Tests.Scenes;

/// <summary>A scene loaded again is a new copy of its file: nothing the last copy did carries over, and an edited file is read again.</summary>
public sealed class SceneReloadTests : IDisposable
{
    /// <summary>
    /// Holder refers to Other and its child through plain fields, a list and a nested Wave, so a
    /// reload has to point the references in those places at the new objects.
    /// </summary>
    const string Level = """
        {"objects": [
          {"name": "Holder", "components": [{"type": "Everything", "count": 5, "_secret": 2.5, "v3": [1, 2, 3], "label": "file",
            "numbers": [1, 2], "points": [[0, 1, 0]], "waves": [{"height": 4, "anchor": {"ref": "Other/Child"}}],
            "curve": {"keys": [[0, 0], [1, 1]]}, "target": {"ref": "Other"}, "anchor": {"ref": "Other/Child"},
            "other": {"ref": "Other", "component": "Everything"}, "path": [{"ref": "Other"}, {"ref": "Other/Child"}]}]},
          {"name": "Other", "components": [{"type": "Everything", "label": "other"}], "children": [{"name": "Child"}]}
        ]}
        """;

    readonly ContentFixture _f = new();
    readonly string _file;

    public SceneReloadTests() => _file = _f.Put("scenes/Level.json", Level);

    public void Dispose() => _f.Dispose();

    World W => _f.World;
    /// <summary>
    /// Looks the object up on each use, so after a reload it gives the new copy, while first keeps
    /// hold of the old one.
    /// </summary>
    Everything Holder => W.Find("Holder")!.GetComponent<Everything>()!;

    [Fact]
    public void Each_load_is_a_fresh_copy_with_references_into_itself()
    {
        Assert.True(W.Scenes.LoadFile(_file));
        var first = Holder;
        // what play does to the live copy
        first.count = 99;
        // The array, lists and nested objects are changed in place, which would show up in the
        // next copy if the two shared them.
        first.numbers[0] = 42;
        first.points.Add(Vector3.One);
        first.waves[0].height = 0;
        first.curve!.Keys.Add(new Keyframe(2, 5));
        first.runtimeOnly = 0;

        Assert.True(W.Scenes.LoadFile(_file));
        var h = Holder;
        Assert.NotSame(first, h);
        Assert.True(first.IsDestroyed);
        // runtimeOnly is not in the file and is back at its initialiser value 7, not the 0 set
        // above.
        Assert.Equal((5, 2.5f, new Vector3(1, 2, 3), "file", 7), (h.count, h.Secret, h.v3, h.label, h.runtimeOnly));
        Assert.Equal(new[] { 1, 2 }, h.numbers);
        Assert.Equal(new[] { Vector3.UnitY }, h.points);
        Assert.Equal(4, Assert.Single(h.waves).height);
        Assert.Equal(2, h.curve!.Keys.Count);

        var other = W.Find("Other")!;
        var child = W.Find("Other/Child")!;
        Assert.Same(other, h.target);
        Assert.Same(child.Transform, h.anchor);
        Assert.Same(other.GetComponent<Everything>(), h.other);
        Assert.Equal(new[] { other.Transform, child.Transform }, h.path);
        Assert.Same(child.Transform, h.waves[0].anchor);
        Assert.All(new[] { other, child }, o => Assert.True(o.IsAlive && o.Scene == W.Scenes.ActiveScene));
    }

    [Fact]
    public void An_edited_file_is_read_again_and_a_broken_edit_is_reported_as_before()
    {
        Assert.True(W.Scenes.LoadFile(_file));
        var stamp = File.GetLastWriteTimeUtc(_file);

        // same length, so only the write time tells
        File.WriteAllText(_file, Level.Replace("\"file\"", "\"edit\""));
        // Two seconds forward keeps the stamps apart even if both writes fall within the same tick
        // of the file clock.
        File.SetLastWriteTimeUtc(_file, stamp.AddSeconds(2));
        Assert.True(W.Scenes.LoadFile(_file));
        Assert.Equal("edit", Holder.label);

        File.WriteAllText(_file, Level.Replace("\"count\"", "\"cont\""));
        Assert.False(W.Scenes.LoadFile(_file));
        var error = Assert.Single(_f.Test.Errors);
        Assert.Contains(_file, error);
        Assert.Contains("$.objects[0].components[0].cont", error);
        Assert.Contains("unknown field 'cont' on Everything (did you mean 'count'?)", error);
        Assert.Equal("edit", Holder.label); // the scene that was there stays

        File.WriteAllText(_file, Level);
        Assert.True(W.Scenes.LoadFile(_file));
        Assert.Equal("file", Holder.label);

        // An earlier good read must not stand in for a file that is gone.
        File.Delete(_file);
        Assert.False(W.Scenes.LoadFile(_file));
        Assert.Contains("file not found", _f.Test.Errors.Last());
    }
}

public sealed class RecycledArraysTests
{
    [Fact]
    public void A_buffer_given_back_is_handed_out_again_cleared_for_the_same_length_only()
    {
        var shelf = new RecycledArrays();
        var a = shelf.Rent<float>(8);
        a[3] = 1;
        shelf.Return(a);
        Assert.NotSame(a, shelf.Rent<float>(9));
        Assert.Empty(shelf.Rent<float>(0));
        var again = shelf.Rent<float>(8);
        Assert.Same(a, again);
        Assert.All(again, v => Assert.Equal(0, v));
        Assert.NotSame(a, shelf.Rent<float>(8)); // handed out once, not twice

        var grown = new[] { 1f, 2f };
        // Resize points the caller's variable at an array of the new length: the old values are
        // copied and the rest is zero.
        shelf.Resize(ref grown, 8);
        Assert.Equal(new[] { 1f, 2f, 0, 0, 0, 0, 0, 0 }, grown);
        var eight = grown;
        // Going to length 0 gives the array of eight back, which is why the next Rent of 8 returns
        // it, cleared of its 1 and 2.
        shelf.Resize(ref grown, 0);
        Assert.Empty(grown);
        Assert.Same(eight, shelf.Rent<float>(8));
        Assert.All(eight, v => Assert.Equal(0, v));
    }
}
