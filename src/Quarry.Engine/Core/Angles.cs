namespace Quarry.Engine;

/// <summary>
/// Angles in degrees: differences and blends that go the short way round, and the camera's clamp.
/// Results are not wrapped unless a method says so, so a value that turns through 360 keeps counting
/// (a smoothed yaw stays continuous); <see cref="Wrap360"/> and <see cref="Wrap180"/> fold one back.
/// Angles that are not numbers read as 0.
/// </summary>
public static class Angles
{
    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180]: positive is toward larger angles.</summary>
    public static float Difference(float from, float to)
    {
        var d = (Finite(to) - Finite(from)) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>The angle folded into [0, 360).</summary>
    public static float Wrap360(float angle)
    {
        var a = Finite(angle) % 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle plus 360 rounds to 360 in single precision.
        return a >= 360f ? 0f : a;
    }

    /// <summary>The angle folded into (-180, 180].</summary>
    public static float Wrap180(float angle) => Difference(0f, angle);

    /// <summary>From <paramref name="from"/> toward <paramref name="to"/> the short way, by the fraction <paramref name="t"/> (held to 0..1).</summary>
    public static float Lerp(float from, float to, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return Finite(from) + Difference(from, to) * t;
    }

    /// <summary>
    /// <paramref name="current"/> turned toward <paramref name="target"/> the short way by at most
    /// <paramref name="maxDelta"/> degrees; within reach, exactly <paramref name="target"/>. A negative or
    /// not-a-number step does not turn it.
    /// </summary>
    public static float MoveToward(float current, float target, float maxDelta)
    {
        current = Finite(current);
        if (!(maxDelta > 0f)) return current;
        var d = Difference(current, target);
        if (MathF.Abs(d) <= maxDelta) return Finite(target);
        return current + MathF.CopySign(maxDelta, d);
    }

    /// <summary>
    /// Critically damped smoothing of an angle toward a target the short way round (see
    /// <see cref="Smoothing.Damp(float, float, ref float, float, float, float)"/>); <paramref name="velocity"/> in degrees per second.
    /// </summary>
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        current = Finite(current);
        return Smoothing.Damp(current, current + Difference(current, target), ref velocity, smoothTime, deltaTime, maxSpeed);
    }

    /// <summary>
    /// <c>ClampAngle(angle, min, max)</c>: the angle reduced modulo 360 keeping its sign (−370 becomes −10,
    /// 370 becomes 10, −360 becomes 0), then clamped to [<paramref name="min"/>, <paramref name="max"/>]
    /// (limits given the wrong way round are swapped).
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        var a = Finite(angle) % 360f;
        if (a < min) return min;
        if (a > max) return max;
        return a;
    }

    private static float Finite(float a) => float.IsFinite(a) ? a : 0f;
}
