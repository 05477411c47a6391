using Quarry.Engine.Input;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

public class PadAxisBindingTests
{
    [Theory]
    [InlineData(-1f, 0f)]    // released, as the window reports it
    [InlineData(0f, 0.5f)]   // half a pull
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_trigger_reads_zero_released_to_one_pulled(float raw, float expected)
    {
        var w = new TestWorld();
        w.Runtime.Input.DefineAxis("Trigger", false, AxisBinding.PadTrigger(PadAxis.RightTrigger));
        w.Load(0, rt => rt.Create("Root"));
        w.Host.Input.PadConnected = true;
        w.Host.Input.SetAxis(PadAxis.RightTrigger, raw);
        w.Step();
        Assert.Equal(expected, w.Runtime.Input.Axis("Trigger"), 4);

        w.Host.Input.PadConnected = false;
        w.Step();
        Assert.Equal(0f, w.Runtime.Input.Axis("Trigger"));
    }

    [Fact]
    public void A_pair_of_pad_buttons_is_an_axis_that_cancels_when_both_are_down()
    {
        var w = new TestWorld();
        w.Runtime.Input.DefineAxis("Dpad X", false, AxisBinding.PadButtons(PadButton.DpadLeft, PadButton.DpadRight));
        w.Load(0, rt => rt.Create("Root"));
        var pad = w.Host.Input;
        pad.PadConnected = true;
        pad.Press(PadButton.DpadRight);
        w.Step();
        Assert.Equal(1f, w.Runtime.Input.Axis("Dpad X"));
        pad.Press(PadButton.DpadLeft);
        w.Step();
        Assert.Equal(0f, w.Runtime.Input.Axis("Dpad X"));
        pad.Release(PadButton.DpadRight);
        w.Step();
        Assert.Equal(-1f, w.Runtime.Input.Axis("Dpad X"));
    }
}
