using System.Numerics;
using Quarry.Engine.Input;

namespace Quarry.Engine.Tests.Api;

public class ForwardingInputTests
{
    private sealed class Wrapper(InputDevice inner) : ForwardingInput(inner)
    {
        public int Frames;
        public override void BeginFrame()
        {
            Frames++;
            base.BeginFrame();
        }
    }

    [Fact]
    public void A_wrapped_device_reads_the_same_through_the_controls_as_the_device_itself()
    {
        var hands = new ScriptedInput { PadConnected = true, Pointer = new Vector2(40, 30) };
        var wrapper = new Wrapper(hands);
        var controls = new Controls(wrapper);
        controls.DefineButton("Fire", MouseButton.Left);
        controls.DefineButton("Jump", Key.Space);

        hands.Press(Key.Space);
        hands.Click();
        hands.MoveMouse(3, -2);
        hands.Scroll(1);
        hands.Press(PadButton.South);
        hands.SetAxis(PadAxis.LeftX, 0.5f);
        controls.Poll();

        Assert.Equal(1, wrapper.Frames);
        Assert.True(controls.ButtonPressed("Jump"));
        // A click that ended before the frame sampled it still counts as a press through the wrapper.
        Assert.True(controls.ButtonPressed("Fire"));
        Assert.Equal(new Vector2(3, -2), wrapper.MouseDelta);
        Assert.Equal(1f, wrapper.WheelDelta);
        Assert.Equal(new Vector2(40, 30), wrapper.MousePosition);
        Assert.True(wrapper.GamepadConnected);
        Assert.True(wrapper.IsPadDown(PadButton.South));
        Assert.Equal(0.5f, wrapper.PadAxisValue(PadAxis.LeftX));

        wrapper.ApplyCursor(locked: true, visible: false);
        Assert.True(hands.CursorLocked);
        Assert.False(hands.CursorVisible);
    }
}
