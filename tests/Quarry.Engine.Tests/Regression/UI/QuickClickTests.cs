/*
 * Covers clicks whose press and release both arrive before the next frame, by queuing them on the
 * scene's input and then stepping.
 */
using System.Numerics;
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures.UI;

namespace Quarry.Engine.Tests.Regression.UI;

/// <summary>A quick click or touchpad tap, pressed and released between two frames, used to press nothing.</summary>
public class QuickClickTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_click_between_two_frames_presses_the_button_once(int clicks)
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 360), "Play");
        s.Input.Pointer = new Vector2(640, 360);
        // A frame with the pointer already in place comes first, so the clicks are the only new
        // input.
        s.Step();

        for (var i = 0; i < clicks; i++) s.Input.Click(MouseButton.Left);
        // Six frames leave room for two queued clicks to play out one after the other.
        s.Step(6);

        Assert.Equal(Enumerable.Repeat("Play", clicks), s.Target.Calls);
    }

    [Fact]
    public void A_quick_click_beside_the_button_presses_nothing()
    {
        var s = new UiScene();
        s.Button("Play", new Vector2(640, 360), "Play");
        s.Input.Pointer = new Vector2(100, 100);
        s.Step();
        s.Input.Click(MouseButton.Left);
        s.Step(4);

        Assert.Empty(s.Target.Calls);
    }
}
