using System.Globalization;
using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Level;

/// <summary>
/// `slingline edit new-level FILE [--chunks N]`: a small level to start from, made of the
/// templates the shipped levels use. The jumps are easy ones (decks of 7 at the reach of the
/// first levels), the finish and its numbered row lie where the last swing comes down, and one
/// death volume lies under everything, so the level passes `check` and can be played at once.
/// </summary>
public static class NewLevelEditing
{
    public const int DefaultChunks = 4, MinChunks = 2, MaxChunks = 50;

    // the first jump is cut short by its deck (BlockPlayer), as on level 1; the others reach 21.7 to
    // 28.7 units past the grapple point, well inside a swing's 12 to 36
    const float DeckLength = 7, FirstGap = 18, Gap = 28;
    // the finish floor lies this far below the decks, from a no-pull swing's landing on
    const float FinishDrop = 6, FinishFromGrapple = 12;

    [EditOperation("new-level", Description = "writes a new small level to start from: player, swing path, --chunks N platforms (default 4), a finish with a numbered row", NewFile = true)]
    public static List<SceneObject> NewLevel(World world, int chunks = DefaultChunks)
    {
        if (chunks < MinChunks || chunks > MaxChunks)
            throw new ArgumentOutOfRangeException(nameof(chunks), chunks, $"a new level has {MinChunks} to {MaxChunks} chunks");
        var roots = SceneFile.ReadText(world, Skeleton(chunks), "new-level");
        // the layout places the chunks and, by their anchors, the finish and its progress marker
        ChunkLayoutEditing.Layout(world, roots);
        CoverTheCourse(roots);
        LevelEndEditing.EndRowSpawn(world, roots);
        return roots;
    }

    /// <summary>The death volume reaches from well behind the first deck to past the end of the row.</summary>
    static void CoverTheCourse(List<SceneObject> roots)
    {
        var finish = Root(roots, "Finish").Transform.Position;
        var (from, to) = (-60f, finish.Z + 36 + 60);
        var death = Root(roots, "Hazards").Transform.Find("Void")!;
        death.Position = new Vector3(0, finish.Y - 21, (from + to) / 2);
        death.Object.GetComponent<BoxCollider>()!.size = new Vector3(80, 8, to - from);
    }

    static SceneObject Root(List<SceneObject> roots, string name) => roots.First(r => r.Name == name);

