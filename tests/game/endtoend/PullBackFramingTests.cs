using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Platform;
using Slingline.Testing;
using Xunit.Abstractions;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>The roller a too-long pull-back runs into is in view before it is too late.</summary>
[RunsLong]
public class PullBackFramingTests(ITestOutputHelper output)
{
    public static TheoryData<int> LevelsWithRollers()
    {
        var data = new TheoryData<int>();
        foreach (var level in TestWorld.LevelIndexes())
        {
            using var run = ShippedLevel.Load(level);
            if (Rollers(run.World).Any()) data.Add(level);
        }
        return data;
    }

    // a roller turns about its long axis, across the level; the spinners beside the decks turn about the vertical
    static IEnumerable<SceneObject> Rollers(World world)
        => world.FindAll<Rotate>().Where(r => r.eulerAngles.X != 0 && r.eulerAngles.Y == 0).Select(r => r.Object).Where(o => o.CompareTag(PlayerCollision.DeathTag));

    [Theory]
    [MemberData(nameof(LevelsWithRollers))]
    public void At_full_pull_back_the_roller_behind_the_deck_is_in_view(int level)
    {
        using var probe = ShippedLevel.Load(level);
        var chunks = probe.World.FindFirst<ChunksSpawner>()!.PlatformChunks;
        // each roller with the chunk it lies behind: the first whose deck starts beyond it
        var behind = Rollers(probe.World).Select(r => (r.Name, Z: r.Transform.Position.Z,
            Chunk: chunks.FindIndex(c => Deck(c).Min.Z > r.Transform.Position.Z))).Where(x => x.Chunk >= 0).ToList();
        Assert.NotEmpty(behind);
        foreach (var (name, z, chunk) in behind)
        {
            using var run = ShippedLevel.Load(level);
            var player = run.Autoplay(new Autoplayer());
            var brain = run.Brain()!;
            Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.WaitingAtEdge && brain.Landed_Platform?.ChunkNumberID == chunk, 60 * 60),
                $"the built-in player never reached the edge of chunk {chunk}");
            run.Driver.RemoveBeforeStep(player);
            // hold until the player is just short of the roller (or can go no further back)
            run.PointerDown();
            float last = float.MaxValue;
            int still = 0;
            for (int f = 0; f < 60 * 5 && !brain.PlayerDead; f++)
            {
                run.Frames();
                var at = brain.Transform.Position.Z;
                if (at - z < 5f) break;
                still = at < last - 1e-3f ? 0 : still + 1;
                if (still > 10) break; // the deck limits the pull-back short of the roller
                last = at;
            }
            var camera = Camera.Main(run.World)!;
            var roller = Rollers(run.World).First(r => r.Name == name);
            var screen = camera.WorldToScreenPoint(roller.Transform.Position);
            output.WriteLine($"level {level} chunk {chunk}: {name} at screen {screen} of {run.World.Screen.Width} x {run.World.Screen.Height}, player at z {brain.Transform.Position.Z:0.0}, roller at {z:0.0}");
            // in view, clear of the bottom edge
            Assert.True(screen.Z > 0 && screen.X >= 0 && screen.X <= run.World.Screen.Width && screen.Y >= 0 && screen.Y <= 0.95f * run.World.Screen.Height,
                $"level {level}: {name} behind chunk {chunk} is out of view at {screen}");
        }
    }

    static (Vector3 Min, Vector3 Max) Deck(PlatformChunk chunk)
    {
        var land = chunk.Object.GetComponentsInChildren<Collider>(includeInactive: true).First(c => c.CompareTag(PlayerCollision.LandTriggerTag));
        return (land.BoundsMinimum, land.BoundsMaximum);
    }
}
