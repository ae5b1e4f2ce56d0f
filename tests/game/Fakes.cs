using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Game.Level;
using Slingline.Game.Player;
using Slingline.Game.Rope;
using Slingline.Platform;

namespace Slingline.Game.Tests;

// Recording stand-ins for the companions the brain and the game manager call. They record the
// calls and nothing else, so the tests see exactly what the code under test asked for.

sealed class RecordingLevelUI : LevelUI
{
    // a pure recorder with no screens to drive: disabled, so neither the per-frame step nor the
    // load handling runs, while the game manager and the brain still reach it
    public RecordingLevelUI() => Enabled = false;
    public readonly List<int> GameStartedWithDisplay = new();
    public readonly List<bool> Finished = new();
    public override void GameStarted() => GameStartedWithDisplay.Add(displayLevel);
    public override void ShowLevelFinishedUI(bool LevelWon) => Finished.Add(LevelWon);
}

/// <summary>The level's ends a player announced, in order ("died", "celebrated"): the game manager's side of it.</summary>
sealed class AnnouncedEnds
{
    public readonly List<string> Heard = new();

    public AnnouncedEnds(PlayerBrain brain)
    {
        brain.Died += () => Heard.Add("died");
        brain.Celebrated += () => Heard.Add("celebrated");
    }
}

sealed class RecordingMovement : PlayerMovement
{
    // Disabled so the real run, pull-back and release handling stay out of the brain's tests.
    public RecordingMovement() => Enabled = false;
    public readonly List<(bool block, float distance)> Limits = new();
    public int RopeCreatedCalls;
    public override void SetCustomBackwardLimits(bool block, float distance) => Limits.Add((block, distance));
    public override void OnRopeCreated() => RopeCreatedCalls++;
}

sealed class RecordingAnimation : PlayerAnimation
{
    public readonly List<PlayerStates> Seen = new();
    public override void ChangeAnimationState() => Seen.Add(GetComponentInParent<PlayerBrain>()!.myState);
}

sealed class RecordingRopeBrain : RopeBrain
{
    public readonly List<(PlatformChunk? chunk, Transform playerPos, Transform spawnPoint)> Created = new();
    public int Detached;
    public override void CreateRope(PlatformChunk? Landed, Transform PlayerPos, Transform RopeSpawnPoint) => Created.Add((Landed, PlayerPos, RopeSpawnPoint));
    public override void DetatchRope() => Detached++;
}

/// <summary>Records landings (with the number of log lines written before the call) and hands out grapple points made by the test.</summary>
sealed class RecordingChunk : PlatformChunk
{
    public Func<int>? LogCount;
    public readonly List<(Vector3 pos, int linesBefore)> Landings = new();
    public readonly Queue<SceneObject> GrapplesToHand = new();
    public int Spawned;
    public override void PlayerLanded(Vector3 Pos) => Landings.Add((Pos, LogCount?.Invoke() ?? -1));
    public override SceneObject? SpawnGrapplePoint()
    {
        Spawned++;
        return GrapplesToHand.Count > 0 ? GrapplesToHand.Dequeue() : null;
    }
}
