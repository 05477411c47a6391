using System.Numerics;

namespace Quarry.Engine.Tests.Robustness.Core;

public class MoveTowardTargetTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_target_that_is_not_a_number_holds_the_value_as_smoothing_does(float target)
    {
        // The vector form turned such a target into a NaN position (d * (step / length) with an
        // infinite or NaN length), and the scalar form stepped toward whichever sign the NaN carried.
        Assert.Equal(5f, Smoothing.MoveToward(5f, target, 1f));
        var from = new Vector3(1, 2, 3);
        Assert.Equal(from, Smoothing.MoveToward(from, new Vector3(target, 0, 0), 1f));
        Assert.Equal(from, Smoothing.MoveToward(from, new Vector3(0, 0, target), 1f));

        // Beside the spring, which has held such a target all along.
        var v = 0f;
        Assert.Equal(5f, Smoothing.Damp(5f, target, ref v, 0.3f, 0.02f));
    }
}
