using System.Text.Json.Nodes;
using Slingline.Game.Level;
using Slingline.Platform;
using static Slingline.Tools.Generating.CoursePlan;

namespace Slingline.Tools.Generating;

/// <summary>
/// A plan made into a level: a shipped level of the same kind of end is the base (its camera,
/// light, finish, wall, HUD and player), its course is replaced by the plan's decks and props,
/// and the layout places everything anchored to a chunk, as `edit LEVEL layout` does.
/// </summary>
internal static class CourseScene
{
    const string Chunks = "Level/Chunks";

    public static List<SceneObject> Build(World world, JsonObject baseScene, CoursePlan plan)
    {
        var scene = (JsonObject)baseScene.DeepClone();
        var objects = scene["objects"]!.AsArray();
        var origins = plan.Origins();
        int last = plan.Jumps.Count;

        SetCourse(Find(objects, "Level")!, plan, origins);
        // the finish, its wall and whatever else follows the last deck stays where the base had it past that deck
        foreach (var anchor in Anchors(scene).Where(a => a["FromDeckEnd"]?.GetValue<bool>() == true)) anchor["Chunk"] = last;
        var hazards = Find(objects, "Hazards")!;
        var kept = Children(hazards).Where(h => h["name"]?.GetValue<string>() == "Void" || IsFromDeckEnd(h)).ToList();
        var props = new JsonArray();
        foreach (var h in kept)
        {
            var copy = (JsonObject)h.DeepClone();
            // the volume under everything is sized to the course below, not anchored
            if (!IsFromDeckEnd(copy) && copy["components"] is JsonArray cs)
                foreach (var a in Components(copy, "ChunkAnchor").ToList()) cs.Remove(a);
            props.Add(copy);
        }
        AddHazards(props, plan, origins);
        hazards["children"] = props;
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i]?["template"]?.GetValue<string>() is "Trampoline" or "Spinner") objects.RemoveAt(i);
        AddPadsAndSpinners(objects, plan, origins);
        foreach (var c in Components(Find(objects, "Palette")!, "ColorsManager")) c["palette"] = plan.Palette;

        var roots = SceneFile.ReadText(world, scene.ToJsonString(), $"level{plan.Number}.json");
        ChunkLayoutEditing.Layout(world, roots);
        CoverTheCourse(roots, origins);
        return roots;
    }

    static void SetCourse(JsonObject level, CoursePlan plan, (float Z, float Y)[] origins)
    {
        var spawnerObject = Children(level).First(c => c["name"]?.GetValue<string>() == "Chunks");
        var spawner = Components(spawnerObject, "ChunksSpawner").First();
        var records = new JsonArray();
        var refs = new JsonArray();
        var chunks = new JsonArray();
        for (int i = 0; i < origins.Length; i++)
        {
            var name = $"PlatformChunk {i}";
            refs.Add(new JsonObject { ["ref"] = $"{Chunks}/{name}", ["component"] = "PlatformChunk" });
            if (i == 0)
            {
                records.Add(new JsonObject { ["Scale"] = FirstDeck });
                chunks.Add(new JsonObject { ["template"] = "PlatformChunk", ["name"] = name });
                continue;
            }
            records.Add(new JsonObject
            {
                ["ChunkNumber"] = i,
                ["PreDistance"] = Round(origins[i].Z - origins[i - 1].Z),
                ["Scale"] = plan.DeckOf(i),
                ["ScaleBack"] = true,
            });
            // every chunk after the first hides those behind it, its column shuddering as on the late levels
            chunks.Add(JsonNode.Parse($$"""
                { "template": "PlatformChunk", "name": "{{name}}", "position": [0, {{N(origins[i].Y)}}, 0],
                  "components": [ { "type": "PlatformChunk", "PlatformScaleBackFB": { "ref": "{{Chunks}}/{{name}}/ScaleBackFB", "component": "FeedbackPlayer" } } ],
                  "children": [ { "template": "ChunkScaleBack", "name": "ScaleBackFB",
                    "components": [ { "type": "ScalePunchFeedback", "Target": { "ref": "{{Chunks}}/{{name}}/MeshHolder/HeightHolder" } } ] } ] }
                """));
        }
        spawner["PlatformInfos"] = records;
        spawner["PlatformChunks"] = refs;
        spawnerObject["children"] = chunks;
    }

    /// <summary>A death volume close under every gap, a blade in every third, a roller where the plan has one.</summary>
    static void AddHazards(JsonArray props, CoursePlan plan, (float Z, float Y)[] origins)
    {
        for (int i = 0; i < plan.Jumps.Count; i++)
        {
            float deck = plan.DeckOf(i);
            float gap = origins[i + 1].Z - origins[i].Z - deck;
            float below = MathF.Min(0, origins[i + 1].Y - origins[i].Y) - 5.5f;
            float middle = deck + gap / 2;
            props.Add(JsonNode.Parse($$"""
                { "name": "Void {{i + 1}}", "tag": "Death", "components": [
                  { "type": "BoxCollider", "isTrigger": true, "size": [80, 4, {{N(Round(gap))}}] },
                  { "type": "ChunkAnchor", "Chunk": {{i}}, "Offset": [0, {{N(below)}}, {{N(Round(middle))}}] } ] }
                """));
            if (i % 3 == 1)
                props.Add(Anchored("Blade", $"Blade {i / 3 + 1}", i, 0, below - 2, Round(middle)));
            if (plan.RollerOffset(i) is float behind)
                props.Add(Anchored("Roller", $"Roller {i + 1}", i, 0, 1.5f, Round(behind)));
        }
    }

    static void AddPadsAndSpinners(JsonArray objects, CoursePlan plan, (float Z, float Y)[] origins)
    {
        int pads = 0;
        for (int i = 0; i < plan.Jumps.Count; i++)
        {
            var jump = plan.Jumps[i];
            if (!jump.Pad) continue;
            float at = 0.9f * plan.DeckOf(i) + jump.Reach;
            // the bounce comes down a little into the next deck, 1 above its top
            float land = origins[i + 1].Z + MathF.Min(1.2f, 0.4f * jump.Deck) - (origins[i].Z + at);
            float rise = origins[i + 1].Y + 1 - (origins[i].Y - 0.4f);
            var name = pads++ == 0 ? "Trampoline" : $"Trampoline {pads}";
            objects.Add(JsonNode.Parse($$"""
                { "template": "Trampoline", "name": "{{name}}", "components": [
                  { "type": "BoxCollider", "center": [0, 0.8, 0] },
                  { "type": "Trampoline", "LandedPos": { "ref": "{{name}}/Landing" } },
                  { "type": "ChunkAnchor", "Chunk": {{i}}, "Offset": [0, -0.4, {{N(Round(at))}}] } ],
                  "children": [ { "name": "Landing", "position": [0, {{N(Round(rise))}}, {{N(Round(land))}}] } ] }
                """));
        }
        // spinners beside every other deck, on alternate sides
        for (int i = 1, n = 1; i <= plan.Jumps.Count; i += 2, n++)
        {
            var spinner = Anchored("Spinner", $"Spinner {n}", i, n % 2 == 0 ? -7 : 7, 0, 1.5f);
            ((JsonArray)spinner["components"]!).Insert(0, new JsonObject { ["type"] = "Rotate", ["speed"] = n % 2 == 0 ? -3 : 3 });
            objects.Add(spinner);
        }
    }

    static JsonObject Anchored(string template, string name, int chunk, float x, float y, float z) => (JsonObject)JsonNode.Parse($$"""
        { "template": "{{template}}", "name": "{{name}}", "components": [ { "type": "ChunkAnchor", "Chunk": {{chunk}}, "Offset": [{{N(x)}}, {{N(y)}}, {{N(z)}}] } ] }
        """)!;

    /// <summary>The death volume under everything: from well behind the start to well past the finish, under the lowest deck.</summary>
    static void CoverTheCourse(List<SceneObject> roots, (float Z, float Y)[] origins)
    {
        var finish = roots.First(r => r.Name == "Finish").Transform.Position;
        var death = roots.First(r => r.Name == "Hazards").Transform.Find("Void")!;
        var (from, to) = (-60f, finish.Z + 36 + 60);
        float lowest = MathF.Min(finish.Y, origins.Min(o => o.Y));
        death.Position = new System.Numerics.Vector3(0, lowest - 21, (from + to) / 2);
        death.Object.GetComponent<BoxCollider>()!.size = new System.Numerics.Vector3(80, 8, to - from);
    }

    static bool IsFromDeckEnd(JsonObject o) => Components(o, "ChunkAnchor").Any(a => a["FromDeckEnd"]?.GetValue<bool>() == true);

    static IEnumerable<JsonObject> Anchors(JsonObject scene)
    {
        var stack = new Stack<JsonObject>(scene["objects"]!.AsArray().OfType<JsonObject>());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var a in Components(o, "ChunkAnchor")) yield return a;
            foreach (var c in Children(o)) stack.Push(c);
        }
    }

    static JsonObject? Find(JsonArray objects, string name)
        => objects.OfType<JsonObject>().FirstOrDefault(o => (o["name"] ?? o["template"])?.GetValue<string>() == name);

    static IEnumerable<JsonObject> Children(JsonObject o) => (o["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>();

    static IEnumerable<JsonObject> Components(JsonObject o, string type)
        => ((o["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()).Where(c => c["type"]?.GetValue<string>() == type);

    // two decimals: the files stay readable and every run writes the same digits
    static float Round(float v) => MathF.Round(v * 100) / 100;
}
