/*
 * Checks that HiddenBehind turns off the label and image on its own object while at least one
 * object in its screens list is active, and turns them on again once none is.
 */
using Slingline.Platform.UI;
using Slingline.Testing;

namespace Slingline.Platform.Tests.UI;

public class HiddenBehindTests
{
    [Fact]
    public void The_label_hides_while_any_listed_screen_is_shown_and_returns_when_none_is()
    {
        using var t = new TestWorld();
        var won = t.Spawn("Won");
        var lost = t.Spawn("Lost");
        won.SetActive(false);
        lost.SetActive(false);
        var label = new Label { text = "LEVEL 1" };
        var image = new UIImage();
        t.Spawn("Level label", label, image, new HiddenBehind { screens = { won, lost } });

        t.Frames();
        Assert.True(label.Enabled && image.Enabled);
        lost.SetActive(true);
        t.Frames();
        Assert.False(label.Enabled);
        Assert.False(image.Enabled);
        // One screen replaces the other before the next frames run, so the label must stay hidden
        // on account of either entry.
        lost.SetActive(false);
        won.SetActive(true);
        t.Frames();
        Assert.False(label.Enabled);
        won.SetActive(false);
        t.Frames();
        Assert.True(label.Enabled && image.Enabled);
    }
}
