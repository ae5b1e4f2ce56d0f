/*
 * Checks the layout of the rigs scene as it is seen on screen: each named demonstration has a
 * label, the labels stay inside the view and off the title, and the cloud stays above the title.
 * The title's rectangle is read once, then compared with projected world positions while the scene
 * runs and keys change the lane.
 */
using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Game.Tests.EndToEnd;

public class RigsSceneTests
{
    [Fact]
    public void Every_demonstration_is_labelled_in_view_and_nothing_covers_the_title()
    {
        using var run = ShippedLevel.Load("rigs");
        foreach (var demo in new[] { "Orbit/Target", "Trailer", "Spinner", "Copy", "Cloud" })
        {
            // The label may sit on the demonstration itself or on any object below it.
            var label = run.World.Find(demo)!.GetComponentInChildren<WorldLabel>();
            Assert.True(label is { text.Length: > 0 }, $"'{demo}' has no label");
        }
        run.Frames(2);
        Assert.True(run.World.Find("Canvas/Title")!.GetComponent<UIRect>()!.TryGetScreenRect(out var title));
        var puff = run.World.Find("Cloud/Puff")!.Transform;
        // a whole orbit, and a lane to each side
        foreach (var key in new[] { Key.None, Key.D, Key.A, Key.A })
        {
            // D moves one lane over, the first A comes back and the second A goes on to the other
            // side; None checks the starting lane.
            if (key != Key.None) { run.Key(key, true); run.Frames(1); run.Key(key, false); }
            // Each pass steps 5 frames, so every key gets 72 checks over 360 frames.
            for (int i = 0; i < 360; i += 5)
            {
                run.Frames(5);
                var camera = Camera.Main(run.World)!;
                foreach (var label in run.World.FindAll<WorldLabel>())
                {
                    Assert.True(label.TryGetScreenPlacement(camera, out var at, out _), $"'{label.Text}' is behind the camera");
                    Assert.True(at.X > 0 && at.X < run.World.Screen.Width && at.Y > 0 && at.Y < run.World.Screen.Height, $"'{label.Text}' is off the screen at {at} ({run.World.Screen.Width}x{run.World.Screen.Height}, key {key}, frame {i})");
                    Assert.False(title.Contains(at), $"'{label.Text}' lies on the title");
                }
                // the cloud's lowest point stays above the title
                var low = camera.WorldToScreenPoint(puff.Position - new Vector3(0, puff.LossyScale.Y * 0.5f, 0));
                // Screen Y grows downwards here, so a smaller value is higher up and title.Y is
                // the title's top edge.
                Assert.True(low.Y < title.Y, $"the cloud reaches down to {low.Y}, the title starts at {title.Y}");
            }
        }
        Assert.Empty(run.Problems);
    }
}
