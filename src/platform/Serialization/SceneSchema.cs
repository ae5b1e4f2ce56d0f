using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slingline.Platform;

/// <summary>
/// A JSON schema (draft 2020-12) of scene and template files, made from what the reader accepts in
/// this world: every component of its registry with its fields and their kinds, references,
/// events, data records and assets by name. An editor pointed at it completes component types,
/// field names and enum names, and marks what the reader would refuse (an unknown component or
/// field, a value of the wrong shape, a number past its limit). The reader stays the judge: what
/// needs the file's other objects or the content folder (a dangling reference, a missing asset,
/// a method a call names) is not in the schema.
/// </summary>
public static class SceneSchema
{
    public const string FileName = "scene.schema.json";

    /// <param name="tags">Tags the game reacts to, offered to an editor as examples; other tags stay allowed.</param>
    public static string Json(World world, IEnumerable<string> tags)
        => new Builder(world, tags).Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    sealed class Builder(World world, IEnumerable<string> tags)
    {
        readonly JsonObject _defs = new();
        readonly Dictionary<Type, string> _records = new();
        readonly SortedDictionary<string, Type> _components = ComponentsOf(world);

        static SortedDictionary<string, Type> ComponentsOf(World world)
        {
            var byName = new SortedDictionary<string, Type>(StringComparer.Ordinal);
            foreach (var name in world.Components.Names)
                if (world.Components.TryGet(name, out var type)) byName[name] = type;
            return byName;
        }

        public JsonObject Build()
        {
            _defs["number"] = new JsonObject { ["anyOf"] = new JsonArray(OfType("number"), Enum("Infinity", "-Infinity", "NaN")) };
            _defs["object"] = SceneObject();
            _defs["component"] = Component();
            return new JsonObject
            {
                ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
                ["title"] = "Slingline scene or template file",
                // editors that know these read the files as JSON with comments, as the game does
                ["allowComments"] = true,
                ["allowTrailingCommas"] = true,
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["$schema"] = OfType("string"),
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                },
                ["required"] = new JsonArray("objects"),
                ["additionalProperties"] = false,
                ["$defs"] = _defs,
            };
        }

        JsonObject SceneObject()
        {
            _defs["change"] = Keys(SceneReader.s_changeKeys);
            var o = Keys(SceneReader.s_objectKeys);
            // only a template entry has changes, and one of the two names the object
            o["anyOf"] = new JsonArray(Required("name"), Required("template"));
            o["if"] = Required("changes");
            o["then"] = Required("template");
            return o;
        }

        /// <summary>An object with these keys of the reader's, each of its shape.</summary>
        JsonObject Keys(IEnumerable<string> keys)
        {
            var properties = new JsonObject();
            foreach (var key in keys)
                properties[key] = key switch
                {
                    "name" => new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                    "template" => new JsonObject { ["type"] = "string", ["description"] = "a template of content/templates: this object is a copy of it" },
                    "tag" => new JsonObject { ["type"] = "string", ["examples"] = new JsonArray(tags.Prepend("Untagged").Select(t => (JsonNode)t!).ToArray()) },
                    "layer" => Integer(typeof(int), null),
                    "active" => OfType("boolean"),
                    "position" or "scale" => Floats(3),
                    "rotation" => Described(Floats(3), "Euler angles in degrees [x, y, z]"),
                    "components" => new JsonObject { ["type"] = "array", ["items"] = Ref("component") },
                    "changes" => Described(new JsonObject { ["type"] = "object", ["additionalProperties"] = Ref("change") },
                        "changes of objects below the copy's root, by their path (\"Child/Grandchild\")"),
                    "children" => new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                    _ => throw new InvalidOperationException($"the scene schema has no shape for the key '{key}'"),
                };
            return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        }

