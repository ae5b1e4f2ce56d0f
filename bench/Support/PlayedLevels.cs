using System.Globalization;
using System.Text.Json.Nodes;
using Slingline.Game.Level;
using Slingline.Platform;
using Slingline.Platform.Packages;

namespace Slingline.Bench;

/// <summary>
/// Long levels for the bench, made from the first level: its chunk records repeated until the
/// level has the asked number of chunks, laid out by the game's own layout operation, with the
/// finish (and everything past the last chunk) moved on and the void below stretched to match.
/// Each is written as level 1 of a copy of the content folder, so the real program plays it too.
/// </summary>
public static class PlayedLevels
{
    const string Source = "scenes/level1.json";
    static readonly Dictionary<int, string> Made = new();

    /// <summary>A content folder whose level 1 has <paramref name="chunks"/> chunks (the shipped one for 0).</summary>
    public static string ContentWith(int chunks)
    {
        var content = BenchWorlds.ContentRoot ?? throw new InvalidOperationException("no content folder above the bench");
        if (chunks <= 0) return content;
        lock (Made)
        {
            if (Made.TryGetValue(chunks, out var made)) return made;
            var dir = Path.Combine(BenchWorlds.NewTempDir(), "content");
            CopyDir(content, dir);
            var scene = Path.Combine(dir, Source);
            File.WriteAllText(scene, Lengthen(File.ReadAllText(Path.Combine(content, Source)), chunks));
            using (var world = new World(new WorldOptions { ContentRoot = dir, ComponentAssemblies = new[] { BenchWorlds.GameAssembly }, Packages = StandardPackages.List }))
            {
                var roots = SceneFile.Read(world, scene);
                ChunkLayoutEditing.Layout(world, roots);
                SceneFile.Write(scene, roots, world);
            }
            Made[chunks] = dir;
            return dir;
        }
    }

    static string Lengthen(string json, int chunks)
    {
        var doc = JsonNode.Parse(json)!.AsObject();
        var objects = doc["objects"]!.AsArray();
        var spawner = Find(Find(objects, "Level")?["children"]?.AsArray(), "Chunks")?["components"]?.AsArray()[0]
            ?? throw new InvalidOperationException($"{Source}: no Level/Chunks spawner");
        var infos = spawner["PlatformInfos"]!.AsArray();
        int original = infos.Count;
        float oldEnd = 0;
        foreach (var info in infos) oldEnd += Num(info, "PreDistance");
        // the first record starts the level and the last one leads to the finish; the ones between repeat
        if (chunks > original && original >= 3)
        {
            var lastRecord = infos[original - 1]!;
            infos.RemoveAt(original - 1);
            for (int i = original - 1; i < chunks - 1; i++)
                infos.Add(infos[1 + (i - 1) % (original - 2)]!.DeepClone());
            infos.Add(lastRecord);
            for (int i = 0; i < infos.Count; i++) infos[i]!["ChunkNumber"] = i;
        }
        while (infos.Count > chunks && infos.Count > 2) infos.RemoveAt(infos.Count - 2);
        float newEnd = 0;
        foreach (var info in infos) newEnd += Num(info, "PreDistance");
        float shift = newEnd - oldEnd;
        // what the layout places after the last deck (the finish, its wall, the progress end) follows the new last chunk
        foreach (var anchor in Anchors(objects))
            if ((bool?)anchor["FromDeckEnd"] == true) anchor["Chunk"] = infos.Count - 1;
        var voidBox = Find(Find(objects, "Hazards")?["children"]?.AsArray(), "Void");
        if (voidBox?["position"] is JsonArray vp && voidBox["components"]?[0]?["size"] is JsonArray size)
        {
            float start = Num(vp[2]) - Num(size[2]) / 2, end = Num(vp[2]) + Num(size[2]) / 2 + shift;
            vp[2] = (start + end) / 2;
            size[2] = end - start;
        }
        return doc.ToJsonString();
    }

    static IEnumerable<JsonNode> Anchors(JsonArray objects)
    {
        foreach (var o in objects)
        {
            foreach (var c in o?["components"]?.AsArray() ?? new JsonArray())
                if ((string?)c?["type"] == "ChunkAnchor") yield return c!;
            if (o?["children"] is JsonArray children)
                foreach (var a in Anchors(children)) yield return a;
        }
    }

    static JsonNode? Find(JsonArray? list, string name)
    {
        if (list == null) return null;
        foreach (var o in list)
            if ((string?)o?["name"] == name) return o;
        return null;
    }

    static float Num(JsonNode? node, string key) => node?[key] is { } v ? Num(v) : 0;
    static float Num(JsonNode? v) => v == null ? 0 : float.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
