using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slingline.Bench;

/// <summary>
/// The figures one scenario measured, by name (e.g. "frame_mean_ms"), so two runs can be compared
/// with --json. A scenario's child process writes them to a file its parent reads.
/// </summary>
public sealed class Figures
{
    readonly JsonObject _values = new();

    public void Add(string name, double value) => _values[name] = double.IsFinite(value) ? Math.Round(value, 6) : null;
    public void Add(string name, string value) => _values[name] = value;

    /// <summary>Mean, p99, worst and bytes per frame of a run, under a prefix.</summary>
    public void Add(string prefix, FrameSeries series)
    {
        var t = series.Times;
        Add(prefix + "frame_mean_ms", t.Mean);
        Add(prefix + "frame_p99_ms", t.P99);
        Add(prefix + "frame_worst_ms", t.Max);
        Add(prefix + "bytes_per_frame", series.Count == 0 ? 0 : series.TotalBytes / (double)series.Count);
        Add(prefix + "worst_frame_bytes", series.WorstAllocation().Bytes);
        Add(prefix + "frames", series.Count);
    }

    public double? Get(string name) => _values[name] is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;

    public JsonObject ToJson() => (JsonObject)_values.DeepClone();

    public void Write(string path) => File.WriteAllText(path, _values.ToJsonString());

    public static Figures Read(string path)
    {
        var f = new Figures();
        if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o)
            foreach (var (k, v) in o) f._values[k] = v?.DeepClone();
        return f;
    }

    public static string Json(IEnumerable<(string Scenario, Figures Figures)> all)
    {
        var root = new JsonObject();
        foreach (var (name, f) in all) root[name] = f.ToJson();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public static string Ms(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
}
