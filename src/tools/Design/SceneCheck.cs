using System.Text.Json;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Game.Toolkit;
using Slingline.Platform;

namespace Slingline.Tools.Design;

/// <summary>
/// `slingline-tools check`: what a designer runs before shipping a level. Each scene is read as the game
/// reads it (so a dangling reference or a typo is reported where it is), then looked at for what
/// the game needs of a level: the tags the player's routing reacts to, a layout that is up to
/// date, jumps that some hold lands (SceneCheck.Geometry), swing speeds that move, and the build
/// list's rule that only the level sequence carries a game manager. The templates the scenes use
/// are checked once each, on their own, and what lies in them is reported against their file.
/// Every problem says what is wrong and then, after "; ", what to do about it.
/// </summary>
public static partial class SceneCheck
{
    /// <summary>Every scene of the build list, each once, and the list itself.</summary>
    public static List<SceneProblem> BuildList(string contentRoot)
    {
        var run = new Run(contentRoot);
        var build = BuildListOf(contentRoot, out var problems);
        var list = build.Scenes;
        var buildJson = Path.Combine(contentRoot, "build.json");
        if (problems.Count == 0 && build.SequenceLength < 2)
            problems.Add(new SceneProblem(buildJson, "$.scenes", (build.SequenceLength == 0 ? "the build list is empty" : "the build list holds one scene")
                + "; build index 0 is the loading scene, which goes on to build index 1, the first level"));
        // where each file is first listed, and how often
        var listed = new Dictionary<string, (int First, int Again, int Times)>(StringComparer.Ordinal);
        var files = new List<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var file = Path.GetFullPath(Path.Combine(contentRoot, list[i]));
            if (listed.TryGetValue(file, out var seen))
            {
                listed[file] = (seen.First, seen.Times == 1 ? i : seen.Again, seen.Times + 1);
                continue;
            }
            listed[file] = (i, -1, 1);
            if (File.Exists(file)) files.Add(file);
            else problems.Add(new SceneProblem(buildJson, build.PathOf(i), $"'{list[i]}' does not exist{DidYouMean(list[i], ScenePaths(contentRoot))}"));
        }
        foreach (var (first, again, times) in listed.Values.Where(l => l.Times > 1).OrderBy(l => l.Again))
            problems.Add(new SceneProblem(buildJson, build.PathOf(again), $"'{list[first]}' is listed again ({times} times in all, first at {build.PathOf(first)}); "
                + "a scene has one place in the build list, which is its build index"));
        for (int i = 0; i < list.Count; i++)
        {
            int first = build.Names.IndexOf(build.Names[i]);
            if (first < i && !SameFile(contentRoot, list[first], list[i]))
                problems.Add(new SceneProblem(buildJson, build.PathOf(i), $"the name '{build.Names[i]}' is taken by {build.PathOf(first)} ('{list[first]}'); "
                    + "scenes are opened by name, so give this entry a name of its own: {\"scene\": \"" + list[i] + "\", \"name\": \"...\"}"));
        }
        foreach (var p in problems) run.Add(p);
        run.CheckScenes(files);
        return run.Located();
    }

    static bool SameFile(string contentRoot, string a, string b)
        => Path.GetFullPath(Path.Combine(contentRoot, a)) == Path.GetFullPath(Path.Combine(contentRoot, b));

    /// <summary>The given scene files, each once; those in the build list are also checked against the sequence's rule.</summary>
    public static List<SceneProblem> Scenes(string contentRoot, IReadOnlyList<string> files)
    {
        var run = new Run(contentRoot);
        run.CheckScenes(files);
        return run.Located();
    }

    /// <summary>The build indexes of the levels: the build list's "scenes" after the loading scene.</summary>
    public static List<int> LevelIndexes(string contentRoot)
        => Enumerable.Range(1, Math.Max(0, BuildListOf(contentRoot, out _).SequenceLength - 1)).ToList();

    static World NewWorld(string contentRoot) => new(GameWorlds.Options(contentRoot));

    /// <summary>The build list as the game reads it: every scene file, its name, and how many of them are the sequence.</summary>
    sealed record Build(List<string> Scenes, List<string> Names, int SequenceLength)
    {
        /// <summary>Where a build index is written in build.json.</summary>
        public string PathOf(int index) => index < SequenceLength ? $"$.scenes[{index}]" : $"$.extras[{index - SequenceLength}]";
    }

    static Build BuildListOf(string contentRoot, out List<SceneProblem> problems)
    {
        problems = new List<SceneProblem>();
        var errors = new List<string>();
        var log = new Log();
        log.MessageLogged += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        using var world = new World(new WorldOptions { ContentRoot = contentRoot, Log = log });
        foreach (var e in errors) problems.Add(new SceneProblem(Path.Combine(contentRoot, "build.json"), "$", e));
        var scenes = world.Scenes;
        return new Build(scenes.BuildList.ToList(), scenes.SceneNames.ToList(), scenes.SequenceLength);
    }

    /// <summary>One check: the problems so far (each once) and what the scenes share.</summary>
    sealed partial class Run(string contentRoot)
    {
        readonly List<SceneProblem> _problems = new();
        readonly HashSet<(string, string, string)> _seen = new();
        Sequence? _sequence;

        public string ContentRoot => contentRoot;
        public Sequence Sequence => _sequence ??= Sequence.Read(contentRoot);

        /// <summary>A problem found twice (a template's, met through two scenes) is reported once.</summary>
        public void Add(SceneProblem p)
        {
            if (_seen.Add((p.File, p.JsonPath, p.Problem))) _problems.Add(p);
        }

        public bool Reported(string file, string where) => _problems.Any(p => p.File == file && p.Where != null
            && (p.Where == where || p.Where.StartsWith(where + " (", StringComparison.Ordinal)));

        public void CheckScenes(IEnumerable<string> files)
        {
            var scenes = files.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal).ToList();
            // first the templates, so a fault of theirs is theirs and not each scene's
            foreach (var template in TemplatesUsedBy(scenes)) CheckFile(template, isTemplate: true);
            foreach (var scene in scenes) CheckFile(scene, isTemplate: false);
        }

        void CheckFile(string file, bool isTemplate)
        {
            using var world = NewWorld(contentRoot);
            List<SceneObject> roots;
            JsonDocument json;
            try
            {
                roots = SceneFile.Read(world, file);
                json = JsonDocument.Parse(File.ReadAllBytes(file), SceneFile.JsonOptions);
            }
            catch (SceneFormatException e)
            {
                ReadFault(e);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Add(new SceneProblem(file, "$", e.Message));
                return;
            }
            using (json)
            {
                var scene = new Checked(this, file, roots, new JsonPlaces(json.RootElement, roots), isTemplate);
                if (isTemplate && roots.Count != 1)
                    scene.Report("$.objects", $"a template holds exactly one root object, this file has {roots.Count}; split it or wrap the objects in one");
                CheckTags(scene);
                CheckSwingSpeeds(scene);
                CheckTrampolines(scene);
                if (isTemplate) return;

                CheckSequenceRule(scene, Sequence);
                CheckLevelTags(scene);
                // the checks below read the chunk lists, so a spawner with a hole in them is reported instead
                if (!CheckSpawnerLists(scene)) return;
                CheckLayoutIsCurrent(world, scene); // it lays the chunks out: the geometry is judged as the layout leaves it
                CheckGeometry(scene);
                CheckPropsOnCourse(scene);
            }
        }
    }

    /// <summary>A file being checked: its objects, where they are in the file, and where its problems go.</summary>
    sealed class Checked(Run run, string file, List<SceneObject> roots, JsonPlaces places, bool isTemplate)
    {
        public List<SceneObject> Roots => roots;
        public string File => file;
        /// <summary>A template checked on its own, not a scene.</summary>
        public bool IsTemplate => isTemplate;
        /// <summary>A level: it has a player whose collisions are routed.</summary>
        public bool IsLevel => !isTemplate && All<PlayerCollision>().Count > 0;
        /// <summary>The file as it is typed from the working folder, for the commands a fix suggests.</summary>
        public string Typed => SceneProblem.Shown(file);

        public List<T> All<T>() where T : class
        {
            var found = new List<T>();
            foreach (var r in roots) found.AddRange(r.GetComponentsInChildren<T>(includeInactive: true));
            return found;
        }

        public IEnumerable<SceneObject> Objects()
        {
            var stack = new Stack<SceneObject>(roots.AsEnumerable().Reverse());
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                yield return o;
                var kids = o.Transform.Children;
                for (int i = kids.Count - 1; i >= 0; i--) stack.Push(kids[i].Object);
            }
        }

        public void Report(SceneObject o, string problem) => run.Add(new SceneProblem(file, places.Of(o), problem) { Where = World.PathOf(o) });

        /// <summary>Some rule has already reported this object in this file.</summary>
        public bool Reported(SceneObject o) => run.Reported(file, World.PathOf(o));

        public void Report(Component c, string? field, string problem)
            => run.Add(new SceneProblem(file, places.Of(c, field), problem) { Where = $"{World.PathOf(c.Object)} ({c.GetType().Name}{(field == null ? "" : "." + field)})" });

        public void Report(string path, string problem) => run.Add(new SceneProblem(file, path, problem));

        /// <summary>
        /// A problem of one object as such (its <paramref name="key"/>, or with null what it
        /// holds): when that comes from a template, the template's own check reports it, once.
        /// </summary>
        public void ReportOwn(SceneObject o, string? key, string problem)
        {
            if (!places.Inherited(o, key)) Report(o, problem);
        }

        /// <summary>As <see cref="ReportOwn(SceneObject, string?, string)"/>, for a component or one of its fields.</summary>
        public void ReportOwn(Component c, string? field, string problem)
        {
            if (!places.Inherited(c, field)) Report(c, field, problem);
        }
    }

    // ---- the build list's rule

    /// <summary>The build list, and where each listed file first is in it.</summary>
    sealed class Sequence(Build build)
    {
        public readonly Build Build = build;
        public readonly Dictionary<string, int> IndexOf = new(StringComparer.Ordinal);
        public int LastLevelIndex => Build.SequenceLength - 1;

        public static Sequence Read(string contentRoot)
        {
            var s = new Sequence(BuildListOf(contentRoot, out _));
            for (int i = 0; i < s.Build.Scenes.Count; i++) s.IndexOf.TryAdd(Path.GetFullPath(Path.Combine(contentRoot, s.Build.Scenes[i])), i);
            return s;
        }
    }

    static void CheckSequenceRule(Checked scene, Sequence sequence)
    {
        var managers = scene.All<GameManager>();
        if (!sequence.IndexOf.TryGetValue(scene.File, out var index)) return;
        var last = sequence.LastLevelIndex;
        if (index > last)
            foreach (var gm in managers)
                scene.Report(gm.Object, $"'{sequence.Build.Names[index]}' is listed under \"extras\", outside the level sequence, and must carry no game manager: it would store the progress and shift the level numbers");
        if (index >= 1 && index <= last && managers.Count == 0)
            scene.Report("$", $"build index {index} is a level but has no game manager (the levels are build indexes 1 to {last}, the build list's \"scenes\" after the loading scene); a scene that is not a level belongs under \"extras\"");
        if (index >= 1 && index <= last && managers.Count > 1)
            scene.Report(managers[1].Object, $"build index {index} has {managers.Count} game managers; a level has one");
    }

    // ---- tags

    /// <summary>The tags the game routes collisions and triggers by.</summary>
    public static readonly IReadOnlyList<string> RoutingTags = new[]
    {
        PlayerCollision.FloorTag, PlayerCollision.InvisWallTag, PlayerCollision.FallTriggerTag, PlayerCollision.LandTriggerTag,
        PlayerCollision.DeathTag, PlayerCollision.EndTriggerTag, PlayerCollision.TrampolineTag, PlayerTriggerRelay.PlayerTag,
    };

    /// <summary>A tag a slip away from one the routing reacts to ("Deth", "Deaht", "end trigger") is taken for a misspelling of it.</summary>
    static void CheckTags(Checked scene)
    {
        foreach (var o in scene.Objects())
        {
            if (o.Tag == "Untagged" || RoutingTags.Contains(o.Tag)) continue;
            if (Spelling.Closest(o.Tag, RoutingTags, Squeezed) is { } near)
                scene.ReportOwn(o, "tag", $"tag '{o.Tag}' is not one the game reacts to; did you mean '{near}'?");
        }
        // a chunk template is made for levels, so it is held to what a level needs of its chunks
        if (scene.IsTemplate || scene.IsLevel)
            foreach (var chunk in scene.All<PlatformChunk>())
                foreach (var tag in new[] { PlayerCollision.LandTriggerTag, PlayerCollision.FallTriggerTag, PlayerCollision.InvisWallTag })
                    if (!chunk.Object.GetComponentsInChildren<Collider>(includeInactive: true).Any(c => c.isTrigger && c.CompareTag(tag)))
                        scene.ReportOwn(chunk.Object, null, $"platform chunk '{chunk.Object.Name}' has no trigger tagged \"{tag}\", which the player's landing and falling need; "
                            + "give it one, as the PlatformChunk template has");
        foreach (var o in scene.Objects())
            if (o.CompareTag(PlayerCollision.TrampolineTag) && o.GetComponent<Trampoline>() == null)
                scene.ReportOwn(o, null, $"'{o.Name}' is tagged \"{PlayerCollision.TrampolineTag}\" but has no Trampoline, so touching it stops the player's routing; add one or untag it");
    }

    /// <summary>What a level needs of its tags as a whole.</summary>
    static void CheckLevelTags(Checked scene)
    {
        if (!scene.IsLevel) return;
        if (!scene.All<Collider>().Any(c => c.isTrigger && c.CompareTag(PlayerCollision.EndTriggerTag)))
            scene.Report("$", $"no trigger is tagged \"{PlayerCollision.EndTriggerTag}\", so the level can't be won; tag the finish's trigger \"{PlayerCollision.EndTriggerTag}\"");
        if (scene.All<PlayerTriggerRelay>().Count > 0)
            foreach (var player in scene.All<PlayerCollision>())
                if (!player.CompareTag(PlayerTriggerRelay.PlayerTag))
                    scene.Report(player.Object, $"the player is tagged '{player.Tag}', so the scene's PlayerTriggerRelay never fires; tag it \"{PlayerTriggerRelay.PlayerTag}\"");
    }

    static string Squeezed(string tag) => new string(tag.Where(c => !char.IsWhiteSpace(c) && c != '_' && c != '-').ToArray()).ToLowerInvariant();

    // ---- trampolines

    /// <summary>What the routing needs of a trampoline: its tag on a trigger of its own object, and somewhere to send the player.</summary>
    static void CheckTrampolines(Checked scene)
    {
        foreach (var t in scene.All<Trampoline>())
        {
            var o = t.Object;
            if (!o.CompareTag(PlayerCollision.TrampolineTag))
                scene.ReportOwn(o, "tag", $"'{o.Name}' has a Trampoline but is tagged '{o.Tag}', so the player never bounces on it; tag it \"{PlayerCollision.TrampolineTag}\"");
            if (!o.GetComponents<Collider>().Any(c => c.isTrigger))
                scene.ReportOwn(o, null, $"'{o.Name}' has a Trampoline but no trigger on its own object, so the player never meets it; add a BoxCollider with isTrigger over the pad");
            if (t.LandedPos == null)
                scene.ReportOwn(t, nameof(Trampoline.LandedPos), $"the trampoline '{o.Name}' has no LandedPos, so a bounce has nowhere to go and fails; point it at a child placed over the deck the bounce is for");
            if (t.BounceFB == null)
                scene.ReportOwn(t, nameof(Trampoline.BounceFB), $"the trampoline '{o.Name}' has no BounceFB, so a bounce fails before it starts; point it at its feedback player");
        }
    }

    // ---- swing speeds

    static void CheckSwingSpeeds(Checked scene)
    {
        foreach (var point in scene.All<RopeSplinePoint>())
            if (!(point.MetadataMultiplierValue >= RopePathCreator.MinSpeedMultiplier))
                scene.ReportOwn(point, nameof(RopeSplinePoint.MetadataMultiplierValue), Stalls(point.MetadataMultiplierValue, point.Object));
        foreach (var meta in scene.All<MultiplierMetadata>())
            if (!(meta.MetaDataValue >= RopePathCreator.MinSpeedMultiplier))
                scene.ReportOwn(meta, "m_SmoothMultiplier", Stalls(meta.MetaDataValue, meta.Object));
    }

    static string Stalls(float multiplier, SceneObject on)
    {
        var what = multiplier > 0 ? $"is below the slowest the swing allows ({RopePathCreator.MinSpeedMultiplier}) and is raised to it"
            : $"would stop the swing for ever (the game raises it to {RopePathCreator.MinSpeedMultiplier})";
        return $"swing speed multiplier {multiplier} on '{on.Name}' {what}; set it between {RopePathCreator.MinSpeedMultiplier} and 1";
    }

    // ---- the chunk lists

    /// <summary>Reports every null list, empty slot and empty record of the scene's spawners; true when there is none.</summary>
    static bool CheckSpawnerLists(Checked scene)
    {
        bool whole = true;
        foreach (var spawner in scene.All<ChunksSpawner>())
            foreach (var (field, problem) in spawner.Holes())
            {
                scene.Report(spawner, field, $"{problem}: the layout can't run on it");
                whole = false;
            }
        return whole;
    }

    // ---- layout

    static void CheckLayoutIsCurrent(World world, Checked scene)
    {
        var spawners = scene.All<ChunksSpawner>();
        if (spawners.Count == 0) return;
        string before = SceneFile.WriteText(scene.Roots, world), after;
        try
        {
            ChunkLayoutEditing.Layout(world, scene.Roots);
            after = SceneFile.WriteText(scene.Roots, world);
        }
        catch (Exception e) when (e is InvalidOperationException or SceneFormatException)
        {
            scene.Report(spawners[0], null, $"the layout cannot run: {e.Message}");
            return;
        }
        if (before != after)
            scene.Report(spawners[0], null, $"the layout is out of date; run 'slingline-tools edit {scene.Typed} layout' and save");
    }

    // ---- props off the course

    /// <summary>How far past the chunks' span along z, and to either side, a prop may lie before it counts as off the course.</summary>
    const float CourseMarginZ = 60, CourseMarginX = 30;

    /// <summary>
    /// A prop the player meets (a pad, a hazard, the finish, the level end, a progress marker) that
    /// no <see cref="ChunkAnchor"/> ties to a chunk stays where it is when the layout moves the
    /// chunks; one lying off the course was most likely left behind.
    /// </summary>
    static void CheckPropsOnCourse(Checked scene)
    {
        var spawners = scene.All<ChunksSpawner>().ToList();
        // with a fault in the records, where the course runs is not known yet
        if (spawners.Any(s => scene.Reported(s.Object))) return;
        var chunks = spawners.SelectMany(s => s.PlatformChunks).Where(c => c != null).ToList();
        if (chunks.Count == 0) return;
        float first = chunks.Min(c => c.Transform.Position.Z), last = chunks.Max(c => c.Transform.Position.Z + c.m_Scale);
        var markers = scene.All<progressBar>().SelectMany(b => new[] { b.StartPointTransform?.Object, b.EndPointTransform?.Object }).ToHashSet();
        var props = scene.Objects().Where(o => PropRole(o, markers) != null).ToHashSet();
        foreach (var o in props)
        {
            if (Ancestors(o).Any(a => props.Contains(a)) || Ancestors(o).Prepend(o).Any(a => a.GetComponent<ChunkAnchor>() != null)) continue;
            var at = o.Transform.Position;
            // one line an object: a geometric rule that named it already says where it should be
            if (at.Z >= first - CourseMarginZ && at.Z <= last + CourseMarginZ && MathF.Abs(at.X) <= CourseMarginX || scene.Reported(o)) continue;
            scene.Report(o, $"'{World.PathOf(o)}' ({PropRole(o, markers)}) lies off the course, at x {at.X:0.#}, z {at.Z:0.#} where the chunks run from z {first:0.#} to {last:0.#}, "
                + "and belongs to no chunk: give it a ChunkAnchor with the number of the chunk it belongs to and its offset from it, then run the layout, which places it");
        }
    }

    static string? PropRole(SceneObject o, HashSet<SceneObject?> markers)
    {
        if (o.GetComponent<Trampoline>() != null) return "a trampoline";
        if (o.GetComponent<Collider>() != null && o.CompareTag(PlayerCollision.DeathTag)) return $"a \"{PlayerCollision.DeathTag}\" volume";
        if (o.GetComponent<Collider>() != null && o.CompareTag(PlayerCollision.EndTriggerTag)) return $"the \"{PlayerCollision.EndTriggerTag}\"";
        if (o.GetComponent<LevelEndMechanic>() != null || o.GetComponent<DistanceBasedLevelEnd>() != null || o.GetComponent<LevelEndWall>() != null) return "a level end";
        return markers.Contains(o) ? "a progress marker" : null;
    }

    static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) yield return p;
    }
}
