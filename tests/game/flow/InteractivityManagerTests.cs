/*
 * Checks where InteractivityManager puts its floating texts and which words it picks. The nested
 * Texts class builds a world with a camera, a small and a big text feedback, and the manager wired
 * to both; a test calls the manager and then reads LastSpawned on Small or Big. Small texts go to
 * a given point plus spawnOffset, while big ones follow BigTextPos, which SetSpawPos places in
 * front of the camera.
 */
using System.Numerics;
using Slingline.Game.Flow;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Testing;

namespace Slingline.Game.Tests.Flow;

public class InteractivityManagerTests
{
    sealed class Texts : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly InteractivityManager Im;
        public readonly FloatingTextFeedback Small = new();
        /// <summary>
        /// Big texts take their place from the target transform, so moving BigPos moves where they
        /// show.
        /// </summary>
        public readonly FloatingTextFeedback Big = new() { PositionMode = FloatingTextPosition.TargetTransform };
        public readonly SceneObject BigPos;
        public readonly SceneObject Camera;

        public Texts(Vector3 offset, List<string> randomTexts)
        {
            Camera = T.Spawn("Main Camera", new Slingline.Platform.Camera());
            var smallPlayer = T.Spawn("Small", new FeedbackPlayer(), Small);
            var bigPlayer = T.Spawn("Big", new FeedbackPlayer(), Big);
            BigPos = T.Spawn("BigTextPos");
            Im = new InteractivityManager
            {
                FB_SmallTextSpawn = smallPlayer.GetComponent<FeedbackPlayer>(),
                SmallText = Small,
                spawnOffset = offset,
                FB_BigTextSpawn = bigPlayer.GetComponent<FeedbackPlayer>(),
                BigText = Big,
                RandomTexts = randomTexts,
                BigTextPos = BigPos.Transform,
                Praises = new List<string> { "NICE!" },
            };
            T.Spawn("Interactivity", Im);
            T.Frames();
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void The_small_text_shows_at_the_point_plus_the_offset_and_is_the_live_instance()
    {
        using var x = new Texts(Vector3.Zero, new List<string>());
        Assert.Same(x.Im, InteractivityManager.im);
        x.Im.SpawnSmallText("NICE!", new Vector3(1, 2, 30));
        Assert.Equal("NICE!", x.Small.LastSpawned!.text);
        Assert.Equal(new Vector3(1, 2, 30), x.Small.LastSpawned.Transform.Position);

        using var y = new Texts(new Vector3(0, 2, 0), new List<string>());
        // Praises holds one entry, so the pick is certain, and the offset (0, 2, 0) turns (1, 2,
        // 30) into (1, 4, 30).
        y.Im.SpawnPraise(new Vector3(1, 2, 30));
        Assert.Equal("NICE!", y.Small.LastSpawned!.text);
        Assert.Equal(new Vector3(1, 4, 30), y.Small.LastSpawned.Transform.Position);
    }

    [Fact]
    public void The_big_text_from_the_list_never_shows_the_given_text_and_an_empty_list_shows_nothing()
    {
        using var x = new Texts(Vector3.Zero, new List<string> { "A", "B" });
        // The pick is random, so it is repeated 20 times to make a stray "given" likely to be
        // seen.
        for (int i = 0; i < 20; i++)
        {
            x.Im.SpawnBigText(true, "given");
            Assert.Contains(x.Big.LastSpawned!.text, new[] { "A", "B" });
        }
        x.Im.SpawnBigText(false, "given");
        Assert.Equal("given", x.Big.LastSpawned!.text);

        using var empty = new Texts(Vector3.Zero, new List<string>());
        empty.Im.SpawnBigText(true, "given");
        Assert.Null(empty.Big.LastSpawned);
        Assert.Same(empty.BigPos.Transform, empty.Big.TargetTransform); // step 1 still ran
        Assert.Empty(empty.T.Errors);
    }

    [Theory]
    [InlineData(1081, 1920)]
    [InlineData(720, 1280)]
    public void The_big_text_sits_at_the_top_centre_in_front_of_a_camera_that_has_moved_along_the_level(int width, int height)
    {
        using var x = new Texts(Vector3.Zero, new List<string> { "WELL DONE!" });
        x.T.World.Screen.Width = width;
        x.T.World.Screen.Height = height;
        // The camera is moved and tilted, so a position fixed in world space would fail the screen
        // checks below.
        x.Camera.Transform.SetPositionAndRotation(new Vector3(2, 9, 140), Mathx.Euler(20, 0, 0));
        var p = x.Im.SetSpawPos();
        Assert.Equal(p, x.BigPos.Transform.Position);
        var camera = x.Camera.GetComponent<Slingline.Platform.Camera>()!;
        var onScreen = camera.WorldToScreenPoint(p);
        // The half is whole-number division, and with two decimals of precision a centre at 540.5
        // would fail.
        Assert.Equal(width / 2, onScreen.X, 2); // 1081 pixels wide: x 540
        Assert.Equal(x.Im.BigTextTopMargin, onScreen.Y, 2);
        Assert.Equal(x.Im.BigTextDistance, onScreen.Z, 3); // in front of the camera, wherever it is

        // The camera has not moved since, so placing the text again must give the same point p.
        x.Im.SpawnBigText(true, "");
        Assert.Equal(p, x.Big.LastSpawned!.Transform.Position);
    }
}
