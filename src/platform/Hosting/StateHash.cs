using System.Numerics;

namespace Slingline.Platform;

/// <summary>A 64-bit FNV-1a hash over exact bits: two states hash the same only if they agree to the bit (almost surely).</summary>
public struct StateHash
{
    const ulong Prime = 1099511628211;

    public StateHash() { Value = 14695981039346656037; }

    public ulong Value { get; private set; }

    public void Add(ulong v)
    {
        var h = Value;
        for (int i = 0; i < 8; i++)
        {
            h ^= (v >> (i * 8)) & 0xFF;
            h *= Prime;
        }
        Value = h;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float f) => Add((ulong)BitConverter.SingleToUInt32Bits(f));
    public void Add(double d) => Add(BitConverter.DoubleToUInt64Bits(d));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string s)
    {
        for (int i = 0; i < s.Length; i++) Add((ulong)s[i]);
        Add(0xFFFFUL); // the end, so "ab","c" and "a","bc" differ
    }
}
