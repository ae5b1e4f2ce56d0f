/*
 * Exercises scene loading from a build list: deferred and immediate loads, objects kept between
 * scenes, failures that leave the current scene alone, and lookup by name. Most tests share a
 * fixture whose constructor writes four build entries, two of which cannot load. A requested load
 * stays pending until the frame ends, so tests run a frame before looking at the result. The
 * naming and bad-list tests make their own folder and world, because they need a different build
 * list.
 */
using Slingline.Platform.Tests.Serialization;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Scenes;

/// <summary>Counts its lifecycle calls; a keeper also survives scene loads and listens to them.</summary>
public sealed class Probe : Component, IAwake, IDestroy, IEnable, IDisable
{
    /// <summary>
    /// Static, so entries from every probe and every earlier load pile up here; a test must clear
    /// it before drawing conclusions.
    /// </summary>
    public static readonly List<string> Calls = new();
    public bool keep;
    public readonly List<int> Loaded = new();
    public void Awake()
    {
        Calls.Add("Awake " + Name);
        // Moves the object into the persistent scene while it wakes, so the next load does not
        // destroy it.
        if (keep) World.Scenes.DontDestroyOnLoad(Object);
    }
    /// <summary>
    /// Subscribes early enough to hear the load that brought this object in: a manager from scene 0
    /// records 0 first. OnDisable removes the same handler, so a disabled keeper stops recording.
    /// </summary>
    public void OnEnable() { if (keep) World.Scenes.SceneLoaded += OnLoaded; }
    public void OnDisable() { if (keep) World.Scenes.SceneLoaded -= OnLoaded; }
    void OnLoaded(Scene s) => Loaded.Add(s.BuildIndex);
    public void OnDestroy() => Calls.Add("OnDestroy " + Name);
}

public sealed class SceneManagerTests : IDisposable
{
    readonly ContentFixture _f = new();

    public SceneManagerTests()
    {
        // The position in this array is the build index: 0 boots, 1 is a good level, 2 has a bad
        // field and 3 names a file that is never written.
        _f.Put("build.json", """{"scenes": ["scenes/Boot.json", "scenes/Level1.json", "scenes/Broken.json", "scenes/Missing.json"]}""");
        _f.Put("scenes/Boot.json", """{"objects": [{"name": "Manager", "components": [{"type": "Probe", "keep": true}]}, {"name": "Splash"}]}""");
        _f.Put("scenes/Level1.json", """{"objects": [{"name": "Level", "children": [{"name": "Chunk", "components": [{"type": "Probe"}]}]}]}""");
        // The misspelt key "kep" is the only thing wrong here, so the error must come from field
        // checking and not from the JSON syntax.
        _f.Put("scenes/Broken.json", """{"objects": [{"name": "Level", "components": [{"type": "Probe", "kep": true}]}]}""");
    }

    public void Dispose() => _f.Dispose();

    TestWorld T => _f.Test;
    SceneManager Scenes => _f.World.Scenes;

