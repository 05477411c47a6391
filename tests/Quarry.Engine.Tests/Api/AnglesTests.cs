/*
 * Pins down the arithmetic of the Angles helpers, in degrees: clamping, shortest difference,
 * wrapping, interpolation and stepping. Each theory feeds rows of inputs to one static helper and
 * compares the result to three or four decimals, so rounding noise passes. The rows gather at the
 * seams, where an angle crosses 0, 180 or 360 or is not a finite number.
 */
namespace Quarry.Engine.Tests.Api;

public class AnglesTests
{
    /// <summary>
    /// The remainder keeps the sign of the input, so -370 becomes -10 and not 350. Non-finite input
    /// gives what 0 would: NaN yields 0 within -10..10, and infinity yields 5 within 5..10.
    /// </summary>
    [Theory]
    [InlineData(-370f, -360f, 360f, -10f)]  // reduced keeping its sign
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-360f, -360f, 360f, 0f)]
    [InlineData(720f, -360f, 360f, 0f)]
    [InlineData(100f, -85f, 85f, 85f)]      // then clamped
    [InlineData(-100f, -85f, 85f, -85f)]
    [InlineData(445f, -85f, 85f, 85f)]      // 85 after reduction
    [InlineData(-275f, -85f, 85f, -85f)]    // -275 stays -275 (no wrap to +85): clamped at the bottom
    [InlineData(30f, 85f, -85f, 30f)]       // limits the wrong way round are swapped
    [InlineData(float.NaN, -10f, 10f, 0f)]
    [InlineData(float.PositiveInfinity, 5f, 10f, 5f)]
    public void ClampAngle_reduces_modulo_360_keeping_the_sign_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, Angles.ClampAngle(angle, min, max), 4);
    }

    /// <summary>
    /// For 1000 to -1000 the raw difference is -2000; adding five turns leaves -200, and one more
    /// gives 160. A NaN start behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]           // a half turn is +180, never -180
    [InlineData(0f, -180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(1000f, -1000f, 160f)]
    [InlineData(30f, 30f, 0f)]
    [InlineData(float.NaN, 30f, 30f)]
    public void The_difference_is_the_shortest_turn_in_minus_180_to_180(float from, float to, float expected)
    {
        var d = Angles.Difference(from, to);
        Assert.Equal(expected, d, 3);
        // The lower bound sits just above -180 because a half turn must come out as +180.
        Assert.InRange(d, -179.999f, 180f);
    }

    [Theory]
    [InlineData(-10f, 350f, -10f)]
    [InlineData(190f, 190f, -170f)]
    [InlineData(370f, 10f, 10f)]
    [InlineData(-180f, 180f, 180f)]
    [InlineData(180f, 180f, 180f)]
    [InlineData(540f, 180f, 180f)]
    [InlineData(-1e-6f, 0f, -1e-6f)]       // 360 - 1e-6 rounds to 360: folds to 0, not 360
    public void Wrapping_folds_into_0_to_360_and_minus_180_to_180(float angle, float to360, float to180)
    {
        var w = Angles.Wrap360(angle);
        // The upper bound excludes 360 itself, which a tiny negative angle would round up to.
        Assert.InRange(w, 0f, 359.9999f);
        Assert.Equal(to360, w, 3);
        Assert.Equal(to180, Angles.Wrap180(angle), 3);
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 350 + 20 * 0.5 = 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 90f, 2f, 90f)]         // the fraction is held to 0..1
    [InlineData(0f, 90f, -1f, 0f)]
    public void Lerp_goes_the_short_way(float from, float to, float t, float expected)
    {
        Assert.Equal(expected, Angles.Lerp(from, to, t), 3);
    }

    /// <summary>
    /// A partial step continues from the current angle (350 + 5 = 355), while a target within reach
    /// is returned as given, so 350 toward 10 ends at 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]      // within reach: exactly the target
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 180f, 10f, 10f)]
    [InlineData(0f, 90f, -5f, 0f)]         // a negative step does not turn it
    public void Move_toward_turns_the_short_way_by_at_most_the_step(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Angles.MoveToward(current, target, step), 3);
    }
}
