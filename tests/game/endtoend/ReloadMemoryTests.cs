using System.Runtime.CompilerServices;
using Slingline.Platform;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>
/// Memory does not grow with the levels played: a level loaded again and again, each time played
/// a little (a landing, a fall), leaves the engine's lists as
/// they were after the first load, and nothing of a scene it unloaded stays reachable.
/// </summary>
public class ReloadMemoryTests
{
    const int Level = 12, Loads = 30;

    [Fact]
    public void A_level_loaded_thirty_times_keeps_the_engine_lists_and_lets_every_unloaded_scene_go()
    {
        using var run = ShippedLevel.Load(Level);
        // counted soon after each load, where every load is alike (after the play the lists also
        // hold what the fall left, which varies: the shadow under a falling body, say)
        run.Frames(5);
        var first = EngineLists.Count(run.World);
        Play(run);
        var unloaded = new List<WeakReference>();
        for (int i = 1; i < Loads; i++)
        {
            unloaded.AddRange(Weakly(run.World.Scenes.ActiveScene));
            run.LoadScene(Level);
            run.Frames(5);
            var now = EngineLists.Count(run.World);
            Assert.True(now.SequenceEqual(first), $"after load {i + 1}: {Differences(first, now)}");
            Play(run);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = unloaded.Select(w => w.Target).Where(t => t != null).ToList();
        Assert.True(kept.Count == 0, $"{kept.Count} objects and components of unloaded scenes are still reachable, among them {string.Join(", ", kept.Take(8))}");
        Assert.Empty(run.Errors);
    }

    /// <summary>The same input every time: to the edge, a pull-back that lands on the next deck, one too short that falls.</summary>
    static void Play(TestWorld run)
    {
        run.Frames(145);
        run.Tap(holdFrames: 96);
        run.Frames(150);
        run.Tap(holdFrames: 50);
        run.Frames(250);
    }

    static string Differences(SortedDictionary<string, int> first, SortedDictionary<string, int> now)
        => string.Join(", ", now.Where(kv => first.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => $"{kv.Key} {first.GetValueOrDefault(kv.Key)} then {kv.Value}"));

    // out of line, so no reference to the scene's objects stays in the test's own frame
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> Weakly(Scene scene)
    {
        var refs = new List<WeakReference>();
        void Add(SceneObject o)
        {
            refs.Add(new WeakReference(o));
            foreach (var c in o.Components) refs.Add(new WeakReference(c));
            foreach (var child in o.Transform.Children) Add(child.Object);
        }
        foreach (var root in scene.RootObjects) Add(root);
        return refs;
    }
}
