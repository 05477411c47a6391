using System.Numerics;
using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>
/// The wind over the level: a direction that wanders slowly (new aims drawn from the seeded random
/// source) and a strength. Animals downwind of the hunter smell it; the HUD's wind arrow shows it.
/// </summary>
public sealed class Wind : Component
{
    /// <summary>The way the wind blows toward, as a yaw in degrees (0 forward, positive to the right).</summary>
    public float yaw;
    /// <summary>0 calm .. 1 strong; a stronger wind carries scent farther.</summary>
    public float strength = 0.6f;
    /// <summary>Seconds between two new aims of the wind.</summary>
    public float shiftInterval = 25f;
    /// <summary>Largest change of aim, either way, degrees.</summary>
    public float maxShift = 70f;
    /// <summary>How fast the wind swings toward its aim, degrees per second.</summary>
    public float turnRate = 2.5f;
    /// <summary>Range the strength wanders in.</summary>
    public float minStrength = 0.3f, maxStrength = 1f;

    public float targetYaw;
    public float targetStrength;
    public float nextShiftTime;

    protected override void OnFirstFrame()
    {
        yaw = Runtime.Random.Range(-180f, 180f);
        targetYaw = yaw;
        targetStrength = strength;
        nextShiftTime = (float)Time.Now + shiftInterval;
    }

    protected override void OnFrame()
    {
        var now = (float)Time.Now;
        if (now >= nextShiftTime)
        {
            nextShiftTime = now + shiftInterval;
            targetYaw = yaw + Runtime.Random.Range(-maxShift, maxShift);
            targetStrength = Runtime.Random.Range(minStrength, maxStrength);
        }
        var dt = Time.DeltaTime;
        yaw = Angles.Wrap180(Angles.MoveToward(yaw, targetYaw, turnRate * dt));
        targetYaw = yaw + Angles.Difference(yaw, targetYaw);
        strength = Smoothing.MoveToward(strength, targetStrength, 0.02f * dt);
    }

    /// <summary>The flat unit vector the wind blows along.</summary>
    public Vector3 Direction => Conventions.Direction(yaw, 0f);

    /// <summary>
    /// Whether the wind carries scent from <paramref name="source"/> to <paramref name="receiver"/>: the
    /// receiver lies within <paramref name="range"/> (scaled by the strength, half of it in a calm) and
    /// within <paramref name="coneDegrees"/> of straight downwind.
    /// </summary>
    public bool CarriesScent(Vector3 source, Vector3 receiver, float range, float coneDegrees)
    {
        var d = receiver - source;
        d.Y = 0f;
        var reach = range * (0.5f + 0.5f * Math.Clamp(strength, 0f, 1f));
        var dist = d.Length();
        if (dist >= reach || dist < 1e-4f) return false;
        var cos = Vector3.Dot(d / dist, Direction);
        return cos >= MathF.Cos(coneDegrees * (MathF.PI / 180f));
    }

    /// <summary>The wind of the level, if it has one.</summary>
    public static Wind? Current(Runtime runtime) => runtime.FindComponent<Wind>();
}
