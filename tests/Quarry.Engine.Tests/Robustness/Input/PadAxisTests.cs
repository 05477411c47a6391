/*
 * Feeds one pad axis through a binding with extreme dead zones or a NaN reading and checks the
 * value the game reads after one step.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Input;

public class PadAxisTests
{
    /// <summary>
    /// A dead zone of 1 or more gives 0 even at full tilt, and -0.2 acts as 0, so 0.5 stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f)]     // everything is dead
    [InlineData(1.5f, -1f, 0f)]
    [InlineData(-0.2f, 0.5f, 0.5f)] // no dead zone at all
    [InlineData(0.15f, float.NaN, 0f)] // a driver reporting garbage
    public void A_stick_axis_stays_a_finite_number_whatever_the_dead_zone_and_the_driver_say(float deadZone, float raw, float expected)
    {
        var w = new TestWorld();
        w.Runtime.Input.DefineAxis("Look", false, AxisBinding.Pad(PadAxis.RightX, 1f, deadZone));
        w.Load(0, rt => rt.Create("Root"));
        w.Host.Input.PadConnected = true;
        w.Host.Input.SetAxis(PadAxis.RightX, raw);
        w.Step();
        Assert.Equal(expected, w.Runtime.Input.Axis("Look"), 1e-6f);
    }
}
