using System.Numerics;
using System.Runtime.InteropServices;

namespace Slingline.Platform.Ropes;

/// <summary>
/// A rope's particles while it steps: one array per coordinate, the even particles apart from the
/// odd ones. Segment 2k joins even k and odd k, segment 2k + 1 joins odd k and even k + 1, so each
/// half of the distance pass (whose segments share no particle) reads neighbouring floats and runs
/// a vector of segments at a time; moving, tethering and the distance pass are the stepper's, in
/// the same order and with the same sums as one particle at a time. The arrays reach a vector past
/// the last particle, so a rope's last few particles take a vector too, masked where it matters.
/// </summary>
internal sealed class RopeLanes
{
    // position now and at the substep's start; inverse mass this step; rest length of the segment
    // that starts at the particle; how far the tether lets it be from the anchored end
    float[] _ex = [], _ey = [], _ez = [], _epx = [], _epy = [], _epz = [], _ew = [], _er = [], _et = [];
    float[] _ox = [], _oy = [], _oz = [], _opx = [], _opy = [], _opz = [], _ow = [], _or = [], _ot = [];
    // positions at the last collision pass, for friction; the particles found in an obstacle's box
    float[] _ecx = [], _ecy = [], _ecz = [], _ocx = [], _ocy = [], _ocz = [];
    int[] _found = [], _foundOdd = [];
    int _n;

    static readonly int Width = Vector<float>.Count;
    // lane k holds k: the vector at k0 is masked to the lanes k0 + lane < count
    static readonly Vector<int> Lane = LaneNumbers();

    static Vector<int> LaneNumbers()
    {
        Span<int> lanes = stackalloc int[Vector<int>.Count];
        for (int i = 0; i < lanes.Length; i++) lanes[i] = i;
        return new Vector<int>(lanes);
    }

    /// <summary>True while every buffer holds only zeros, as new ones do.</summary>
    public bool Untouched
    {
        get
        {
            foreach (var a in new[] { _ex, _ey, _ez, _epx, _epy, _epz, _ew, _er, _et, _ox, _oy, _oz, _opx, _opy, _opz, _ow, _or, _ot, _ecx, _ecy, _ecz, _ocx, _ocy, _ocz })
                if (!ForkRoom.Untouched(a)) return false;
            return ForkRoom.Untouched(_found) && ForkRoom.Untouched(_foundOdd);
        }
    }

    /// <summary>Room for <paramref name="particles"/> particles (made with the rope's own arrays, never in a step).</summary>
    public void Ensure(int particles)
    {
        int half = (particles + 1) / 2;
        // whole vectors, and one more for the odd half read a lane on
        int room = (half + Width - 1) / Width * Width + Width;
        if (_ex.Length >= room) return;
        half = room;
        _ex = new float[half]; _ey = new float[half]; _ez = new float[half];
        _epx = new float[half]; _epy = new float[half]; _epz = new float[half];
        _ew = new float[half]; _er = new float[half]; _et = new float[half];
        _ox = new float[half]; _oy = new float[half]; _oz = new float[half];
        _opx = new float[half]; _opy = new float[half]; _opz = new float[half];
        _ow = new float[half]; _or = new float[half]; _ot = new float[half];
        _ecx = new float[half]; _ecy = new float[half]; _ecz = new float[half];
        _ocx = new float[half]; _ocy = new float[half]; _ocz = new float[half];
        _found = new int[2 * half]; _foundOdd = new int[half];
    }

    /// <summary>Takes the particles (positions made relative to the step's <paramref name="origin"/>), masses and rest lengths.</summary>
    public void Load(ReadOnlySpan<Vector3> x, ReadOnlySpan<float> w, ReadOnlySpan<float> rest, Vector3 origin = default)
    {
        int n = _n = x.Length;
        for (int i = 0, k = 0; i < n; i += 2, k++) { var p = x[i] - origin; _ex[k] = p.X; _ey[k] = p.Y; _ez[k] = p.Z; _ew[k] = w[i]; _er[k] = i + 1 < n ? rest[i] : 0; }
        for (int i = 1, k = 0; i < n; i += 2, k++) { var p = x[i] - origin; _ox[k] = p.X; _oy[k] = p.Y; _oz[k] = p.Z; _ow[k] = w[i]; _or[k] = i + 1 < n ? rest[i] : 0; }
    }