    [Fact]
    public void The_build_list_is_read_and_a_load_happens_at_the_end_of_the_frame()
    {
        Assert.Equal(new[] { "scenes/Boot.json", "scenes/Level1.json", "scenes/Broken.json", "scenes/Missing.json" }, Scenes.BuildList);
        var loaded = new List<Scene>();
        Scenes.SceneLoaded += loaded.Add;
        Scenes.LoadScene(1);
        Assert.True(Scenes.IsLoadPending);
        // No scene has been loaded yet, and -1 is the index reported for that state; the request
        // alone must not change it.
        Assert.Equal(-1, Scenes.ActiveScene.BuildIndex);
        // Update and EndFrame are called separately here, where other tests use Frames, to show in
        // which half the load happens.
        _f.World.Update(1 / 60f);
        Assert.Empty(loaded); // not during the frame
        _f.World.EndFrame();
        var scene = Assert.Single(loaded);
        Assert.Same(Scenes.ActiveScene, scene);
        Assert.Equal((1, "Level1", true), (scene.BuildIndex, scene.Name, scene.IsLoaded));
        var chunk = _f.World.Find("Level/Chunk")!;
        Assert.True(chunk.ActiveInHierarchy);
        Assert.True(chunk.GetComponent<Probe>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_is_destroyed()
    {
        // Loads at once, without a frame, and returns whether it worked.
        Assert.True(Scenes.LoadSceneNow(0));
        var manager = _f.World.Find("Manager")!;
        var probe = manager.GetComponent<Probe>()!;
        Assert.Same(Scenes.Persistent, manager.Scene);
        Assert.Equal(new[] { 0 }, probe.Loaded);
        var splash = _f.World.Find("Splash")!;
        Scenes.LoadScene(1);
        T.Frames(1);
        Scenes.LoadScene(0);
        T.Frames(1);
        Assert.True(splash.IsDestroyed);
        Assert.True(manager.IsAlive);
        // One list spans all three loads, which shows that the first manager kept its subscription
        // throughout. The second manager has a list of its own.
        Assert.Equal(new[] { 0, 1, 0 }, probe.Loaded);
        // loading the boot scene again brings a second manager (games guard against that themselves)
        Assert.Equal(2, _f.World.FindAll<Probe>().Count(p => p.keep));
        Assert.Equal(0, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_scene_that_fails_to_load_is_logged_and_the_current_scene_stays()
    {
        Scenes.LoadSceneNow(1);
        var chunk = _f.World.Find("Level/Chunk")!;
        lock (Probe.Calls)
        {
            // Loading the level has already logged "Awake Chunk"; clearing it leaves only what the
            // failing loads cause.
            Probe.Calls.Clear();
            foreach (var index in new[] { 2, 3 })
            {
                // Cleared on each pass so that Assert.Single counts one error per failed load.
                T.ClearLog();
                Scenes.LoadScene(index);
                T.Frames(1);
                var error = Assert.Single(T.Errors);
                Assert.Contains(index == 2 ? "Broken.json: $.objects[0].components[0].kep: unknown field 'kep' on Probe (did you mean 'keep'?)" : "Missing.json: $: file not found", error);
                Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
                Assert.True(chunk.ActiveInHierarchy);
            }
            Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("Awake")); // nothing of the broken scene ever ran
            // Also rules out "OnDestroy Chunk": the running scene must not be torn down before the
            // new one is known to be readable.
            Assert.Empty(Probe.Calls);
        }
        // The broken scene's root is also called Level, so a half-finished load would show up as a
        // second root.
        Assert.Single(Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_build_index_outside_the_list_is_logged()
    {
        // A bad index is refused during the call itself: nothing becomes pending and the error is
        // there without running a frame.
        Scenes.LoadScene(9);
        Assert.False(Scenes.IsLoadPending);
        Assert.Contains("Scene with build index 9 couldn't be loaded: the build list has 4 scenes", Assert.Single(T.Errors));
    }

    [Fact]
    public void A_failing_scene_loaded_listener_is_reported_and_the_others_still_hear()
    {
        var heard = 0;
        // The throwing listener is added first on purpose. A plain multicast call stops at the
        // first exception, so the second is heard only if each listener is guarded separately.
        Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        Scenes.SceneLoaded += _ => heard++;
        Scenes.LoadScene(1);
        T.Frames(1);
        Assert.Equal(1, heard);
        Assert.Contains("listener broke", Assert.Single(T.Errors));
        Assert.Equal(1, Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Scenes_are_named_after_their_files_or_their_entry_and_the_extras_follow_the_sequence()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("scenes"));
        // All three files have the same content, so scenes can be told apart only by name and
        // index.
        foreach (var name in new[] { "boot", "one", "sandbox" }) File.WriteAllText(dir.File($"scenes/{name}.json"), """{"objects": [{"name": "X"}]}""");
        File.WriteAllText(dir.File("build.json"), """
            { "scenes": ["scenes/boot.json", {"scene": "scenes/one.json"}],
              "extras": [{"scene": "scenes/sandbox.json", "name": "playground"}, "scenes/one.json"] }
            """);
        using var t = new TestWorld(dir.Path);
        var scenes = t.World.Scenes;
        // Extras are appended after the sequence, giving indices 0 boot, 1 one, 2 playground and 3
        // one again. A file may be listed twice, and SequenceLength counts just the first two.
        Assert.Equal(new[] { "scenes/boot.json", "scenes/one.json", "scenes/sandbox.json", "scenes/one.json" }, scenes.BuildList);
        Assert.Equal(new[] { "boot", "one", "playground", "one" }, scenes.SceneNames);
        Assert.Equal(2, scenes.SequenceLength);
        // A name used twice resolves to its first entry, so "one" is 1 and not 3. An entry's own
        // name replaces the file name, which is why "sandbox" gives -1.
        Assert.Equal((2, 1, -1), (scenes.IndexOf("playground"), scenes.IndexOf("one"), scenes.IndexOf("sandbox")));

        Assert.True(scenes.LoadSceneNow("playground"));
        Assert.Equal(("playground", 2), (scenes.ActiveScene.Name, scenes.ActiveScene.BuildIndex));
        scenes.LoadScene("one");
        t.Frames(1);
        Assert.Equal(("one", 1), (scenes.ActiveScene.Name, scenes.ActiveScene.BuildIndex));
        Assert.Empty(t.Errors);

        // Names are refused by both the immediate and the deferred call. Only the near miss gets a
        // suggestion, and the message lists "one" once although two entries carry it.
        Assert.False(scenes.LoadSceneNow("Playgrund"));
        scenes.LoadScene("sandbox");
        Assert.False(scenes.IsLoadPending);
        Assert.Equal(new[]
        {
            "Scene 'Playgrund' couldn't be loaded: no scene in the build list is named 'Playgrund' (did you mean 'playground'?); its scenes are boot, one, playground",
            "Scene 'sandbox' couldn't be loaded: no scene in the build list is named 'sandbox'; its scenes are boot, one, playground",
        }, t.Errors);
        Assert.Equal("one", scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("{\"scenes\": [\"a.json\",]", "build.json: $: bad JSON at line 1")]
    [InlineData("{\"scenes\": \"a.json\"}", "build.json: $.scenes: expected an array of scene file paths")]
    [InlineData("{\"scenes\": [\"a.json\", 3]}", "build.json: $.scenes[1]: expected a string")]
    [InlineData("{\"scenes\": [\"../../elsewhere.json\"]}", "build.json: $.scenes[0]: '../../elsewhere.json' is not a path inside the content folder")]
    [InlineData("[]", "build.json: $.scenes: expected an array")]
    [InlineData("{\"scenes\": [\"a.json\", \"\\ud800\"]}", "build.json: $.scenes[1]: the path is not valid text")]
    [InlineData("{\"scenes\": [], \"extras\": \"a.json\"}", "build.json: $.extras: expected an array of scene file paths")]
    [InlineData("{\"scenes\": [], \"extra\": []}", "build.json: $.extra: unknown key (the build list has \"scenes\" and \"extras\") (did you mean 'extras'?)")]
    [InlineData("{\"scenes\": [{\"name\": \"a\"}]}", "build.json: $.scenes[0]: an entry needs \"scene\", the scene file's path")]
    [InlineData("{\"scenes\": [{\"scene\": \"a.json\", \"nmae\": \"b\"}]}", "build.json: $.scenes[0].nmae: unknown key (an entry has \"scene\" and \"name\") (did you mean 'name'?)")]
    [InlineData("{\"scenes\": [], \"extras\": [{\"scene\": \"a.json\", \"name\": \"\"}]}", "build.json: $.extras[0].name: the name is empty")]
    [InlineData("{\"scenes\": [{\"scene\": \"/a.json\"}]}", "build.json: $.scenes[0].scene: '/a.json' is not a path inside the content folder")]
    [InlineData("{\"scenes\": [{\"scene\": 3}]}", "build.json: $.scenes[0].scene: expected a string")]
    public void A_bad_build_list_is_reported_when_the_world_starts_and_again_when_a_scene_is_asked_for(string json, string problem)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("build.json"), json);
        using var t = new TestWorld(dir.Path, dir.File("data"));
        // the world reads the list while it starts, before anyone can listen: the log file has it
        Assert.Contains(problem, File.ReadAllText(dir.File("data/log.txt")));
        // A faulty list is dropped whole: even the rows with a good first entry leave nothing to
        // load.
        Assert.Empty(t.World.Scenes.BuildList);
        t.ClearLog();
        // With an empty list, index 0 would be out of range, but the error must repeat the real
        // cause from build.json.
        t.World.Scenes.LoadScene(0);
        Assert.Contains(problem, Assert.Single(t.Errors));
    }
}
