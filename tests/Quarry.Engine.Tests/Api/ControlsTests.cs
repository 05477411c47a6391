/*
 * Follows scripted key, mouse and pad input through the controls, frame by frame. Input set on the
 * host takes effect at the next Step, which also moves the pressed and released edges on, so each
 * assertion describes the frame just stepped. The classes cover named buttons and axes, raw keys,
 * and the built-in back action.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

public class ControlsTests
{
    /// <summary>
    /// Horizontal gets two key pairs so that their sum can exceed 1, and Mouse X a factor of 0.5 so
    /// that scaling shows in the result.
    /// </summary>
    private static (TestWorld w, Controls c, ScriptedInput input) Make()
    {
        var w = new TestWorld();
        var c = w.Runtime.Input;
        c.DefineButton("Pause", Key.Escape, PadButton.Start);
        c.DefineButton("Fire", MouseButton.Left);
        c.DefineAxis("Horizontal", false, AxisBinding.Keys(Key.A, Key.D), AxisBinding.Keys(Key.Left, Key.Right));
        c.DefineAxis("Mouse X", true, AxisBinding.MouseX(0.5f));
        w.Load(0, rt => rt.Create("Root"));
        return (w, c, w.Host.Input);
    }

    [Fact]
    public void Buttons_report_down_pressed_and_released_on_the_right_frames()
    {
        var (w, c, input) = Make();
        input.Press(Key.Escape);
        w.Step();
        // The tuples read down, pressed, released; pressed and released each last a single frame,
        // while down lasts as long as the key is held.
        Assert.Equal((true, true, false), (c.Button("Pause"), c.ButtonPressed("Pause"), c.ButtonReleased("Pause")));
        w.Step();
        Assert.Equal((true, false, false), (c.Button("Pause"), c.ButtonPressed("Pause"), c.ButtonReleased("Pause")));
        input.Release(Key.Escape);
        w.Step();
        Assert.Equal((false, false, true), (c.Button("Pause"), c.ButtonPressed("Pause"), c.ButtonReleased("Pause")));
        w.Step();
        Assert.False(c.ButtonReleased("Pause"));

        // A gamepad button counts only while a pad is connected.
        input.Press(PadButton.Start);
        w.Step();
        Assert.False(c.Button("Pause"));
        // Start has been held since before the pad was connected, so connecting it counts as the
        // press.
        input.PadConnected = true;
        w.Step();
        Assert.True(c.ButtonPressed("Pause"));
    }

    [Fact]
    public void A_tap_is_down_for_exactly_one_frame_and_forcing_overrides_the_device()
    {
        var (w, c, input) = Make();
        // A tap needs no Release call: the key is down for the next step and up again in the one
        // after.
        input.Tap(Key.Escape);
        w.Step();
        Assert.True(c.ButtonPressed("Pause"));
        w.Step();
        Assert.True(c.ButtonReleased("Pause"));

        // Forcing produces the same pressed and released edges as a real device, with no mouse
        // button touched.
        c.Force("Fire", true);
        w.Step();
        Assert.True(c.ButtonPressed("Fire"));
        c.Unforce("Fire");
        w.Step();
        Assert.True(c.ButtonReleased("Fire"));
        // Asking for an undefined button gives false and does not throw.
        Assert.False(c.Button("Undefined"));
    }

    [Fact]
    public void Key_axes_clamp_and_mouse_axes_do_not()
    {
        var (w, c, input) = Make();
        input.Press(Key.D);
        input.Press(Key.Right);
        input.MoveMouse(40, 0);
        w.Step();
        // D and Right add up to 2, clamped to 1, while the mouse gives 40 * 0.5 = 20 unclamped.
        Assert.Equal(1f, c.Axis("Horizontal"));
        Assert.Equal(20f, c.Axis("Mouse X"));
        w.Step();
        // Mouse movement belongs to one frame, so without new movement the axis falls back to 0.
        Assert.Equal(0f, c.Axis("Mouse X"));
        input.Press(Key.A);
        input.Release(Key.Right);
        w.Step();
        // A and D are both held now, and -1 + 1 cancels out.
        Assert.Equal(0f, c.Axis("Horizontal"), 3);
    }
}

public class RawKeyTests
{
    [Fact]
    public void A_raw_key_press_is_seen_on_its_first_frame_even_if_never_asked_about_before()
    {
        var w = new TestWorld();
        w.Load(0, rt => rt.Create("Root"));
        // This step passes without any query about F11, so the press below must be recognised
        // without an earlier question having started the tracking of that key.
        w.Step();
        w.Host.Input.Press(Key.F11);
        w.Step();
        Assert.True(w.Runtime.Input.KeyPressed(Key.F11));
        Assert.True(w.Runtime.Input.KeyDown(Key.F11));
        w.Step();
        Assert.False(w.Runtime.Input.KeyPressed(Key.F11));
        w.Host.Input.Release(Key.F11);
        w.Step();
        Assert.True(w.Runtime.Input.KeyReleased(Key.F11));
    }
}

public class BackControlTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_back_action_is_a_standard_button_on_escape_and_the_pads_right_face_button(bool key, bool pad)
    {
        var w = new TestWorld();
        w.Load(0, rt => rt.Create("Root"));
        var input = w.Host.Input;
        // The pad is connected in both cases, so the row alone decides which device triggers the
        // action.
        input.PadConnected = true;
        if (key) input.Tap(Key.Escape);
        if (pad) input.Press(PadButton.East);
        w.Step();

        // No test code defines this button; it has to exist in a fresh runtime.
        Assert.True(w.Runtime.Input.HasButton(Controls.BackButton));
        Assert.True(w.Runtime.Input.ButtonPressed(Controls.BackButton));
    }
}
