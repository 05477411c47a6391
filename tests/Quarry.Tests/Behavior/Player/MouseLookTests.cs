using Quarry.Content;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior.Player;

public class MouseLookTests
{
    private static float Yaw(PlayerScene s) => Conventions.YawOf(s.Parts.Rig.Transform.Forward);
    private static float Pitch(PlayerScene s) => -Conventions.PitchOf(s.Parts.Rig.Transform.Forward);

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void The_same_mouse_movement_turns_the_view_by_the_same_angle_at_any_frame_rate(int fps)
    {
        var s = new PlayerScene(frameSeconds: 1.0 / fps);
        s.Step(fps / 2);
        // 400 pixels to the right spread over one second, as a hand moves the mouse.
        var perFrame = 400f / fps;
        for (var i = 0; i < fps; i++)
        {
            s.Input.MoveMouse(perFrame, 0);
            s.Step();
        }
        s.Step(2);
        var expected = 400f * DefaultControls.MouseLookScale * s.Look.sensitivity;
        Assert.Equal(40f, expected, 3);
        Assert.Equal(expected, Yaw(s), 1);
    }

    [Fact]
    public void Mouse_look_has_no_acceleration_and_follows_at_once_with_the_prefab_smoothing()
    {
        var fast = new PlayerScene();
        fast.Step();
        fast.Input.MoveMouse(200, 0);
        fast.Step();
        Assert.Equal(20f, Yaw(fast), 2);

        var slow = new PlayerScene();
        slow.Step();
        for (var i = 0; i < 20; i++)
        {
            slow.Input.MoveMouse(10, 0);
            slow.Step();
        }
        Assert.Equal(Yaw(fast), Yaw(slow), 2);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, -10f)]
    public void Moving_the_mouse_up_looks_up_unless_inverted(bool invert, float expectedPitch)
    {
        var s = new PlayerScene();
        s.Look.invertVerticalLook = invert;
        s.Step();
        s.Input.MoveMouse(0, -100); // screen y grows downward
        s.Step();
        Assert.Equal(expectedPitch, Pitch(s), 2);
    }

    /// <summary>The player's look settings reach the view at the start and whenever they are changed.</summary>
    [Theory]
    [InlineData(1f, false, 10f, 10f)]
    [InlineData(2f, false, 20f, 20f)]
    [InlineData(0.5f, true, 5f, -5f)]
    public void The_sensitivity_and_invert_settings_turn_the_view(float sensitivity, bool invert, float expectedYaw, float expectedPitch)
    {
        var s = new PlayerScene(build: s =>
        {
            var settings = Flow.GameSettings.Attach(s.Runtime, Engine.Storage.SettingsFile.InMemory());
            settings.MouseSensitivity = sensitivity;
            settings.InvertY = invert;
            settings.Commit();
        });
        s.Step();
        s.Input.MoveMouse(100, -100); // right and up
        s.Step();
        Assert.Equal(expectedYaw, Yaw(s), 2);
        Assert.Equal(expectedPitch, Pitch(s), 2);

        // Changed in play: back to the designer's values.
        var live = Flow.GameSettings.Existing(s.Runtime)!;
        live.MouseSensitivity = 1f;
        live.InvertY = false;
        live.Commit();
        s.Input.MoveMouse(100, -100);
        s.Step();
        Assert.Equal(expectedYaw + 10f, Yaw(s), 2);
        Assert.Equal(expectedPitch + 10f, Pitch(s), 2);
    }

    /// <summary>
    /// A body put somewhere else between frames (a teleport, a start pose) keeps the way it was turned:
    /// the view takes it, keeping its pitch, instead of the movement turning the body back to the old view.
    /// </summary>
    [Fact]
    public void A_placed_body_keeps_its_facing_and_the_view_turns_to_it()
    {
        var s = new PlayerScene();
        s.Step(5);
        s.Input.MoveMouse(0, -100); // 10 degrees up
        s.Step();
        s.Player.Transform.SetPositionAndRotation(s.Player.Transform.Position + new System.Numerics.Vector3(10f, 0f, 0f), Conventions.Look(120f, 0f));
        s.Step(3);
        Assert.Equal(120f, Conventions.YawOf(s.Player.Transform.Forward), 1);
        Assert.Equal(120f, Yaw(s), 1);
        Assert.Equal(10f, Pitch(s), 1);
    }

    [Fact]
    public void Pitch_stops_at_the_limits_and_yaw_wraps_at_a_full_turn()
    {
        var s = new PlayerScene();
        s.Step();
        for (var i = 0; i < 10; i++)
        {
            s.Input.MoveMouse(1000, -1000);
            s.Step();
        }
        Assert.Equal(85f, s.Look.rotationY, 3);
        Assert.Equal(85f, Pitch(s), 1);
        // 10 × 100 degrees = 1000: reduced modulo 360 keeping the sign it stays under a turn.
        Assert.InRange(s.Look.rotationX, -360f, 360f);
        Assert.Equal(Angles.Wrap360(1000f), Angles.Wrap360(s.Look.rotationX), 2);
    }

    [Theory]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-360f, -360f, 360f, 0f)]
    [InlineData(100f, -85f, 85f, 85f)]
    [InlineData(-100f, -85f, 85f, -85f)]
    [InlineData(445f, -85f, 85f, 85f)]
    public void ClampAngle_reduces_keeping_the_sign_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, SmoothMouseLook.ClampAngle(angle, min, max), 4);
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void Recoil_larger_than_the_pitch_room_left_is_folded_into_the_aim()
    {
        var s = new PlayerScene();
        s.Step();
        s.Look.rotationY = 80f;
        s.Look.recoilY = 10f;
        s.Step();
        // 85 - 0 < 10 is false: the recoil rides on top, and the pitch is held so the sum stays at the limit.
        Assert.Equal(75f, s.Look.rotationY, 3);
        Assert.Equal(85f, s.Look.inputY, 3);

        s.Look.recoilY = 90f;
        s.Step();
        Assert.Equal(0f, s.Look.recoilY);
        Assert.Equal(85f, s.Look.rotationY, 3);
    }

    [Fact]
    public void While_the_game_is_frozen_the_pointer_is_free_and_the_mouse_does_not_turn_the_view()
    {
        var s = new PlayerScene();
        s.Step();
        Assert.True(s.Runtime.Input.Cursor.Locked);
        s.Runtime.Time.Scale = 0f;
        s.Input.MoveMouse(300, 0);
        s.Step(2);
        Assert.False(s.Runtime.Input.Cursor.Locked);
        Assert.True(s.Runtime.Input.Cursor.Visible);
        Assert.False(s.Input.CursorLocked);
        Assert.Equal(0f, Yaw(s), 3);

        s.Runtime.Time.Scale = 1f;
        s.Step(2);
        Assert.True(s.Input.CursorLocked);
    }

    [Fact]
    public void The_look_stick_turns_at_one_rate_per_second_whatever_the_frame_rate()
    {
        float TurnInOneSecond(int fps)
        {
            var s = new PlayerScene(frameSeconds: 1.0 / fps);
            s.Step(fps); // the smoothed frame time settles
            var start = s.Look.rotationX;
            s.Hold(ControlNames.JoystickLookX, 1f);
            s.Step(fps);
            return s.Look.rotationX - start;
        }
        var at60 = TurnInOneSecond(60);
        Assert.Equal(60f * 4f, at60, 1); // full deflection: one look unit a 60th of a second, 4 degrees each
        Assert.Equal(at60, TurnInOneSecond(30), 1);
        Assert.Equal(at60, TurnInOneSecond(240), 1);
    }

}
