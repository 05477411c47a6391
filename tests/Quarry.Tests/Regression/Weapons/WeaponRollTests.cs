using Quarry.Content;
using Quarry.Engine;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.WeaponRoll;

/// <summary>
/// The model's roll eases to its pose and stays there. It used to turn about the view's forward while
/// measuring about the model's own axis, so any small offset doubled every frame: after a quick turn of
/// the view the gun spun round in the hands and never came to rest.
/// </summary>
public sealed class WeaponRollTests
{
    [Theory]
    [InlineData(ControlNames.MouseX, 22.5f, 1)]        // a flick of the mouse: 900 pixels in one frame
    [InlineData(ControlNames.JoystickLookX, 1f, 40)]   // the stick held over, then let go
    public void After_a_quick_turn_the_model_settles_at_its_roll_and_never_runs_away(string control, float amount, int frames)
    {
        var s = new ArmedPlayerScene(owned: [0]);
        s.PastStart();
        s.Inventory.SelectWeapon(WeaponPrefabs.FirstGunSlot, false, false);
        s.SettleSwitch();
        var gun = s.Gun(0);
        var mesh = gun.weaponMesh!.Transform;

        s.Scene.Hold(control, amount);
        var worst = 0f;
        for (var i = 0; i < frames + 90; i++)
        {
            if (i == frames) s.Scene.Release(control);
            s.Step();
            worst = MathF.Max(worst, MathF.Abs(Angles.Difference(mesh.LocalEulerAngles.Z, gun.rollRot)));
        }
        Assert.True(worst < 10f, $"the roll ran {worst:0} degrees from its pose");
        Assert.Equal(0f, gun.rollRot, 0.5f);
        Assert.True(MathF.Abs(Angles.Difference(mesh.LocalEulerAngles.Z, gun.rollRot)) < 1f,
            $"the model rests at {mesh.LocalEulerAngles.Z:0.0}, its pose is {gun.rollRot:0.0}");
    }
}