        /// <summary>A component entry: its "type" picks the fields it may have.</summary>
        JsonObject Component()
        {
            var cases = new JsonArray();
            foreach (var (name, type) in _components)
            {
                var properties = new JsonObject { ["type"] = new JsonObject { ["const"] = name } };
                var table = SerialType.Of(type);
                if (!table.TryGetField("enabled", out _)) properties["enabled"] = OfType("boolean");
                Fields(properties, table);
                _defs[$"component.{name}"] = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
                cases.Add(new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                    ["then"] = Ref($"component.{name}"),
                });
            }
            return new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["type"] = Enum(_components.Keys.ToArray()) },
                ["required"] = new JsonArray("type"),
                ["allOf"] = cases,
            };
        }

        void Fields(JsonObject properties, SerialType table)
        {
            foreach (var field in table.Fields)
                if (SerialTypes.Holds(field.Type, world.Assets)) properties[field.Name] = Value(field.Type, field.Limit);
        }

        /// <summary>A value of a field of this type, as <c>SceneReader.Value</c> reads it.</summary>
        JsonNode Value(Type t, LimitAttribute? limit)
        {
            switch (SerialTypes.KindOf(t))
            {
                case ValueKind.Bool: return OfType("boolean");
                case ValueKind.Integer: return Integer(t, limit);
                case ValueKind.Single:
                case ValueKind.Double:
                    return limit == null ? Ref("number") : new JsonObject { ["type"] = "number", ["minimum"] = limit.Min, ["maximum"] = limit.Max };
                case ValueKind.String: return OfType("string", "null");
                case ValueKind.Enum: return EnumValue(t);
                case ValueKind.Vector2: return Floats(2);
                case ValueKind.Vector3: return Floats(3);
                case ValueKind.Vector4: return Floats(4);
                case ValueKind.Quaternion: return Described(Floats(3), "Euler angles in degrees [x, y, z]");
                case ValueKind.Color: return Shared("color", Color);
                case ValueKind.Curve: return Shared("curve", Curve);
                case ValueKind.Array:
                case ValueKind.List:
                    return OrNull(new JsonObject { ["type"] = "array", ["items"] = Value(SerialTypes.ElementOf(t), null) });
                case ValueKind.Map: return Map(t);
                case ValueKind.SceneObject:
                case ValueKind.Transform: return Shared("reference", () => Reference(null));
                case ValueKind.Component: return Shared($"reference.{t.Name}", () => Reference(t));
                case ValueKind.Struct: return Data(t);
                case ValueKind.Event: return Shared("event", Event);
                case ValueKind.Class:
                    return world.Assets.CanLoad(t) ? Shared("asset", Asset) : OrNull(Data(t));
                default: throw new InvalidOperationException($"{t.Name} is not a kind a scene file holds");
            }
        }

        static JsonObject Integer(Type t, LimitAttribute? limit)
        {
            var (min, max) = SceneReader.IntegerRange(t);
            var o = new JsonObject { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };
            if (limit != null)
            {
                o["minimum"] = Math.Max(min, limit.Min);
                o["maximum"] = Math.Min(max, limit.Max);
            }
            return o;
        }

        /// <summary>An enum by name, or by the number of one of its values (any number for flags).</summary>
        static JsonObject EnumValue(Type t)
        {
            var byNumber = t.IsDefined(typeof(FlagsAttribute), false)
                ? OfType("integer")
                : Enum(System.Enum.GetValues(t).Cast<object>().Select(v => (JsonNode)Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)!).Distinct().ToArray());
            return new JsonObject { ["anyOf"] = new JsonArray(Enum(System.Enum.GetNames(t)), byNumber) };
        }

        static JsonObject Color() => new()
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = Ref("number"), ["minItems"] = 3, ["maxItems"] = 4 }),
        };

        /// <summary>A named asset ("Name" or {"asset": "Name"}) or null.</summary>
        static JsonObject Asset() => new()
        {
            ["anyOf"] = new JsonArray(
                OfType("string", "null"),
                new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["asset"] = OfType("string") },
                    ["required"] = new JsonArray("asset"),
                    ["additionalProperties"] = false,
                }),
        };

        /// <summary>A curve: inline keys [[time, value], [time, value, inTangent, outTangent]] or a curve asset.</summary>
        JsonObject Curve()
        {
            var key = new JsonObject { ["type"] = "array", ["items"] = Ref("number"), ["minItems"] = 2, ["maxItems"] = 4, ["not"] = new JsonObject { ["minItems"] = 3, ["maxItems"] = 3 } };
            var inline = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["keys"] = new JsonObject { ["type"] = "array", ["items"] = key } },
                ["required"] = new JsonArray("keys"),
                ["additionalProperties"] = false,
            };
            return new JsonObject { ["anyOf"] = new JsonArray(Shared("asset", Asset), inline) };
        }

        /// <summary>{"ref": "Root/Child"} or {"template": "Name"}, for a component field with "component" and "index".</summary>
        JsonObject Reference(Type? component)
        {
            var properties = new JsonObject { ["ref"] = OfType("string"), ["template"] = OfType("string"), ["index"] = Integer(typeof(int), null) };
            if (component != null)
                properties["component"] = Enum(_components.Where(c => component.IsAssignableFrom(c.Value)).Select(c => c.Key).ToArray());
            return OrNull(new JsonObject
            {
                ["type"] = "object",
                ["properties"] = properties,
                ["additionalProperties"] = false,
                ["oneOf"] = new JsonArray(Required("ref"), Required("template")),
            });
        }

        /// <summary>A scene event: calls of a marked method on a component of this file.</summary>
        JsonObject Event()
        {
            var target = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["ref"] = OfType("string"), ["component"] = Enum(_components.Keys.ToArray()), ["index"] = Integer(typeof(int), null) },
                ["required"] = new JsonArray("ref"),
                ["additionalProperties"] = false,
            };
            var call = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["target"] = target, ["method"] = OfType("string"), ["argument"] = new JsonObject(), ["eventArgument"] = OfType("boolean") },
                ["required"] = new JsonArray("target", "method"),
                ["additionalProperties"] = false,
            };
            return OrNull(new JsonObject { ["type"] = "array", ["items"] = call });
        }

        /// <summary>A map: an object keyed by the key's text.</summary>
        JsonObject Map(Type t)
        {
            var (key, value) = SerialTypes.MapTypes(t);
            var names = key == typeof(string) ? new JsonObject()
                : key.IsEnum ? Enum(System.Enum.GetNames(key))
                : new JsonObject { ["pattern"] = "^[+-]?[0-9]+$" };
            return OrNull(new JsonObject { ["type"] = "object", ["propertyNames"] = names, ["additionalProperties"] = Value(value, null) });
        }

        /// <summary>A plain data record: an object of its fields, one definition per type.</summary>
        JsonObject Data(Type t)
        {
            if (!_records.TryGetValue(t, out var name))
            {
                name = _defs.ContainsKey($"data.{t.Name}") ? $"data.{t.FullName}" : $"data.{t.Name}";
                _records[t] = name;
                var properties = new JsonObject();
                // named before its fields are made: a record may hold records of its own type
                _defs[name] = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
                Fields(properties, SerialType.Of(t));
            }
            return Ref(name);
        }

        /// <summary>A definition made once and referred to everywhere.</summary>
        JsonObject Shared(string name, Func<JsonObject> make)
        {
            if (!_defs.ContainsKey(name)) _defs[name] = make();
            return Ref(name);
        }

        static JsonObject Ref(string def) => new() { ["$ref"] = $"#/$defs/{def}" };
        static JsonObject Floats(int n) => new() { ["type"] = "array", ["items"] = Ref("number"), ["minItems"] = n, ["maxItems"] = n };
        static JsonObject Required(string key) => new() { ["required"] = new JsonArray(key) };
        static JsonObject OrNull(JsonObject schema) => new() { ["anyOf"] = new JsonArray(OfType("null"), schema) };
        static JsonObject Enum(params JsonNode[] values) => new() { ["enum"] = new JsonArray(values) };
        static JsonObject Enum(string[] values) => Enum(values.Select(v => (JsonNode)v!).ToArray());
        static JsonObject Described(JsonObject schema, string text) { schema["description"] = text; return schema; }

        static JsonObject OfType(params string[] types)
            => new() { ["type"] = types.Length == 1 ? types[0] : new JsonArray(types.Select(t => (JsonNode)t!).ToArray()) };
    }
}
