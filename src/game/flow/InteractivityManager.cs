using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Flow;

/// <summary>
/// Floating texts: a small one at a world point (a praise where the player landed) and a big one
/// near the top of the screen, given or picked from a list.
/// </summary>
public sealed class InteractivityManager : Component, IAwake
{
    /// <summary>The current world's live instance.</summary>
    public static InteractivityManager? im
        => FlowSingletons.Current?.Interactivity is { } m && FlowSingletons.IsLive(m) ? m : null;

    public FeedbackPlayer? FB_SmallTextSpawn;
    public FloatingTextFeedback? SmallText;
    public Vector3 spawnOffset;
    public FeedbackPlayer? FB_BigTextSpawn;
    public FloatingTextFeedback? BigText;
    public List<string> RandomTexts = new();
    public Transform? BigTextPos;

    /// <summary>Phrases for <see cref="SpawnPraise"/>.</summary>
    public List<string> Praises = new();
    /// <summary>
    /// Distance in front of the camera at which the big text is placed: a point at the camera's
    /// own depth would sit behind it once it has moved along the level.
    /// </summary>
    public float BigTextDistance = 10f;
    /// <summary>Pixels below the top edge of the screen for the big text's point.</summary>
    public float BigTextTopMargin;

    public void Awake() => FlowSingletons.Of(World).Interactivity = this;

    public void SpawnSmallText(string Text, Vector3 SpawnPos)
    {
        Require(SmallText, nameof(SmallText)).Text = Text;
        Require(FB_SmallTextSpawn, nameof(FB_SmallTextSpawn)).PlayFeedbacks(SpawnPos + spawnOffset, 1f);
    }

    /// <summary>A small text from <see cref="Praises"/> at a world point; nothing when the list is empty.</summary>
    [SceneCallable]
    public void SpawnPraise(Vector3 SpawnPos)
    {
        if (Praises.Count == 0) return;
        SpawnSmallText(Praises[World.Random.Next(0, Praises.Count)], SpawnPos);
    }

    public void SpawnBigText(bool useRandom, string Text)
    {
        SetSpawPos();
        var big = Require(BigText, nameof(BigText));
        big.TargetTransform = Require(BigTextPos, nameof(BigTextPos));
        if (useRandom)
        {
            if (RandomTexts.Count == 0) return;
            big.Text = RandomTexts[World.Random.Next(0, RandomTexts.Count)];
        }
        else big.Text = Text;
        Require(FB_BigTextSpawn, nameof(FB_BigTextSpawn)).PlayFeedbacks();
    }

    /// <summary>A big text picked from the list, for scene events.</summary>
    [SceneCallable] public void SpawnRandomBigText() => SpawnBigText(true, "");

    /// <summary>
    /// Places <see cref="BigTextPos"/> at the top centre of the screen, <see cref="BigTextDistance"/>
    /// in front of the main camera, and returns that point. Screen y counts from the top here.
    /// </summary>
    public Vector3 SetSpawPos()
    {
        var screen = World.Screen;
        var camera = Require(Camera.Main(World), "the main camera");
        var point = new Vector3(screen.Width / 2, BigTextTopMargin, BigTextDistance);
        var p = camera.ScreenToWorldPoint(point);
        Require(BigTextPos, nameof(BigTextPos)).Position = p;
        return p;
    }
}
