using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Testing;

namespace SkyQuarry.Engine.Tests.Ui;

public class KeyCaptureTests
{
    [Fact]
    public void A_capture_takes_the_keys_from_everyone_else_and_the_key_that_releases_it_does_not_act_again()
    {
        using var h = new Harness();
        var input = h.Runtime.Input;
        var outer = input.CaptureKeys();
        var inner = input.CaptureKeys();
        h.KeyDown(Key.Escape).Frames(1);
        // Only the latest capture reads the keyboard; behaviours read nothing.
        Assert.Equal((false, false, true), (input.GetKeyDown(Key.Escape), outer.GetKeyDown(Key.Escape), inner.GetKeyDown(Key.Escape)));
        Assert.True(input.KeysCaptured);

        // Released in the frame of the press: the rest of that frame still hears nothing.
        inner.Dispose();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.False(inner.GetKeyDown(Key.Escape));
        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(outer.GetKeyDown(Key.Escape));
        Assert.False(input.GetKeyDown(Key.Escape));

        outer.Dispose();
        outer.Dispose();
        h.Frames(1);
        Assert.False(input.KeysCaptured);
        h.KeyDown(Key.Escape).Frames(1);
        Assert.True(input.GetKeyDown(Key.Escape));
    }
}
