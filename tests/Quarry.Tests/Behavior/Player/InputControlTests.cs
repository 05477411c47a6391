/*
 * Checks how keys, mouse buttons, pad buttons and sticks become the move values and flags that the
 * rest of the player reads from Controls. A test changes the simulated devices, directly or
 * through a named control, and then steps so that the mapping takes the change in. Press flags
 * mark the frame an input goes down and hold flags last as long as it stays down, so the number of
 * steps between a change and a check matters.
 */
using Quarry.Engine.Input;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

public class InputControlTests
{
    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched to full range: 0.6 gives (0.6 - 0.2)
    /// / (1 - 0.2) = 0.5, and the sign is kept.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.6f, -0.5f)]
    public void The_move_stick_has_a_radial_dead_zone_rescaled_from_its_edge(float deflection, float expected)
    {
        var s = new PlayerScene();
        s.Hold(ControlNames.JoystickMoveY, deflection);
        s.Step();
        Assert.Equal(expected, s.Controls.moveY, 4);
        Assert.Equal(expected, s.Controls.moveInput.Y, 4);
        Assert.Equal(0f, s.Controls.moveX);
    }

    [Fact]
    public void Direction_keys_cancel_each_other_and_add_to_the_stick_without_going_past_one()
    {
        var s = new PlayerScene();
        s.Input.Press(Key.A);
        s.Input.Press(Key.D);
        s.Input.Press(Key.W);
        // W and the stick both ask for 1, and their sum of 2 is held to 1.
        s.Hold(ControlNames.JoystickMoveY, 1f);
        s.Step();
        Assert.Equal(0f, s.Controls.moveXButton);
        Assert.Equal(0f, s.Controls.moveX);
        Assert.Equal(1f, s.Controls.moveYButton);
        Assert.Equal(1f, s.Controls.moveY);

        s.Input.Release(Key.D);
        s.Input.Release(Key.W);
        // A is still down from before, so x goes to -1, and the down arrow alone drives y. Both
        // axes keep their full -1 on the diagonal.
        s.Input.Press(Key.Down);
        s.Release(ControlNames.JoystickMoveY);
        s.Step();
        Assert.Equal((-1f, -1f), (s.Controls.moveX, s.Controls.moveY));
    }

    [Fact]
    public void While_restarting_fire_is_never_held_and_the_other_flags_keep_their_last_values()
    {
        var s = new PlayerScene();
        s.Input.Press(Key.Space);
        s.Step();
        Assert.True(s.Controls.jumpPress);
        // The jump flags are already true here. If the mapping still ran, releasing space and
        // stepping would clear them, and the left button would set fire.
        s.Vitals.restarting = true;
        s.Input.Press(MouseButton.Left);
        s.Input.Release(Key.Space);
        s.Step(3);
        Assert.False(s.Controls.fireHold);
        Assert.True(s.Controls.jumpPress);
        Assert.True(s.Controls.jumpHold);
    }

    [Fact]
    public void A_pad_direction_held_for_many_frames_is_pressed_once_until_it_returns_to_centre()
    {
        var s = new PlayerScene();
        s.Input.PadConnected = true;
        s.Input.Press(PadButton.DpadRight);
        var presses = 0;
        for (var i = 0; i < 30; i++)
        {
            s.Step();
            if (s.Controls.xboxDpadRightPress) presses++;
            Assert.True(s.Controls.xboxDpadRightHold);
        }
        Assert.Equal(1, presses);

        s.Input.Release(PadButton.DpadRight);
        // One frame at centre is enough to arm the direction for another press.
        s.Step();
        Assert.False(s.Controls.xboxDpadRightHold);
        s.Input.Press(PadButton.DpadRight);
        s.Step();
        Assert.True(s.Controls.xboxDpadRightPress);
    }

    [Fact]
    public void Every_control_the_mapping_reads_has_a_keyboard_or_mouse_binding()
    {
        var s = new PlayerScene();
        // The names come from the constants by reflection, so a new control is checked without
        // touching this test. SelectWeapon is not a constant and has to be added by hand.
        foreach (var name in typeof(ControlNames).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)
                     .Concat(ControlNames.SelectWeapon))
        {
            var button = Quarry.Content.DefaultControls.Buttons.FirstOrDefault(b => b.Name == name);
            var axis = Quarry.Content.DefaultControls.Axes.FirstOrDefault(a => a.Name == name);
            Assert.True(button is not null || axis is not null, $"{name} is not in the binding table");
            if (button is not null) Assert.NotEmpty(button.Desktop);
        }
        // The pad triggers and sticks each have their own axis; the buttons the pad sets a face button for read it.
        s.Input.PadConnected = true;
        s.Input.SetAxis(PadAxis.RightTrigger, 1f);
        // A trigger at -1 must not count as pulled, which is why zoom stays off.
        s.Input.SetAxis(PadAxis.LeftTrigger, -1f);
        s.Input.Press(PadButton.South);
        s.Step();
        Assert.True(s.Controls.fireHold);
        Assert.False(s.Controls.zoomHold);
        Assert.True(s.Controls.jumpPress);
    }

    [Fact]
    public void The_keys_of_the_table_reach_the_flags()
    {
        var s = new PlayerScene();
        foreach (var k in new[] { Key.LeftControl, Key.Z, Key.LeftShift, Key.Q, Key.E, Key.F, Key.V, Key.R, Key.D3 })
            s.Input.Press(k);
        s.Input.Press(MouseButton.Right);
        s.Step();
        var c = s.Controls;
        Assert.True(c.crouchHold && c.proneHold && c.sprintHold && c.leanLeftHold && c.leanRightHold);
        Assert.True(c.useHold && c.usePress && c.toggleCameraDown && c.reloadPress && c.selectWeap3Press && c.zoomHold);
        s.Input.Release(Key.F);
        // The press flag lasted only for its frame, and the release now raises usePressUp in its
        // place.
        s.Step();
        Assert.True(c.usePressUp);
        Assert.False(c.usePress);
    }
}
