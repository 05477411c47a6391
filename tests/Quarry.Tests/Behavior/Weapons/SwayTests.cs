/*
 * Drives the look, zoom and jump controls on an armed player and reads the values the weapon
 * motion code computes from them. Holding supplies a player with one gun selected and at rest;
 * Sway and Pivot fetch the two components that move it. GunSway handles trailing and leaning,
 * while WeaponPivot handles the jump dips and free aim. Most tests take a resting value first,
 * apply input, then release it and check the return.
 */
using Quarry.Content;
using Quarry.Player;
using Quarry.Tests.Fixtures;
using Quarry.Weapons;

namespace Quarry.Tests.Behavior.Sway;

/// <summary>The gun trails turns, dips on jumps and landings, and free-aims inside its box.</summary>
public sealed class SwayTests
{
    /// <summary>
    /// The wait of 1.2 s after selecting lets the gun come to rest, which the tests rely on when
    /// they take zero as the starting sway.
    /// </summary>
    private static ArmedPlayerScene Holding(int gun = 0)
    {
        var s = new ArmedPlayerScene(owned: [gun]);
        s.PastStart();
        s.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot + gun, false, false);
        s.StepSeconds(1.2);
        return s;
    }

    private static GunSway Sway(ArmedPlayerScene s) => s.Scene.Parts.Weapons.Get<GunSway>()!;
    private static WeaponPivot Pivot(ArmedPlayerScene s) => s.Vitals.WeaponPivotComponent!;

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Turning_makes_the_gun_trail_the_other_way_within_its_limit_and_it_comes_back_when_the_turn_stops(float look)
    {
        var s = Holding();
        var sway = Sway(s);
        Assert.Equal(0f, s.Sights.side, 4);

        s.Scene.Hold(ControlNames.JoystickLookX, look);
        s.StepSeconds(0.2);
        var side = s.Sights.side;
        // Multiplying by the look direction lets one check serve both rows: a turn of 1 needs a
        // negative side value, and a turn of -1 a positive one.
        Assert.True(-side * look > 0.002f, $"turning {look}: the gun trails by {side}");
        Assert.True(MathF.Abs(side) <= sway.swingAmt + 1e-6f);
        // The weapon root turns with the view.
        Assert.Equal(s.Scene.Parts.Rig.Transform.Forward.X, s.Scene.Parts.Weapons.Transform.Forward.X, 3);

        s.Scene.Release(ControlNames.JoystickLookX);
        s.StepSeconds(0.3);
        Assert.Equal(0f, s.Sights.side, 4);
    }

    [Fact]
    public void Aiming_halves_the_sway_and_leaning_rolls_the_gun()
    {
        var s = Holding();
        var sway = Sway(s);
        // Read before zooming, since swingAmt itself changes while aiming.
        var atHip = sway.swingAmt;
        s.Scene.Hold(ControlNames.Zoom);
        s.StepSeconds(0.8);
        Assert.Equal(0.5f, sway.swayVal);
        Assert.True(sway.swingAmt < atHip);
        s.Scene.Release(ControlNames.Zoom);
        // The zoom is let go and given time to end, so that the lean is measured on its own.
        s.StepSeconds(0.5);

        var walker = s.Scene.Parts.Player.Get<FPSRigidBodyWalker>()!;
        walker.leanPos = 1f;
        s.Step();
        // The walker may alter leanPos during the step, so the expected roll uses the value left
        // afterwards. A full lean of 1 gives -10 degrees once the target rotation and damping are
        // taken out.
        Assert.True(walker.leanPos > 0.5f);
        Assert.Equal(-10f * walker.leanPos, sway.tempEulerAngles.Z - sway.targetRotation.Z - sway.zDamp, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jump_dips_the_gun_one_way_and_the_landing_the_other_then_it_settles(bool jumpingAnims)
    {
        var s = Holding();
        var walker = s.Scene.Parts.Player.Get<FPSRigidBodyWalker>()!;
        walker.jumpingAnims = jumpingAnims;
        var pivot = Pivot(s);
        // The dips are brief, so the lowest and highest values over 120 steps are kept. Starting
        // both at zero lets the case without jump animations demand exactly zero.
        float low = 0f, high = 0f;
        s.Scene.Hold(ControlNames.Jump);
        s.Step(2);
        s.Scene.Release(ControlNames.Jump);
        // Recorded during the loop, because the jump is over by its end and a jump that never
        // began would make the zero case pass for nothing.
        var jumped = false;
        for (var i = 0; i < 120; i++)
        {
            s.Step();
            jumped |= walker.jumping;
            low = MathF.Min(low, pivot.animOffsetTarg.X);
            high = MathF.Max(high, pivot.animOffsetTarg.X);
        }
        Assert.True(jumped);
        if (jumpingAnims)
        {
            Assert.True(low < -0.5f, $"jump dip {low}");
            Assert.True(high > 0.5f, $"landing dip {high}");
        }
        else Assert.Equal((0f, 0f), (low, high));
        s.StepSeconds(0.5);
        Assert.Equal(0f, pivot.animOffsetTarg.X);
    }

    [Fact]
    public void In_free_aim_look_input_swings_the_gun_to_the_edge_of_its_box_and_only_then_turns_the_view()
    {
        var s = Holding();
        var pivot = Pivot(s);
        var gun = s.Gun(0);
        // Sets how far the gun may swing sideways, in degrees, before the view has to turn.
        gun.horizontalDZ = 5f;
        pivot.deadzoneLooking = true;
        s.Step(2);
        var yaw = s.Look.rotationX;

        s.Scene.Hold(ControlNames.JoystickLookX, 0.5f);
        // Three steps at half input are short enough to stay inside the 5 degree box, so the
        // view's yaw must not have moved.
        s.Step(3);
        Assert.True(pivot.sumX > 0f && pivot.sumX < gun.horizontalDZ, $"the gun swings ({pivot.sumX})");
        Assert.Equal(yaw, s.Look.rotationX, 3);

        s.Scene.Hold(ControlNames.JoystickLookX, 1f);
        // Three seconds at full input overfill the box: sumX stops at 5 and the rest of the turn
        // goes to the view.
        s.StepSeconds(3);
        Assert.Equal(gun.horizontalDZ, pivot.sumX, 3);
        Assert.True(s.Look.rotationX > yaw + 1f, "at the edge the view turns");
        var pivotYaw = Quarry.Engine.Conventions.ToDesignerEuler(pivot.Transform.LocalRotation).Y;
        Assert.Equal(gun.horizontalDZ, pivotYaw, 1);

        s.Scene.Release(ControlNames.JoystickLookX);
        // Leaving free aim must also undo the swing, bringing the pivot's own yaw back from 5 to
        // 0.
        pivot.deadzoneLooking = false;
        s.StepSeconds(1.5);
        Assert.Equal(0f, Quarry.Engine.Conventions.ToDesignerEuler(pivot.Transform.LocalRotation).Y, 1);
    }
}