    /// <summary>
    /// The step's outcome: positions back in world space (plus <paramref name="origin"/>) and the
    /// velocities of the last substep. Returns the sum of the velocities' coordinates, which is
    /// finite exactly when they all are.
    /// </summary>
    public float Unload(Span<Vector3> x, Span<Vector3> vel, Vector3 origin, float invH)
        => Unload(_ex, _ey, _ez, _epx, _epy, _epz, 0, x, vel, origin, invH) + Unload(_ox, _oy, _oz, _opx, _opy, _opz, 1, x, vel, origin, invH);

    float Unload(float[] xs, float[] ys, float[] zs, float[] pxs, float[] pys, float[] pzs, int parity, Span<Vector3> x, Span<Vector3> vel, Vector3 origin, float invH)
    {
        float check = 0;
        for (int i = parity, k = 0; i < _n; i += 2, k++)
        {
            var p = new Vector3(xs[k], ys[k], zs[k]);
            var v = (p - new Vector3(pxs[k], pys[k], pzs[k])) * invH;
            vel[i] = v;
            check += v.X + v.Y + v.Z;
            x[i] = p + origin;
        }
        return check;
    }

    /// <summary>Tether reach of every particle: its rest distance along the rope from <paramref name="anchor"/>, times the scale.</summary>
    public void LoadTethers(ReadOnlySpan<float> rest, int anchor, float scale)
    {
        int n = _n;
        float along = 0;
        SetTether(anchor, 0);
        if (anchor == 0)
            for (int i = 1; i < n; i++) { along += rest[i - 1]; SetTether(i, along * scale); }
        else
            for (int i = anchor - 1; i >= 0; i--) { along += rest[i]; SetTether(i, along * scale); }
    }

    void SetTether(int i, float reach)
    {
        if ((i & 1) == 0) _et[i >> 1] = reach;
        else _ot[i >> 1] = reach;
    }

    public Vector3 Get(int i) => (i & 1) == 0 ? new(_ex[i >> 1], _ey[i >> 1], _ez[i >> 1]) : new(_ox[i >> 1], _oy[i >> 1], _oz[i >> 1]);
    public Vector3 GetPrev(int i) => (i & 1) == 0 ? new(_epx[i >> 1], _epy[i >> 1], _epz[i >> 1]) : new(_opx[i >> 1], _opy[i >> 1], _opz[i >> 1]);

    public void Set(int i, Vector3 p)
    {
        int k = i >> 1;
        if ((i & 1) == 0) { _ex[k] = p.X; _ey[k] = p.Y; _ez[k] = p.Z; }
        else { _ox[k] = p.X; _oy[k] = p.Y; _oz[k] = p.Z; }
    }

    /// <summary>Writes particles [from, to] back: positions, and with <paramref name="prev"/> the substep's start too.</summary>
    public void Store(Span<Vector3> x, Span<Vector3> prev, int from, int to)
    {
        if (from > to) return;
        for (int i = from + (from & 1), k = i >> 1; i <= to; i += 2, k++) x[i] = new Vector3(_ex[k], _ey[k], _ez[k]);
        for (int i = from | 1, k = i >> 1; i <= to; i += 2, k++) x[i] = new Vector3(_ox[k], _oy[k], _oz[k]);
        if (prev.IsEmpty) return;
        for (int i = from + (from & 1), k = i >> 1; i <= to; i += 2, k++) prev[i] = new Vector3(_epx[k], _epy[k], _epz[k]);
        for (int i = from | 1, k = i >> 1; i <= to; i += 2, k++) prev[i] = new Vector3(_opx[k], _opy[k], _opz[k]);
    }

    /// <summary>Remembers where particles [from, to] are now, as the last collision pass left them.</summary>
    public void MarkContactPass(int from, int to)
    {
        if (from > to) return;
        int e0 = (from + 1) >> 1, e1 = (to >> 1) + 1, o0 = from >> 1, o1 = (to + 1) >> 1;
        if (e1 > e0)
        {
            Array.Copy(_ex, e0, _ecx, e0, e1 - e0); Array.Copy(_ey, e0, _ecy, e0, e1 - e0); Array.Copy(_ez, e0, _ecz, e0, e1 - e0);
        }
        if (o1 > o0)
        {
            Array.Copy(_ox, o0, _ocx, o0, o1 - o0); Array.Copy(_oy, o0, _ocy, o0, o1 - o0); Array.Copy(_oz, o0, _ocz, o0, o1 - o0);
        }
    }

