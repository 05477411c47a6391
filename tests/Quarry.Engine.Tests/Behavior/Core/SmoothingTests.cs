/*
 * Holds the smoothing functions to the exact motion of a critically damped spring. Position and
 * Speed give that closed form for a unit step, and the tests scale and shift it to other starts
 * and targets. The velocity passed by ref is the only state between steps, so a caller must keep
 * it and hand it back each frame. Scalar and vector forms are run side by side where both must
 * obey the same rule, and the later tests cover angles and plain limited steps.
 */
using System.Numerics;

namespace Quarry.Engine.Tests.Behavior.Core;

public class SmoothingTests
{
    // A critically damped spring released at rest one unit from its target (at 0):
    // x(t) = (1 + w t) exp(-w t), v(t) = -w² t exp(-w t), w = 2 / smooth time.
    private static float Position(float t, float smoothTime) { var w = 2f / smoothTime; return (1 + w * t) * MathF.Exp(-w * t); }
    /// <summary>
    /// The time derivative of Position. It is zero at the start and fastest at t = 1 / w, half the
    /// smooth time.
    /// </summary>
    private static float Speed(float t, float smoothTime) { var w = 2f / smoothTime; return -w * w * t * MathF.Exp(-w * t); }

    [Theory]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(0.075f, 1f / 144f)]
    [InlineData(1.5f, 1f / 30f)]
    public void A_step_follows_the_critically_damped_closed_form_without_overshoot(float smoothTime, float dt)
    {
        var x = 1f;
        var v = 0f;
        // Five smooth times make w t = 10, where the closed form leaves 11 * exp(-10), about
        // 0.0005, inside the final 0.001 limit.
        var frames = (int)(5 * smoothTime / dt);
        for (var i = 1; i <= frames; i++)
        {
            var last = x;
            x = Smoothing.Damp(x, 0f, ref v, smoothTime, dt);
            var t = i * dt;
            Assert.True(MathF.Abs(Position(t, smoothTime) - x) < 1e-4f, $"x({t}) = {x}, closed form {Position(t, smoothTime)}");
            // Speeds grow as 1 / smoothTime, so the tolerance is scaled the same way.
            Assert.True(MathF.Abs(Speed(t, smoothTime) - v) < 1e-3f / smoothTime, $"v({t}) = {v}, closed form {Speed(t, smoothTime)}");
            Assert.True(x <= last && x >= 0f, $"moved back or past the target at frame {i}: {last} -> {x}");
        }
        Assert.InRange(x, 0f, 1e-3f);
    }

    [Fact]
    public void The_path_is_the_same_at_30_60_and_144_frames_a_second()
    {
        const float smoothTime = 0.25f;
        var ends = new List<float>();
        var vectorEnds = new List<Vector3>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            float x = 10f, v = 0f;
            Vector3 p = new(10, -4, 2), pv = Vector3.Zero;
            // Half a second at each rate: 15, 30 and 72 steps must end at the same place.
            for (var i = 0; i < fps / 2; i++)
            {
                x = Smoothing.Damp(x, 2f, ref v, smoothTime, 1f / fps);
                p = Smoothing.Damp(p, new Vector3(2, 0, 0), ref pv, smoothTime, 1f / fps);
            }
            ends.Add(x);
            vectorEnds.Add(p);
        }
        // The start is 8 from the target, so the closed form is scaled by 8. Here w t = 4 leaves 5
        // * exp(-4), about 0.092, of the way, giving roughly 2.73.
        var expected = 2f + 8f * Position(0.5f, smoothTime);
        Assert.All(ends, e => Assert.Equal(expected, e, 3));
        Assert.All(vectorEnds, e => Assert.True(Vector3.Distance(e, new Vector3(2 + 8 * Position(0.5f, smoothTime), -4 * Position(0.5f, smoothTime), 2 * Position(0.5f, smoothTime))) < 1e-3f, $"{e}"));
    }

    [Fact]
    public void A_spring_thrown_at_its_target_lands_on_it_rather_than_past_it()
    {
        var x = 1f;
        // At this speed a free spring would reach (1 - 3.6) * exp(-0.4), about -1.74, in one step.
        // The result must stop at the target with its velocity cleared, or it would be carried
        // past on the next step.
        var v = -40f;
        x = Smoothing.Damp(x, 0f, ref v, 0.5f, 0.1f);
        Assert.Equal((0f, 0f), (x, v));

        var p = new Vector3(1, 0, 0);
        var pv = new Vector3(-40, 0, 0);
        p = Smoothing.Damp(p, Vector3.Zero, ref pv, 0.5f, 0.1f);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (p, pv));
    }

    [Fact]
    public void A_speed_limit_holds_every_step_and_the_target_is_still_reached()
    {
        float x = 0f, v = 0f;
        Vector3 p = Vector3.Zero, pv = Vector3.Zero;
        var target = new Vector3(30, 0, 40); // 50 m away
        const float dt = 1f / 60f;
        // At 5 units a second the 50 units need at least 10 seconds; 20 leave time to settle.
        for (var i = 0; i < 60 * 20; i++)
        {
            var lastX = x;
            var lastP = p;
            x = Smoothing.Damp(x, 50f, ref v, 0.2f, dt, maxSpeed: 5f);
            p = Smoothing.Damp(p, target, ref pv, 0.2f, dt, maxSpeed: 5f);
            Assert.True(x - lastX <= 5f * dt + 1e-5f && MathF.Abs(v) <= 5f);
            // The limit holds for the length of the vector, not for each axis; the small
            // allowances are for rounding.
            Assert.True(Vector3.Distance(p, lastP) <= 5f * dt + 1e-5f && pv.Length() <= 5f + 1e-4f);
        }
        Assert.Equal(50f, x, 2);
        Assert.True(Vector3.Distance(p, target) < 0.01f);
    }

    public static TheoryData<float, float, float, float, float, float, float> OddInputs => new()
    {
        // current, velocity, smooth time, dt, target → expected value, expected velocity
        { 3f, 2f, 0f, 0.02f, 9f, 9f, 0f },                 // no smoothing time: at the target
        { 3f, 2f, -1f, 0.02f, 9f, 9f, 0f },
        { 3f, 2f, float.NaN, 0.02f, 9f, 9f, 0f },
        { 3f, 2f, 0.3f, 0f, 9f, 3f, 2f },                  // no time passed: nothing moves
        { 3f, 2f, 0.3f, -0.02f, 9f, 3f, 2f },
        { 3f, 2f, 0.3f, float.NaN, 9f, 3f, 2f },
        { float.NaN, 2f, 0.3f, 0.02f, 9f, 9f, 0f },        // a broken value restarts at the target
        { 3f, 2f, 0.3f, 0.02f, float.NaN, 3f, 0f },        // a broken target holds
    };

    [Theory]
    [MemberData(nameof(OddInputs))]
    public void Odd_times_and_values_never_make_a_number_that_is_not_one(float current, float velocity, float smoothTime, float dt,
        float target, float expected, float expectedVelocity)
    {
        var v = velocity;
        Assert.Equal(expected, Smoothing.Damp(current, target, ref v, smoothTime, dt));
        Assert.Equal(expectedVelocity, v);

        // Every axis gets the same odd value, so the vector form must follow the same rule as the
        // scalar one.
        var pv = new Vector3(velocity);
        var p = Smoothing.Damp(new Vector3(current), new Vector3(target), ref pv, smoothTime, dt);
        Assert.Equal(new Vector3(expected), p);
        Assert.Equal(new Vector3(expectedVelocity), pv);
    }

    [Fact]
    public void A_velocity_that_is_not_a_number_starts_again_from_rest()
    {
        var v = float.NaN;
        var x = Smoothing.Damp(1f, 0f, ref v, 0.3f, 1f / 60f);
        // One step from rest is the expected result, so the broken velocity counts as zero and
        // does not spread into the value.
        Assert.Equal(Position(1f / 60f, 0.3f), x, 5);
        Assert.True(float.IsFinite(v));
    }

    [Theory]
    [InlineData(350f, 10f, 370f)]   // across 0/360: up, not down through 180
    [InlineData(10f, 350f, -10f)]
    [InlineData(-170f, 170f, -190f)]
    [InlineData(90f, 90f, 90f)]
    public void An_angle_is_smoothed_the_short_way_round(float from, float to, float settles)
    {
        float a = from, v = 0f;
        var last = a;
        // 240 steps are 4 seconds, or 20 smooth times. The result is not wrapped: going from 350
        // to 10 settles at 370.
        for (var i = 0; i < 240; i++)
        {
            a = Angles.Damp(a, to, ref v, 0.2f, 1f / 60f);
            // The 20 degree short way peaks near 1.2 degrees a step, while the 340 degree long way
            // would peak near 21.
            Assert.True(MathF.Abs(a - last) < 5f, "no jump round the long way");
            Assert.InRange(a, MathF.Min(from, settles) - 1e-3f, MathF.Max(from, settles) + 1e-3f);
            last = a;
        }
        Assert.Equal(settles, a, 2);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(9f, 10f, 3f, 10f)]     // within reach: exactly there
    [InlineData(5f, 10f, -1f, 5f)]     // a negative step does not move it
    [InlineData(5f, 10f, float.NaN, 5f)]
    [InlineData(float.NaN, 10f, 1f, 10f)]
    public void Move_toward_steps_at_most_the_given_amount(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Smoothing.MoveToward(current, target, step));
        // A vector of length 1, so distances along it equal the scalar ones and the same expected
        // value serves both forms.
        var along = new Vector3(0.6f, 0, 0.8f);
        var moved = Smoothing.MoveToward(along * current, along * target, step);
        Assert.True(Vector3.Distance(along * expected, moved) < 1e-5f, $"{moved}");
    }
}
