using System.Numerics;

namespace Slingline.Platform;

/// <summary>A component whose state is more than its object's pose (a body's velocity, a rope's particles), for <see cref="WorldHash"/>.</summary>
public interface IHashedState
{
    void AddState(ref StateHash hash);
}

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

/// <summary>
/// The hash of a world's state: the clock, every object's name, activity and local pose in every
/// loaded scene, what its components add (<see cref="IHashedState"/>) and the settings store.
/// Two runs that hash the same at a frame are in the same state there.
/// </summary>
public static class WorldHash
{
    public static ulong Compute(World world)
    {
        var h = new StateHash();
        h.Add(world.Time.FrameCount);
        h.Add(world.Time.TimeAsDouble);
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            h.Add(scene.Name);
            h.Add(scene.BuildIndex);
            foreach (var root in scene.RootObjects) Add(ref h, root);
        }
        foreach (var (key, value) in world.Settings.Values)
        {
            h.Add(key);
            h.Add(value);
        }
        return h.Value;
    }

    static void Add(ref StateHash h, SceneObject o)
    {
        h.Add(o.Name);
        h.Add(o.ActiveSelf);
        var t = o.Transform;
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
        foreach (var c in o.Components)
            if (c is IHashedState state) state.AddState(ref h);
        foreach (var child in t.Children) Add(ref h, child.Object);
    }
}
