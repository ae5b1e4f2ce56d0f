using System.Numerics;

namespace Slingline.Platform.Ropes;

// Resizing at a cursor: the segment under the cursor takes the change; once it is half a spacing
// longer or shorter than the rope's spacing, a particle is added there or a neighbour removed, so
// the spacing stays near what the blueprint asked for. Group particles are never removed.
public sealed partial class Rope
{
    /// <summary>Index of the segment that holds the point at fraction <paramref name="mu"/> of the rest length.</summary>
    public int SegmentAt(float mu)
    {
        if (Count < 2) return -1;
        float target = Math.Clamp(float.IsFinite(mu) ? mu : 0, 0, 1) * _restLength;
        float acc = 0;
        for (int i = 0; i + 1 < Count; i++)
        {
            acc += Rest[i];
            if (acc >= target) return i;
        }
        return Count - 2;
    }

    /// <summary>Rest length of the segment between particles <paramref name="index"/> and <paramref name="index"/> + 1.</summary>
    public float GetSegmentRestLength(int index)
    {
        if ((uint)index >= (uint)(Count - 1)) throw new ArgumentOutOfRangeException(nameof(index), $"segment {index} is outside 0..{Count - 2}");
        return Rest[index];
    }

    /// <summary>Changes the rest length to <paramref name="newLength"/> by adding or removing material at fraction <paramref name="cursorMu"/>.</summary>
    internal void ResizeAt(float cursorMu, float sourceMu, float newLength)
    {
        if (Count < 2) throw new InvalidOperationException($"rope on '{Name}' has no particles to resize");
        if (!float.IsFinite(newLength)) throw new ArgumentOutOfRangeException(nameof(newLength), $"rope length must be a finite number, got {newLength}");
        float delta = MathF.Max(0, newLength) - _restLength;
        if (delta == 0) return;
        WakeUp();
        int k = SegmentAt(cursorMu);
        int src = Math.Clamp(SegmentAt(sourceMu), 0, Count - 1);
        float srcW = InvMass[src], srcThick = Thick[src];

        Rest[k] += delta;
        float hi = 1.5f * _spacing, lo = 0.5f * _spacing;
        for (int guard = 0; guard < 4 * RopeBlueprint.MaxParticles; guard++)
        {
            if (Rest[k] > hi && Count < RopeBlueprint.MaxParticles) { Split(k, srcW, srcThick); continue; }
            if (Rest[k] < lo && TryMerge(ref k)) continue;
            break;
        }
        if (Rest[k] < 0) Rest[k] = 0;
        RecomputeRestLength();
        MarkMoved();
    }

    // Segment k becomes (k, new) of length Rest[k] - spacing and (new, k + 1) of one spacing.
    void Split(int k, float w, float thick)
    {
        EnsureCapacity(Count + 1);
        float f = (Rest[k] - _spacing) / Rest[k];
        var pos = Vector3.Lerp(X[k], X[k + 1], f);
        var vel = Vector3.Lerp(V[k], V[k + 1], f);
        int tail = Count - (k + 1);
        Array.Copy(X, k + 1, X, k + 2, tail);
        Array.Copy(V, k + 1, V, k + 2, tail);
        Array.Copy(InvMass, k + 1, InvMass, k + 2, tail);
        Array.Copy(Thick, k + 1, Thick, k + 2, tail);
        Array.Copy(Rest, k + 1, Rest, k + 2, tail - 1);
        X[k + 1] = pos;
        V[k + 1] = vel;
        InvMass[k + 1] = w;
        Thick[k + 1] = thick;
        Rest[k + 1] = _spacing;
        Rest[k] -= _spacing;
        Count++;
        for (int g = 0; g < _groupCount; g++)
            if (_groupParticle[g] >= k + 1) _groupParticle[g]++;
    }

    bool TryMerge(ref int k)
    {
        if (k + 1 <= Count - 2 && !IsGroupParticle(k + 1))
        {
            Rest[k] += Rest[k + 1];
            RemoveParticle(k + 1, restIndex: k + 1);
            return true;
        }
        if (k >= 1 && !IsGroupParticle(k))
        {
            Rest[k - 1] += Rest[k];
            RemoveParticle(k, restIndex: k);
            k--;
            return true;
        }
        return false;
    }

    void RemoveParticle(int p, int restIndex)
    {
        int tail = Count - (p + 1);
        Array.Copy(X, p + 1, X, p, tail);
        Array.Copy(V, p + 1, V, p, tail);
        Array.Copy(InvMass, p + 1, InvMass, p, tail);
        Array.Copy(Thick, p + 1, Thick, p, tail);
        Array.Copy(Rest, restIndex + 1, Rest, restIndex, Count - 2 - restIndex);
        Count--;
        for (int g = 0; g < _groupCount; g++)
            if (_groupParticle[g] > p) _groupParticle[g]--;
    }

    bool IsGroupParticle(int p)
    {
        for (int g = 0; g < _groupCount; g++)
            if (_groupParticle[g] == p) return true;
        return false;
    }
}
