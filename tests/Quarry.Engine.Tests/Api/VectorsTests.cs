/*
 * Checks that normalising and measuring angles give usable numbers even for vectors with no
 * direction, where a plain division by the length would yield NaN.
 */
using System.Numerics;

namespace Quarry.Engine.Tests.Api;

public class VectorsTests
{
    /// <summary>
    /// The first row has length 5, so 3 and 4 become 0.6 and 0.8. Lengths as small as 1e-9 count as
    /// zero, and so do vectors with a NaN or infinite part.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(3, 0, 4), new Vector3(0.6f, 0, 0.8f) },
        { new Vector3(0, -2, 0), -Vector3.UnitY },
        { Vector3.Zero, Vector3.Zero },                          // nothing to point along: zero, not NaN
        { new Vector3(1e-9f, 0, 0), Vector3.Zero },
        { new Vector3(float.NaN, 1, 0), Vector3.Zero },
        { new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void NormalizeOrZero_gives_a_unit_vector_or_zero_and_never_NaN(Vector3 v, Vector3 expected)
    {
        var n = Vectors.NormalizeOrZero(v);
        Assert.Equal(expected.X, n.X, 5);
        Assert.Equal(expected.Y, n.Y, 5);
        Assert.Equal(expected.Z, n.Z, 5);
        Assert.Equal(Vector2.Zero, Vectors.NormalizeOrZero(Vector2.Zero));
    }

    /// <summary>
    /// Length does not matter, as the row with -3 shows, and the result has no sign, so it stays
    /// within 0 to 180.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 1, 0, 0f)]
    [InlineData(0, 1, 0, 1, 0, 0, 90f)]
    [InlineData(0, 1, 0, 0, -3, 0, 180f)]
    [InlineData(0, 1, 0, 1, 1, 0, 45f)]
    [InlineData(0, 0, 0, 1, 0, 0, 0f)]   // no direction: 0, not NaN
    public void Angle_is_unsigned_degrees_between_directions(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Vectors.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }
}
