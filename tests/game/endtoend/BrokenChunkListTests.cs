/*
 * Cuts one hole into a temporary copy of the shipped level 2, loads that copy and lets the
 * built-in player finish it. Each case must log one error, raised while the level loads, and still
 * end in a win with no further error. The pattern, its replacement and the expected message come
 * from the case data.
 */
using System.Text.RegularExpressions;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Autoplay;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

/// <summary>A shipped level saved with a hole in its chunk lists, played to its end by the built-in player.</summary>
[RunsLong]
public class BrokenChunkListTests
{
    [Theory]
    // level 2's chunk 1 scales back, so its landing hides chunk 0
    [InlineData(@"\{""ref"": ""Level/Chunks/PlatformChunk 0"", ""component"": ""PlatformChunk""\}", "null", "PlatformChunks[0] is empty")]
    [InlineData(@"""PlatformInfos"": \[[^\]]*\]", "\"PlatformInfos\": null", "PlatformInfos is null")]
    [InlineData(@"""PlatformInfos"": \[", "\"PlatformInfos\": [null, ", "PlatformInfos[0] is empty")]
    public void The_hole_is_reported_when_the_level_loads_and_the_level_is_still_won(string pattern, string to, string hole)
    {
        using var dir = new TempDir();
        var level = dir.File("level2.json");
        var text = File.ReadAllText(Path.Combine(TestWorld.RepoContent, "scenes", "level2.json"));
        // The count of 1 edits just the first match and leaves later ones whole. A pattern that
        // matched nothing would write the level back intact, and the check for a single error
        // would then fail.
        File.WriteAllText(level, new Regex(pattern).Replace(text, to, 1));
        using var run = TestWorld.OnRepoContent(typeof(GameManager).Assembly);
        Assert.True(run.World.Scenes.LoadFile(level, 2), string.Join("\n", run.Errors));

        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"InvalidOperationException: ChunksSpawner on 'Level/Chunks': {hole}", error);
        Assert.EndsWith("(in ChunksSpawner.Awake on 'Level/Chunks')", error);
        var brain = run.Brain()!;
        run.Autoplay(new Autoplayer());
        Assert.True(run.FramesUntil(() => brain.myState == PlayerStates.celebrate, ShippedChain.FramesPerLevel),
            $"the level was not won: {brain.myState} on chunk {brain.Landed_Platform?.ChunkNumberID}\n{string.Join("\n", run.Problems)}");
        Assert.Single(run.Errors);
        var chunks = run.World.FindFirst<ChunksSpawner>()!.PlatformChunks;
        // Index 1 is read because entry 0 is itself the hole in the first case.
        Assert.False(chunks[1].Object.ActiveSelf, "the scale-back landings hid the chunks behind them");
    }
}
