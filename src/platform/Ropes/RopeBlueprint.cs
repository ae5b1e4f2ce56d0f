using System.Numerics;

namespace Slingline.Platform.Ropes;

/// <summary>
/// The recipe of a rope: a path of control points and a resolution. <see cref="GenerateImmediate"/>
/// samples the path into evenly spaced particles, with one <see cref="ParticleGroup"/> per control
/// point, in order along the rope. A blueprint can be shared by several ropes; each copies it.
/// </summary>
public sealed class RopeBlueprint
{
    /// <summary>The most particles one rope may have (the tube mesh uses 16-bit indices).</summary>
    public const int MaxParticles = 4096;
    const int SamplesPerSpan = 256;

    readonly List<ParticleGroup> _groups = new();
    Vector3[] _positions = Array.Empty<Vector3>();
    float[] _masses = Array.Empty<float>();
    float[] _thickness = Array.Empty<float>();
    // generating again reuses every buffer that is large enough
    Vector3[] _poly = Array.Empty<Vector3>();
    float[] _arc = Array.Empty<float>();
    int _count;

    public RopeBlueprint()
    {
        Path = new RopePath();
        Path.Changed += _ => IsGenerated = false;
    }

    /// <summary>Particles per world unit of rope length; a rope gets at least two particles.</summary>
    public float Resolution { get; set; } = 10f;
    public RopePath Path { get; }
    /// <summary>One group per control point, in path order (the first at the rope's start, the last at its end).</summary>
    public IReadOnlyList<ParticleGroup> Groups => _groups;
    public bool IsGenerated { get; private set; }
    public int ParticleCount => _count;
    /// <summary>The spacing the particles were generated at; resizing keeps segments near it.</summary>
    public float InterParticleDistance { get; private set; }
    /// <summary>Sum of the segments' rest lengths.</summary>
    public float RestLength { get; private set; }

    internal ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);
    internal ReadOnlySpan<float> Masses => _masses.AsSpan(0, _count);
    internal ReadOnlySpan<float> Thickness => _thickness.AsSpan(0, _count);
    internal int GroupParticle(int group) => _groups[group].ParticleIndices[0];

    /// <summary>Generates the particles, rest lengths and groups from the path now.</summary>
    public void GenerateImmediate()
    {
        int cps = Path.ControlPointCount;
        if (cps < 2) throw new InvalidOperationException($"a rope blueprint needs at least two control points, the path has {cps}");
        int spans = cps - 1;

        // a fine polyline of the path with its cumulative length; particles are placed along it
        // by length, since a Bézier's parameter does not run at even speed
        int samples = spans * SamplesPerSpan + 1;
        if (_poly.Length < samples) { _poly = new Vector3[samples]; _arc = new float[samples]; }
        var poly = _poly;
        var arc = _arc;
        arc[0] = 0;
        poly[0] = Path.Evaluate(0, 0);
        for (int s = 0; s < spans; s++)
            for (int k = 1; k <= SamplesPerSpan; k++)
            {
                int idx = s * SamplesPerSpan + k;
                poly[idx] = Path.Evaluate(s, (float)k / SamplesPerSpan);
                arc[idx] = arc[idx - 1] + Vector3.Distance(poly[idx - 1], poly[idx]);
            }
        float total = arc[samples - 1];

        int segments = 1;
        if (float.IsFinite(Resolution) && Resolution > 0 && total > 0)
            segments = (int)Math.Clamp(MathF.Ceiling(total * Resolution - 1e-4f), 1, MaxParticles - 1);
        int n = segments + 1;
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _masses = new float[n];
            _thickness = new float[n];
        }
        _count = n;

        for (int i = 0; i < n; i++)
        {
            float target = total * i / segments;
            Locate(arc, samples, target, out int lo, out float f);
            int span = Math.Min(lo / SamplesPerSpan, spans - 1);
            float t = (lo + f) / SamplesPerSpan - span;
            var a = Path[span];
            var b = Path[span + 1];
            _positions[i] = Vector3.Lerp(poly[lo], poly[lo + 1], f);
            _masses[i] = a.Mass + (b.Mass - a.Mass) * t;
            _thickness[i] = a.Thickness + (b.Thickness - a.Thickness) * t;
        }
        float rest = 0;
        for (int i = 0; i < segments; i++) rest += Vector3.Distance(_positions[i], _positions[i + 1]);
        RestLength = rest;
        InterParticleDistance = total / segments;

        if (_groups.Count > cps) _groups.RemoveRange(cps, _groups.Count - cps);
        for (int c = 0; c < cps; c++)
        {
            int particle = c == 0 ? 0 : c == cps - 1 ? n - 1
                : Math.Clamp((int)MathF.Round(arc[c * SamplesPerSpan] / total * segments), 0, n - 1);
            if (c < _groups.Count) _groups[c].Reuse(Path[c].Name, particle);
            else _groups.Add(new ParticleGroup(this, Path[c].Name, particle));
        }
        IsGenerated = true;
    }

    // The polyline piece [lo, lo + 1] holding the given length, and the fraction along it.
    static void Locate(float[] arc, int length, float target, out int lo, out float f)
    {
        int hi = Array.BinarySearch(arc, 0, length, target);
        if (hi < 0) hi = ~hi;
        hi = Math.Clamp(hi, 1, length - 1);
        lo = hi - 1;
        float seg = arc[hi] - arc[lo];
        f = seg > 0 ? Math.Clamp((target - arc[lo]) / seg, 0, 1) : 0;
    }
}
