using System.Numerics;

namespace Quarry.Engine;

/// <summary>
/// Following a moving target smoothly, frame by frame. <see cref="Damp(float, float, ref float, float, float, float)"/>
/// is a critically damped spring: the fastest approach that never overshoots a target that holds still.
/// It is integrated exactly, not stepped, so the path does not depend on the frame rate: ten steps of
/// 0.01 s land where one step of 0.1 s does. The caller keeps the velocity between frames.
/// <para>
/// Odd inputs never throw and never poison the state with NaN: a time step that is not positive holds
/// the value; a smoothing time that is zero, negative or not a number jumps to the target; a value or
/// velocity that is not a number restarts from the target at rest; a target that is not a number holds.
/// </para>
/// <para>Angles have their own versions in <see cref="Angles"/>, which go the short way round.</para>
/// </summary>
public static class Smoothing
{
    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring
    /// that settles in about <paramref name="smoothTime"/> seconds (it covers about 60% of the way in that
    /// time and 99% in 3.3 times it).
    /// </summary>
    /// <param name="velocity">The spring's velocity, kept by the caller from frame to frame (start at 0).</param>
    /// <param name="maxSpeed">The value never moves faster than this (units per second); not a number or infinite: no limit; 0 or less: it holds.</param>
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f) || float.IsInfinity(deltaTime)) return current;
        if (!float.IsFinite(target)) { velocity = 0f; return current; }
        if (!float.IsFinite(current) || !(smoothTime > 0f) || float.IsInfinity(smoothTime)) { velocity = 0f; return target; }
        if (!float.IsFinite(velocity)) velocity = 0f;
        if (maxSpeed <= 0f) { velocity = 0f; return current; }

        // x(t) = target + (e + (v + w e) t) exp(-w t),  v(t) = (v - w (v + w e) t) exp(-w t),  w = 2 / smoothTime.
        var w = 2f / smoothTime;
        var e = current - target;
        var k = velocity + w * e;
        var decay = MathF.Exp(-w * deltaTime);
        var next = target + (e + k * deltaTime) * decay;
        var v = (velocity - w * k * deltaTime) * decay;

        if (float.IsFinite(maxSpeed))
        {
            var reach = maxSpeed * deltaTime;
            var step = next - current;
            if (MathF.Abs(step) > reach) next = current + MathF.CopySign(reach, step);
            v = Math.Clamp(v, -maxSpeed, maxSpeed);
        }
        // A spring already moving fast toward the target could pass it; land on it instead.
        if ((target - current) * (target - next) < 0f)
        {
            v = 0f;
            next = target;
        }
        velocity = v;
        return next;
    }

    /// <summary>The vector form of <see cref="Damp(float, float, ref float, float, float, float)"/>: every axis springs together; <paramref name="maxSpeed"/> limits the speed along the path.</summary>
    public static Vector3 Damp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime,
        float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0f) || float.IsInfinity(deltaTime)) return current;
        if (!IsFinite(target)) { velocity = Vector3.Zero; return current; }
        if (!IsFinite(current) || !(smoothTime > 0f) || float.IsInfinity(smoothTime)) { velocity = Vector3.Zero; return target; }
        if (!IsFinite(velocity)) velocity = Vector3.Zero;
        if (maxSpeed <= 0f) { velocity = Vector3.Zero; return current; }

        var w = 2f / smoothTime;
        var e = current - target;
        var k = velocity + w * e;
        var decay = MathF.Exp(-w * deltaTime);
        var next = target + (e + k * deltaTime) * decay;
        var v = (velocity - w * deltaTime * k) * decay;

        if (float.IsFinite(maxSpeed))
        {
            var reach = maxSpeed * deltaTime;
            var step = next - current;
            var length = step.Length();
            if (length > reach) next = current + step * (reach / length);
            var speed = v.Length();
            if (speed > maxSpeed) v *= maxSpeed / speed;
        }
        if (Vector3.Dot(target - current, target - next) < 0f)
        {
            v = Vector3.Zero;
            next = target;
        }
        velocity = v;
        return next;
    }

    /// <summary>
    /// <paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxDelta"/>,
    /// landing exactly on it when it is that close. A negative or not-a-number step does not move it; a
    /// value that is not a number goes to the target; a target that is not one (or infinite) holds, as for <see cref="Damp(float, float, ref float, float, float, float)"/>.
    /// </summary>
    public static float MoveToward(float current, float target, float maxDelta)
    {
        if (!float.IsFinite(target)) return current;
        if (!float.IsFinite(current)) return target;
        if (!(maxDelta > 0f)) return current;
        var d = target - current;
        if (MathF.Abs(d) <= maxDelta) return target;
        return current + MathF.CopySign(maxDelta, d);
    }

    /// <summary>The vector form of <see cref="MoveToward(float, float, float)"/>: at most <paramref name="maxDistance"/> along the straight line.</summary>
    public static Vector3 MoveToward(Vector3 current, Vector3 target, float maxDistance)
    {
        if (!IsFinite(target)) return current;
        if (!IsFinite(current)) return target;
        if (!(maxDistance > 0f)) return current;
        var d = target - current;
        var length = d.Length();
        if (length <= maxDistance) return target;
        return current + d * (maxDistance / length);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
