using System.Text.Json;
using System.Text.RegularExpressions;
using Slingline.Platform;

namespace Slingline.Tools.Design;

/// <summary>The files behind the scenes: the templates they use, faults met while reading, names to suggest, and where each problem lies in its file.</summary>
public static partial class SceneCheck
{
    sealed partial class Run
    {
        /// <summary>The template files the scenes name, and those they name in turn, each once; a name without a file is the scene's reading fault.</summary>
        List<string> TemplatesUsedBy(IEnumerable<string> scenes)
        {
            var found = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<string>(scenes);
            while (queue.Count > 0)
            {
                var file = queue.Dequeue();
                JsonDocument doc;
                try { doc = JsonDocument.Parse(File.ReadAllBytes(file), SceneFile.JsonOptions); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { continue; } // the file's own check says why
                using (doc)
                    foreach (var name in TemplateNames(doc.RootElement))
                    {
                        var template = Path.GetFullPath(Path.Combine(ContentRoot, TemplatesFolder, name + ".json"));
                        if (!File.Exists(template) || !seen.Add(template)) continue;
                        found.Add(template);
                        queue.Enqueue(template);
                    }
            }
            return found;
        }

        static IEnumerable<string> TemplateNames(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray())
                    foreach (var n in TemplateNames(item)) yield return n;
            if (e.ValueKind != JsonValueKind.Object) yield break;
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "template" && p.Value.ValueKind == JsonValueKind.String) yield return p.Value.GetString()!;
                foreach (var n in TemplateNames(p.Value)) yield return n;
            }
        }

        /// <summary>
        /// A file that could not be read. A broken template or asset is reported against its own
        /// file, once, however many scenes use it; the scenes it stops are not blamed.
        /// </summary>
        void ReadFault(SceneFormatException e)
        {
            var own = e;
            while (own.InnerException is SceneFormatException inner) own = inner;
            Add(new SceneProblem(own.File, own.JsonPath, own.Problem + Suggestion(own)));
        }

        /// <summary>"; did you mean ..." for a reference to an object or an asset that does not exist.</summary>
        string Suggestion(SceneFormatException e)
        {
            var dangling = Regex.Match(e.Problem, "^dangling reference: no object '(.*)' in this file$");
            if (dangling.Success) return ObjectSuggestion(e.File, dangling.Groups[1].Value);
            var missing = Regex.Match(e.Problem, @"^\S+ '(.*)' not found \((.+)\)$");
            if (missing.Success)
            {
                var name = missing.Groups[1].Value;
                var file = missing.Groups[2].Value;
                if (!file.EndsWith("/" + name + ".json", StringComparison.Ordinal)) return "";
                return DidYouMean(name, AssetNames(Path.Combine(ContentRoot, file[..^(name.Length + 6)])));
            }
            return "";
        }

        /// <summary>The object path a dangling reference most likely meant, read segment by segment from the file's objects and their templates'.</summary>
        string ObjectSuggestion(string file, string path)
        {
            List<Named> roots;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), SceneFile.JsonOptions);
                using var world = NewWorld(ContentRoot);
                roots = NamesOf(doc.RootElement, world);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return ""; }
            var found = new List<string>();
            var level = roots;
            foreach (var part in path.Split('/'))
            {
                var next = level.FirstOrDefault(n => n.Name == part);
                if (next == null && Spelling.Closest(part, level.Select(n => n.Name)) is { } near) next = level.First(n => n.Name == near);
                if (next == null)
                {
                    if (found.Count == 0 || level.Count == 0) return "";
                    var names = level.Select(n => $"'{n.Name}'").ToList();
                    return $"; '{string.Join("/", found)}' holds {string.Join(", ", names.Take(8))}{(names.Count > 8 ? $" and {names.Count - 8} more" : "")}";
                }
                found.Add(next.Name);
                level = next.Children;
            }
            var meant = string.Join("/", found);
            return meant == path ? "" : $"; did you mean '{meant}'?";
        }
    }

    /// <summary>An object's name and its children's, as a file and its templates give them.</summary>
    sealed record Named(string Name, List<Named> Children);

    static List<Named> NamesOf(JsonElement fileRoot, World world)
    {
        var list = new List<Named>();
        if (fileRoot.ValueKind == JsonValueKind.Object && fileRoot.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
            foreach (var entry in objects.EnumerateArray()) list.Add(NamedOf(entry, world));
        return list;

        static Named NamedOf(JsonElement entry, World world)
        {
            var children = new List<Named>();
            string name = "";
            if (entry.ValueKind != JsonValueKind.Object) return new Named(name, children);
            if (entry.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
                try
                {
                    var template = world.Assets.Get<SceneObject>(t.GetString()!);
                    name = template.Name;
                    foreach (var kid in template.Transform.Children) children.Add(FromObject(kid.Object));
                }
                catch (SceneFormatException) { } // the template's own fault, reported against it
            if (entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            if (entry.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
                foreach (var kid in kids.EnumerateArray()) children.Add(NamedOf(kid, world));
            return new Named(name, children);
        }

        static Named FromObject(SceneObject o) => new(o.Name, o.Transform.Children.Select(k => FromObject(k.Object)).ToList());
    }

    const string TemplatesFolder = "templates";

    /// <summary>"; did you mean 'x'?" for the one close known name, else nothing.</summary>
    static string DidYouMean(string given, IEnumerable<string> known)
        => Spelling.Closest(given, known) is { } near ? $"; did you mean '{near}'?" : "";

    /// <summary>The names of the assets in a folder: their paths below it, without ".json".</summary>
    static IEnumerable<string> AssetNames(string folder)
        => Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)[..^5].Replace('\\', '/'))
            : Enumerable.Empty<string>();

    /// <summary>The content's scene files as the build list names them.</summary>
    static IEnumerable<string> ScenePaths(string contentRoot)
        => Directory.Exists(contentRoot)
            ? Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(contentRoot, f).Replace('\\', '/'))
            : Enumerable.Empty<string>();

    sealed partial class Run
    {
        /// <summary>The problems with their line and column, and the names of the objects on the way where a rule gave none.</summary>
        public List<SceneProblem> Located()
        {
            var located = new List<SceneProblem>(_problems.Count);
            var files = new Dictionary<string, JsonPositions>(StringComparer.Ordinal);
            foreach (var group in _problems.GroupBy(p => p.File))
                files[group.Key] = JsonPositions.Of(group.Key, group.Select(p => p.JsonPath));
            foreach (var p in _problems)
            {
                var places = files[p.File];
                var (line, column) = places.Position(p.JsonPath);
                located.Add(p with { Line = line, Column = column, Where = p.Where ?? places.Names(p.JsonPath) });
            }
            return located;
        }
    }
}
