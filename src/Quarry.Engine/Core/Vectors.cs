using System.Numerics;

namespace Quarry.Engine;

/// <summary>
/// Direction helpers that never produce NaN. <see cref="Vector3.Normalize(Vector3)"/> of a zero vector
/// divides by zero; a direction taken from input or a velocity is zero whenever nothing moves, and a NaN
/// direction handed to a cast or a body spreads to everything it touches.
/// </summary>
public static class Vectors
{
    /// <summary>Below this length a vector has no direction.</summary>
    public const float MinLength = 1e-6f;

    /// <summary>The unit vector along <paramref name="v"/>; zero for a vector too short to have a direction or one that is not finite.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        if (!(length > MinLength) || !float.IsFinite(length)) return Vector3.Zero;
        return v / length;
    }

    /// <summary>The 2-vector form of <see cref="NormalizeOrZero(Vector3)"/>.</summary>
    public static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        if (!(length > MinLength) || !float.IsFinite(length)) return Vector2.Zero;
        return v / length;
    }

    /// <summary>Unsigned angle in degrees between two directions, 0..180; 0 when either has no direction.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var a = NormalizeOrZero(from);
        var b = NormalizeOrZero(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return 0f;
        var cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
