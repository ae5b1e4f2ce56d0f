/*
 * Checks how UIImage turns its fill settings into the fraction it shows and the part of a
 * rectangle it covers.
 */
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Platform.Tests.UI;

public class UIImageTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void The_drawn_fill_is_clamped_while_the_set_value_is_kept(float set, float drawn)
    {
        // A fill method has to be set, since without one VisibleFill is 1 for any amount. The NaN
        // row can pass the second check because Assert.Equal treats NaN as equal to itself.
        var image = new UIImage { fillMethod = FillMethod.Horizontal, fillAmount = set };
        Assert.Equal(drawn, image.VisibleFill);
        Assert.Equal(set, image.fillAmount); // a progress bar passes its raw ratio on
    }

    [Fact]
    public void An_unfilled_image_draws_whole_whatever_its_fill()
        => Assert.Equal(1f, new UIImage { fillAmount = 0.2f }.VisibleFill);

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 100f, 200f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 175f, 200f, 25f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 100f, 275f, 100f, 25f)]  // from the bottom
    [InlineData(FillMethod.Vertical, 1, 100f, 200f, 100f, 25f)]  // from the top
    [InlineData(FillMethod.Radial, 0, 100f, 200f, 100f, 100f)]   // radial draws a sector of the whole rectangle
    public void Filled_part_of_the_rectangle(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var image = new UIImage { fillMethod = method, fillOrigin = origin, fillAmount = 0.25f };
        // A quarter of 100 is 25 pixels. Since y grows downward, filling from the bottom starts at
        // 200 + 100 - 25 = 275, and horizontal origin 1 starts at 100 + 100 - 25 = 175.
        Assert.Equal(new ScreenRect(x, y, w, h), image.FilledRect(new ScreenRect(100, 200, 100, 100)));
    }
}