    /// <summary>Where a particle was at the last collision pass (or the step's start).</summary>
    public Vector3 GetContactPass(int i) => (i & 1) == 0 ? new(_ecx[i >> 1], _ecy[i >> 1], _ecz[i >> 1]) : new(_ocx[i >> 1], _ocy[i >> 1], _ocz[i >> 1]);

    /// <summary>The box around the particles.</summary>
    public void Bounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        Widen(_ex, _ey, _ez, (_n + 1) / 2, ref min, ref max);
        Widen(_ox, _oy, _oz, _n / 2, ref min, ref max);
    }

    static void Widen(float[] xs, float[] ys, float[] zs, int count, ref Vector3 min, ref Vector3 max)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated && count >= Width)
        {
            Vector<float> lx = new(min.X), ly = new(min.Y), lz = new(min.Z), hx = new(max.X), hy = new(max.Y), hz = new(max.Z);
            for (; k + Width <= count; k += Width)
            {
                var x = new Vector<float>(xs.AsSpan(k)); var y = new Vector<float>(ys.AsSpan(k)); var z = new Vector<float>(zs.AsSpan(k));
                lx = Vector.Min(lx, x); ly = Vector.Min(ly, y); lz = Vector.Min(lz, z);
                hx = Vector.Max(hx, x); hy = Vector.Max(hy, y); hz = Vector.Max(hz, z);
            }
            for (int j = 0; j < Width; j++)
            {
                min = Vector3.Min(min, new Vector3(lx[j], ly[j], lz[j]));
                max = Vector3.Max(max, new Vector3(hx[j], hy[j], hz[j]));
            }
        }
        for (; k < count; k++)
        {
            var p = new Vector3(xs[k], ys[k], zs[k]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>The first and last particle inside the box [lo, hi]; none: first is the particle count, last -1.</summary>
    public void Extent(Vector3 lo, Vector3 hi, out int first, out int last)
    {
        int even = (_n + 1) / 2, odd = _n / 2;
        int e0 = Edge(_ex, _ey, _ez, even, lo, hi, fromStart: true), o0 = Edge(_ox, _oy, _oz, odd, lo, hi, fromStart: true);
        first = Math.Min(e0 < 0 ? _n : 2 * e0, o0 < 0 ? _n : 2 * o0 + 1);
        if (first == _n) { last = -1; return; }
        int e1 = Edge(_ex, _ey, _ez, even, lo, hi, fromStart: false), o1 = Edge(_ox, _oy, _oz, odd, lo, hi, fromStart: false);
        last = Math.Max(e1 < 0 ? -1 : 2 * e1, o1 < 0 ? -1 : 2 * o1 + 1);
    }

    // the first (or last) lane of 0..count-1 inside the box, or -1
    static int Edge(float[] xs, float[] ys, float[] zs, int count, Vector3 lo, Vector3 hi, bool fromStart)
    {
        int w = Width, whole = (count + w - 1) / w;
        if (Vector.IsHardwareAccelerated)
        {
            var box = new VectorBox(lo, hi);
            for (int b = 0; b < whole; b++)
            {
                int k = (fromStart ? b : whole - 1 - b) * w;
                var inside = box.Holds(xs, ys, zs, k);
                if (k + w > count) inside &= Vector.LessThan(Lane, new Vector<int>(count - k));
                if (inside == Vector<int>.Zero) continue;
                for (int j = 0; j < w; j++)
                {
                    int m = fromStart ? j : w - 1 - j;
                    if (inside[m] != 0) return k + m;
                }
            }
            return -1;
        }
        for (int b = 0; b < count; b++)
        {
            int k = fromStart ? b : count - 1 - b;
            float x = xs[k], y = ys[k], z = zs[k];
            if (x >= lo.X && x <= hi.X && y >= lo.Y && y <= hi.Y && z >= lo.Z && z <= hi.Z) return k;
        }
        return -1;
    }

    /// <summary>
    /// The particles of [from, to] inside the box [lo, hi], in order: a vector of them at a time,
    /// as most of a rope is nowhere near an obstacle.
    /// </summary>
    public ReadOnlySpan<int> InBox(int from, int to, Vector3 lo, Vector3 hi)
    {
        if (from > to) return default;
        int even = Find(_ex, _ey, _ez, (from + 1) >> 1, to >> 1, lo, hi, _found, 0);
        int odd = Find(_ox, _oy, _oz, from >> 1, (to - 1) >> 1, lo, hi, _foundOdd, 1);
        if (odd == 0) return _found.AsSpan(0, even);
        // merge the odd particles in: the caller sums over them in rope order
        int a = even - 1, b = odd - 1;
        for (int w = even + odd - 1; b >= 0; w--)
            _found[w] = a >= 0 && _found[a] > _foundOdd[b] ? _found[a--] : _foundOdd[b--];
        return _found.AsSpan(0, even + odd);
    }

    // lanes k0..k1 (particle 2k + parity) inside the box, written to into; returns how many
    static int Find(float[] xs, float[] ys, float[] zs, int k0, int k1, Vector3 lo, Vector3 hi, int[] into, int parity)
    {
        int found = 0, k = k0;
        if (Vector.IsHardwareAccelerated && k1 - k0 + 1 >= Width)
        {
            int w = Width;
            var box = new VectorBox(lo, hi);
            for (; k + w - 1 <= k1; k += w)
            {
                var inside = box.Holds(xs, ys, zs, k);
                if (inside == Vector<int>.Zero) continue;
                for (int j = 0; j < w; j++)
                    if (inside[j] != 0) into[found++] = 2 * (k + j) + parity;
            }
        }
        for (; k <= k1; k++)
        {
            float x = xs[k], y = ys[k], z = zs[k];
            if (x < lo.X || x > hi.X || y < lo.Y || y > hi.Y || z < lo.Z || z > hi.Z) continue;
            into[found++] = 2 * k + parity;
        }
        return found;
    }

    // a box to test a vector of particles at a time against
    readonly struct VectorBox(Vector3 lo, Vector3 hi)
    {
        readonly Vector<float> _lx = new(lo.X), _ly = new(lo.Y), _lz = new(lo.Z), _hx = new(hi.X), _hy = new(hi.Y), _hz = new(hi.Z);

        // lanes k.. of the coordinate arrays inside the box (all bits set), or outside (0)
        public Vector<int> Holds(float[] xs, float[] ys, float[] zs, int k)
        {
            var x = new Vector<float>(xs.AsSpan(k)); var y = new Vector<float>(ys.AsSpan(k)); var z = new Vector<float>(zs.AsSpan(k));
            return Vector.GreaterThanOrEqual(x, _lx) & Vector.LessThanOrEqual(x, _hx) & Vector.GreaterThanOrEqual(y, _ly)
                & Vector.LessThanOrEqual(y, _hy) & Vector.GreaterThanOrEqual(z, _lz) & Vector.LessThanOrEqual(z, _hz);
        }
    }

    /// <summary>The first substep: from the velocities of the last step.</summary>
    public void Predict(ReadOnlySpan<Vector3> vel, float damp, Vector3 gh, float h)
    {
        for (int i = 0; i < _n; i++)
        {
            var xi = Get(i);
            var v = vel[i] * damp + gh;
            int k = i >> 1;
            if ((i & 1) == 0) { _epx[k] = xi.X; _epy[k] = xi.Y; _epz[k] = xi.Z; }
            else { _opx[k] = xi.X; _opy[k] = xi.Y; _opz[k] = xi.Z; }
            Set(i, xi + v * h);
        }
    }

    /// <summary>Every later substep: velocity from the last substep's motion, damped, with gravity.</summary>
    public void PredictFromMotion(float damp, Vector3 gh, float h, float invH)
    {
        int even = (_n + 1) / 2, odd = _n / 2;
        float f = invH * damp;
        Move(_ex, _epx, even, f, gh.X, h); Move(_ey, _epy, even, f, gh.Y, h); Move(_ez, _epz, even, f, gh.Z, h);
        Move(_ox, _opx, odd, f, gh.X, h); Move(_oy, _opy, odd, f, gh.Y, h); Move(_oz, _opz, odd, f, gh.Z, h);
    }

    static void Move(float[] xs, float[] ps, int count, float f, float g, float h)
    {
        if (Vector.IsHardwareAccelerated)
        {
            // the lanes past the last particle move too: nothing reads them
            var x = xs.AsSpan(0, (count + Width - 1) / Width * Width);
            var p = ps.AsSpan(0, x.Length);
            var vx = MemoryMarshal.Cast<float, Vector<float>>(x);
            var vp = MemoryMarshal.Cast<float, Vector<float>>(p);
            var vf = new Vector<float>(f);
            var vg = new Vector<float>(g);
            var vh = new Vector<float>(h);
            for (int k = 0; k < vx.Length; k++)
            {
                var xi = vx[k];
                var v = (xi - vp[k]) * vf + vg;
                vp[k] = xi;
                vx[k] = xi + v * vh;
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            var xi = xs[i];
            var v = (xi - ps[i]) * f + g;
            ps[i] = xi;
            xs[i] = xi + v * h;
        }
    }

    /// <summary>Every segment once: the even ones, then the odd ones.</summary>
    public void SolveDistances(float alpha)
    {
        int n = _n;
        Project(_ex, _ey, _ez, _ox, _oy, _oz, 0, _ew, _ow, _er, n / 2, alpha);
        Project(_ox, _oy, _oz, _ex, _ey, _ez, 1, _ow, _ew, _or, (n - 1) / 2, alpha);
    }

    // segments k = 0..count-1 join a[k] and b[k + shift]; wa and rest go with a, wb with b
    static void Project(float[] ax, float[] ay, float[] az, float[] bx, float[] by, float[] bz, int shift,
        float[] was, float[] wbs, float[] rests, int count, float alpha)
    {
        if (count <= 0) return;
        if (Vector.IsHardwareAccelerated)
        {
            int w = Width, whole = (count + w - 1) / w * w;
            var Ax = ax.AsSpan(0, whole); var Ay = ay.AsSpan(0, whole); var Az = az.AsSpan(0, whole);
            var Bx = bx.AsSpan(shift, whole); var By = by.AsSpan(shift, whole); var Bz = bz.AsSpan(shift, whole);
            var Wa = was.AsSpan(0, whole); var Wb = wbs.AsSpan(shift, whole); var R = rests.AsSpan(0, whole);
            var valpha = new Vector<float>(alpha);
            var tiny = new Vector<float>(1e-18f);
            for (int i = 0; i < whole; i += w)
            {
                var axv = new Vector<float>(Ax[i..]); var ayv = new Vector<float>(Ay[i..]); var azv = new Vector<float>(Az[i..]);
                var bxv = new Vector<float>(Bx[i..]); var byv = new Vector<float>(By[i..]); var bzv = new Vector<float>(Bz[i..]);
                var wa = new Vector<float>(Wa[i..]); var wb = new Vector<float>(Wb[i..]);
                var dx = bxv - axv; var dy = byv - ayv; var dz = bzv - azv;
                var len2 = dx * dx + dy * dy + dz * dz;
                var wsum = wa + wb;
                var len = Vector.SquareRoot(len2);
                var s = (len - new Vector<float>(R[i..])) / ((wsum + valpha) * len);
                var live = Vector.BitwiseAnd(Vector.GreaterThanOrEqual(len2, tiny), ~Vector.Equals(wsum, Vector<float>.Zero));
                s = Vector.ConditionalSelect(live, s, Vector<float>.Zero);
                var cx = dx * s; var cy = dy * s; var cz = dz * s;
                if (i + w <= count)
                {
                    (axv + cx * wa).CopyTo(Ax[i..]); (ayv + cy * wa).CopyTo(Ay[i..]); (azv + cz * wa).CopyTo(Az[i..]);
                    (bxv - cx * wb).CopyTo(Bx[i..]); (byv - cy * wb).CopyTo(By[i..]); (bzv - cz * wb).CopyTo(Bz[i..]);
                    continue;
                }
                // the last vector: a lane past the last segment may join the last particle to
                // whatever lies beyond, and like a segment that does nothing it leaves both as they are
                var keep = live & Vector.LessThan(Lane, new Vector<int>(count - i));
                Vector.ConditionalSelect(keep, axv + cx * wa, axv).CopyTo(Ax[i..]);
                Vector.ConditionalSelect(keep, ayv + cy * wa, ayv).CopyTo(Ay[i..]);
                Vector.ConditionalSelect(keep, azv + cz * wa, azv).CopyTo(Az[i..]);
                Vector.ConditionalSelect(keep, bxv - cx * wb, bxv).CopyTo(Bx[i..]);
                Vector.ConditionalSelect(keep, byv - cy * wb, byv).CopyTo(By[i..]);
                Vector.ConditionalSelect(keep, bzv - cz * wb, bzv).CopyTo(Bz[i..]);
            }
            return;
        }
        ProjectOneByOne(ax, ay, az, bx, by, bz, shift, was, wbs, rests, count, alpha);
    }

    static void ProjectOneByOne(float[] ax, float[] ay, float[] az, float[] bx, float[] by, float[] bz, int shift,
        float[] was, float[] wbs, float[] rests, int count, float alpha)
    {
        var Ax = ax.AsSpan(0, count); var Ay = ay.AsSpan(0, count); var Az = az.AsSpan(0, count);
        var Bx = bx.AsSpan(shift, count); var By = by.AsSpan(shift, count); var Bz = bz.AsSpan(shift, count);
        var Wa = was.AsSpan(0, count); var Wb = wbs.AsSpan(shift, count); var R = rests.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            float wsum = Wa[i] + Wb[i];
            if (wsum == 0) continue;
            float dx = Bx[i] - Ax[i], dy = By[i] - Ay[i], dz = Bz[i] - Az[i];
            float len2 = dx * dx + dy * dy + dz * dz;
            if (len2 < 1e-18f) continue;
            float len = MathF.Sqrt(len2);
            float s = (len - R[i]) / ((wsum + alpha) * len);
            float cx = dx * s, cy = dy * s, cz = dz * s;
            Ax[i] += cx * Wa[i]; Ay[i] += cy * Wa[i]; Az[i] += cz * Wa[i];
            Bx[i] -= cx * Wb[i]; By[i] -= cy * Wb[i]; Bz[i] -= cz * Wb[i];
        }
    }

    /// <summary>Each free particle back within its tether reach of the anchor at <paramref name="a"/>.</summary>
    public void SolveTethers(Vector3 a)
    {
        Tether(_ex, _ey, _ez, _ew, _et, (_n + 1) / 2, a);
        Tether(_ox, _oy, _oz, _ow, _ot, _n / 2, a);
    }

    static void Tether(float[] xs, float[] ys, float[] zs, float[] ws, float[] ts, int count, Vector3 a)
    {
        if (Vector.IsHardwareAccelerated)
        {
            int w = Width, whole = (count + w - 1) / w * w;
            var X = xs.AsSpan(0, whole); var Y = ys.AsSpan(0, whole); var Z = zs.AsSpan(0, whole);
            var W = ws.AsSpan(0, whole); var T = ts.AsSpan(0, whole);
            var axv = new Vector<float>(a.X); var ayv = new Vector<float>(a.Y); var azv = new Vector<float>(a.Z);
            for (int i = 0; i < whole; i += w)
            {
                var max = new Vector<float>(T[i..]);
                var px = new Vector<float>(X[i..]); var py = new Vector<float>(Y[i..]); var pz = new Vector<float>(Z[i..]);
                var dx = px - axv; var dy = py - ayv; var dz = pz - azv;
                var len2 = dx * dx + dy * dy + dz * dz;
                var over = Vector.BitwiseAnd(Vector.GreaterThan(len2, max * max), Vector.GreaterThan(new Vector<float>(W[i..]), Vector<float>.Zero));
                // lanes past the last particle hold whatever they held
                if (i + w > count) over &= Vector.LessThan(Lane, new Vector<int>(count - i));
                if (over == Vector<int>.Zero) continue;
                var s = max / Vector.SquareRoot(len2);
                Vector.ConditionalSelect(over, axv + dx * s, px).CopyTo(X[i..]);
                Vector.ConditionalSelect(over, ayv + dy * s, py).CopyTo(Y[i..]);
                Vector.ConditionalSelect(over, azv + dz * s, pz).CopyTo(Z[i..]);
            }
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (!(ws[i] > 0)) continue;
            float dx = xs[i] - a.X, dy = ys[i] - a.Y, dz = zs[i] - a.Z;
            float len2 = dx * dx + dy * dy + dz * dz;
            float max = ts[i];
            if (len2 <= max * max) continue;
            float s = max / MathF.Sqrt(len2);
            xs[i] = a.X + dx * s; ys[i] = a.Y + dy * s; zs[i] = a.Z + dz * s;
        }
    }
}