    static string Skeleton(int chunks)
    {
        // from the far end of the last deck: its grapple point is 0.1 of the deck short of it
        var finish = $"[0, {N(-FinishDrop)}, {N(FinishFromGrapple - 0.1f * DeckLength)}]";
        var marker = $"[0, {N(0.05f - FinishDrop)}, {N(FinishFromGrapple - 0.1f * DeckLength)}]";
        var records = string.Join(",\n", Enumerable.Range(0, chunks).Select(i => i == 0
            ? $$"""{ "Scale": {{N(DeckLength)}}, "BlockPlayer": true }"""
            : $$"""{ "PreDistance": {{N(i == 1 ? FirstGap : Gap)}}, "Scale": {{N(DeckLength)}}, "ScaleBack": true }"""));
        return $$"""
            { "objects": [
              { "template": "GameManager" },
              { "name": "Main Camera", "position": [7, 9, -14], "rotation": [22, 335, 0], "components": [
                { "type": "Camera", "fieldOfView": 55, "farClipPlane": 400, "backgroundColor": "#8AC4EB" },
                { "type": "CameraBrain" },
                { "type": "Atmosphere", "zenithColor": "#3F86D6", "horizonColor": "#D4ECF8", "hazeColor": "#CBE6F6", "hazeStart": 35, "hazeEnd": 190 },
                { "type": "PaletteSlot", "swatch": "sky" },
                { "type": "PaletteSlot", "swatch": "zenith", "target": "SkyZenith" },
                { "type": "PaletteSlot", "swatch": "horizon", "target": "SkyHorizon" },
                { "type": "PaletteSlot", "swatch": "haze", "target": "Haze" } ] },
              { "name": "Sun", "rotation": [50, 325, 0], "components": [ { "type": "Light", "ambient": 0.45 } ] },
              { "template": "RopeManager" },
              { "name": "Level", "children": [
                { "name": "Chunks", "components": [
                  { "type": "ChunksSpawner", "PlatformChunkPrefab": { "template": "PlatformChunk", "component": "PlatformChunk" },
                    "PlatformInfos": [ {{records}} ] } ] } ] },
              { "name": "Hazards", "children": [
                { "name": "Void", "tag": "Death", "components": [ { "type": "BoxCollider", "isTrigger": true } ] } ] },
              { "name": "Finish", "components": [ { "type": "ChunkAnchor", "Chunk": {{chunks - 1}}, "FromDeckEnd": true, "Offset": {{finish}} } ], "children": [
                { "name": "End Trigger", "tag": "End Trigger", "position": [0, 1, 18],
                  "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [8, 2.2, 36] } ] },
                { "name": "Distance Row", "position": [0, 0, 2], "components": [
                  { "type": "BoxCollider", "isTrigger": true, "center": [0, 1.5, 16], "size": [8, 3, 36] },
                  { "type": "DistanceBasedLevelEnd", "LEBlocksToSpawn": 9, "LEBlock": { "template": "EndRowBlock", "component": "distanceBasedLEBlock" },
                    "zOffset": 4, "RainbowColorsSO": "Warm Row", "Method": "Sequential",
                    "ConfettiFX": { "ref": "Finish/Distance Row/Confetti", "component": "FeedbackPlayer" } } ],
                  "children": [
                    { "name": "Confetti", "components": [
                      { "type": "FeedbackPlayer" },
                      { "type": "ParticlesFeedback", "Particles": { "ref": "Finish/Distance Row/Confetti/Left", "component": "ParticleSystem" } },
                      { "type": "ParticlesFeedback", "Particles": { "ref": "Finish/Distance Row/Confetti/Right", "component": "ParticleSystem" } } ],
                      "children": [
                        { "template": "LevelEndConfetti", "name": "Left", "position": [-4.5, 0, 14], "rotation": [290, 0, 340],
                          "components": [ { "type": "ParticleSystem", "playOnAwake": false } ] },
                        { "template": "LevelEndConfetti", "name": "Right", "position": [4.5, 0, 14], "rotation": [290, 0, 20],
                          "components": [ { "type": "ParticleSystem", "playOnAwake": false } ] } ] } ] } ] },
              { "template": "Player", "position": [0, 7, 1.5], "components": [
                { "type": "PlayerMovement", "rpc": { "ref": "SwingPath", "component": "RopePathCreator" } },
                { "type": "PlayerBrain", "ropeBrain": { "ref": "RopeManager", "component": "RopeBrain" },
                  "onLanded": [
                    { "target": { "ref": "Hud/Fever", "component": "FeverBar" }, "method": "BumpProgress" },
                    { "target": { "ref": "Hud", "component": "InteractivityManager" }, "method": "SpawnPraise", "eventArgument": true } ],
                  "onCelebrate": [ { "target": { "ref": "Hud", "component": "InteractivityManager" }, "method": "SpawnRandomBigText" } ] } ] },
              { "template": "SwingPath", "components": [ { "type": "SwingPreview", "previewShare": 0.5 } ] },
              { "name": "Palette", "components": [ { "type": "ColorsManager", "palette": "Meadow" } ] },
              { "template": "Hud", "components": [
                { "type": "progressBar", "PlayerTransform": { "ref": "Player" }, "StartPointTransform": { "ref": "Progress Start" }, "EndPointTransform": { "ref": "Progress End" } },
                { "type": "CpiSettings", "pb": { "ref": "Player", "component": "PlayerBrain" } } ] },
              { "template": "DebugOverlay" },
              { "template": "Backdrop", "components": [ { "type": "Tov_SmoothFollower", "FollowObj": { "ref": "Player" } } ] },
              { "name": "Progress Start", "position": [0, 0.05, 1.5], "scale": [4, 0.1, 0.3], "components": [ { "type": "MeshRenderer", "material": "level/ProgressMarker" } ] },
              { "name": "Progress End", "scale": [4, 0.1, 0.3], "components": [ { "type": "MeshRenderer", "material": "level/ProgressMarker" },
                { "type": "ChunkAnchor", "Chunk": {{chunks - 1}}, "FromDeckEnd": true, "Offset": {{marker}} } ] }
            ] }
            """;
    }

    static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
}
