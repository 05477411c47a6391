using System.Numerics;

namespace Quarry.Engine;

/// <summary>
/// The one place where directions and angles as a game designer states them meet the engine's frame
/// (right-handed, +X right, +Y up, forward −Z; see <see cref="Transform.Forward"/>). docs/conventions.md
/// explains the rules; in short:
/// <list type="bullet">
/// <item>A local offset "r right, u up, f forward" is the engine vector (r, u, −f): <see cref="Offset(float, float, float)"/>.</item>
/// <item>Positive yaw turns right (clockwise seen from above), positive pitch looks down, positive roll
/// tilts the top of the view to the left: <see cref="Look"/>. The engine's own Euler angles
/// (<see cref="EulerAngles"/>) turn the other way for pitch and yaw: positive X looks up, positive Y turns left.</item>
/// <item>Designer Euler angles (pitch, yaw, roll) are applied roll first, then pitch, then yaw, like the engine's:
/// <see cref="ToEngineEuler"/> flips pitch and yaw and keeps roll.</item>
/// </list>
/// </summary>
public static class Conventions
{
    private const float Deg = MathF.PI / 180f;

    /// <summary>The engine local vector for an offset of <paramref name="right"/>, <paramref name="up"/> and <paramref name="forward"/> metres.</summary>
    public static Vector3 Offset(float right, float up, float forward) => new(right, up, -forward);

    /// <summary>The engine local vector for an offset given as (right, up, forward).</summary>
    public static Vector3 Offset(Vector3 rightUpForward) => new(rightUpForward.X, rightUpForward.Y, -rightUpForward.Z);

    /// <summary>An engine local vector as (right, up, forward): the inverse of <see cref="Offset(Vector3)"/>.</summary>
    public static Vector3 ToRightUpForward(Vector3 local) => new(local.X, local.Y, -local.Z);

    /// <summary>
    /// The rotation that looks <paramref name="yawDegrees"/> to the right of forward (−Z) and
    /// <paramref name="pitchDegrees"/> down from level, then rolls the view by <paramref name="rollDegrees"/>
    /// (positive tilts its top to the left).
    /// </summary>
    public static Quaternion Look(float yawDegrees, float pitchDegrees, float rollDegrees = 0f) =>
        EulerAngles.ToQuaternion(new Vector3(-pitchDegrees, -yawDegrees, rollDegrees));

    /// <summary>The unit direction of a view <paramref name="yawDegrees"/> right of forward and <paramref name="pitchDegrees"/> down.</summary>
    public static Vector3 Direction(float yawDegrees, float pitchDegrees)
    {
        var yaw = yawDegrees * Deg;
        var pitch = pitchDegrees * Deg;
        var level = MathF.Cos(pitch);
        return new Vector3(MathF.Sin(yaw) * level, -MathF.Sin(pitch), -MathF.Cos(yaw) * level);
    }

    /// <summary>How far right of forward (−Z) a direction points, in (−180, 180]; 0 for straight up or down.</summary>
    public static float YawOf(Vector3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-12f) return 0f;
        return Angles.Wrap180(MathF.Atan2(direction.X, -direction.Z) / Deg);
    }

    /// <summary>How far below level a direction points, in [−90, 90]: positive is down.</summary>
    public static float PitchOf(Vector3 direction)
    {
        var level = MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z);
        if (level < 1e-12f && MathF.Abs(direction.Y) < 1e-12f) return 0f;
        return MathF.Atan2(-direction.Y, level) / Deg;
    }

    /// <summary>Designer Euler angles (pitch down, yaw right, roll left; degrees) as the engine's (<see cref="EulerAngles"/>).</summary>
    public static Vector3 ToEngineEuler(Vector3 designerDegrees) => new(-designerDegrees.X, -designerDegrees.Y, designerDegrees.Z);

    /// <summary>Engine Euler angles as the designer's; each wrapped into [0, 360).</summary>
    public static Vector3 FromEngineEuler(Vector3 engineDegrees) =>
        new(Angles.Wrap360(-engineDegrees.X), Angles.Wrap360(-engineDegrees.Y), Angles.Wrap360(engineDegrees.Z));

    /// <summary>The rotation for designer Euler angles (pitch down, yaw right, roll left; degrees).</summary>
    public static Quaternion FromDesignerEuler(Vector3 designerDegrees) => EulerAngles.ToQuaternion(ToEngineEuler(designerDegrees));

    /// <summary>A rotation's designer Euler angles, each in [0, 360).</summary>
    public static Vector3 ToDesignerEuler(Quaternion rotation) => FromEngineEuler(EulerAngles.FromQuaternion(rotation));

    /// <summary>
    /// A turn of <paramref name="degrees"/> about an axis given as (right, up, forward), turning the way a
    /// designer's angles do: about up, positive turns right; about right, positive tips forward down;
    /// about forward, positive tilts up to the left. "About world left" is the axis (−1, 0, 0).
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 rightUpForwardAxis)
    {
        var axis = Offset(rightUpForwardAxis);
        var length = axis.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / length, -degrees * Deg);
    }
}
