using Slingline.Desktop.Hosting;

namespace Slingline.Desktop.Tests;

public class HoldButtonTests
{
    [Fact]
    public void The_hold_is_down_while_any_source_is_and_a_release_under_another_lets_nothing_go()
    {
        var hold = new HoldButton();
        Assert.True(hold.Set(HoldButton.Source.Space, true));    // pressed
        Assert.False(hold.Set(HoldButton.Source.Mouse, true));   // still the same hold
        Assert.False(hold.Set(HoldButton.Source.Space, false));  // the mouse still holds it
        Assert.True(hold.Down);
        Assert.True(hold.Set(HoldButton.Source.Mouse, false));   // let go
        Assert.False(hold.Down);
        Assert.True(hold.Set(HoldButton.Source.Gamepad, true));
        Assert.False(hold.Set(HoldButton.Source.Gamepad, true)); // a repeat is no change
    }
}
