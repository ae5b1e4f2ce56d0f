using System.Numerics;

namespace Slingline.Platform;

/// <summary>
/// The hash of a world's state: the clock, every object's name, activity and local pose in every
/// loaded scene, what its components add (<see cref="IHashedState"/>) and the settings store.
/// Two runs that hash the same at a frame are in the same state there.
/// </summary>
public static class WorldHash
{
    /// <param name="withClock">False leaves out the clock's reading: two worlds whose clocks started apart compare alike.</param>
    public static ulong Compute(World world, bool withClock = true)
    {
        var h = new StateHash();
        h.Add(world.Time.FrameCount);
        if (withClock) h.Add(world.Time.TimeAsDouble);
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
