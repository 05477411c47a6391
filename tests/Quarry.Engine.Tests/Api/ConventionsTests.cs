/*
 * Pins down the signs and component order Conventions uses when designer values become engine
 * vectors and quaternions. Expected results are either worked numbers or a second route to the
 * same pose, such as a scene object's own axes. Tests that need a Transform build a fresh
 * TestWorld, so cases share no scene state. Near compares vectors by distance, while rotations are
 * compared by the absolute quaternion dot product, because q and -q are the same rotation.
 */
using System.Numerics;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Api;

/// <summary>How "right", "forward", yaw and pitch as a designer says them land in the engine's −Z-forward frame.</summary>
public class ConventionsTests
{
    /// <summary>
    /// The tolerance bounds the straight-line distance, not each component, and a NaN in either
    /// vector fails because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rows are yaw, pitch, roll in degrees. Pitch stays short of 90 either way, where yaw and roll
    /// would turn about the same axis.
    /// </summary>
    public static TheoryData<float, float, float> Turns => new()
    {
        { 0f, 0f, 0f }, { 90f, 0f, 0f }, { -35f, 20f, 0f }, { 180f, -60f, 15f }, { 12f, 80f, -40f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_local_offset_of_right_up_forward_lands_along_the_objects_own_axes(float yaw, float pitch, float roll)
    {
        var w = new TestWorld();
        var parent = w.Runtime.Create("Camera");
        parent.Transform.Position = new Vector3(4, 2, -7);
        parent.Transform.Rotation = Conventions.Look(yaw, pitch, roll);
        var gun = w.Runtime.Create("Gun", parent);

        // "0.3 right, 0.2 down, 0.5 forward"
        gun.Transform.LocalPosition = Conventions.Offset(0.3f, -0.2f, 0.5f);

        var t = parent.Transform;
        // Forward is added although the stored local Z is -0.5: the parent's forward is its local
        // -Z, so the two signs cancel.
        Near(t.Position + 0.3f * t.Right - 0.2f * t.Up + 0.5f * t.Forward, gun.Transform.Position);
        Near(new Vector3(0.3f, -0.2f, 0.5f), Conventions.ToRightUpForward(gun.Transform.LocalPosition));
        Assert.Equal(new Vector3(0.3f, -0.2f, -0.5f), Conventions.Offset(new Vector3(0.3f, -0.2f, 0.5f)));
    }

    /// <summary>
    /// The last row works out as x = sin 45 · cos 45 = 0.5, y = -sin 45 = -0.7071, z = -cos 45 ·
    /// cos 45 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f)]       // straight ahead is -Z
    [InlineData(90f, 0f, 1f, 0f, 0f)]       // positive yaw turns right (+X)
    [InlineData(-90f, 0f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 30f, 0f, -0.5f, -0.8660254f)]   // positive pitch looks down
    [InlineData(0f, -90f, 0f, 1f, 0f)]      // straight up
    [InlineData(45f, 45f, 0.5f, -0.70710677f, -0.5f)]
    public void Positive_yaw_turns_right_and_positive_pitch_looks_down(float yaw, float pitch, float x, float y, float z)
    {
        var expected = new Vector3(x, y, z);
        var w = new TestWorld();
        var o = w.Runtime.Create("Eye");
        o.Transform.Rotation = Conventions.Look(yaw, pitch);
        Near(expected, o.Transform.Forward);
        Near(expected, Conventions.Direction(yaw, pitch));
        // A vertical direction has no horizontal part to read a heading from, so the straight-up
        // row skips this check.
        if (MathF.Abs(pitch) < 89f) Assert.Equal(yaw, Conventions.YawOf(expected), 2);
        Assert.Equal(pitch, Conventions.PitchOf(expected), 2);
        // Without roll the view's right stays level at any pitch.
        Assert.Equal(0f, o.Transform.Right.Y, 4);
    }

    [Fact]
    public void Positive_roll_tilts_the_top_of_the_view_to_the_left()
    {
        // Rolling by 20 degrees takes up to about (-0.342, 0.940, 0), just past both limits below.
        var up = Vector3.Transform(Vector3.UnitY, Conventions.Look(0f, 0f, 20f));
        Assert.True(up.X < -0.3f && up.Y > 0.9f, $"{up}");
        Near(-Vector3.UnitZ, Vector3.Transform(-Vector3.UnitZ, Conventions.Look(0f, 0f, 20f)));
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Designer_euler_angles_are_the_engines_with_pitch_and_yaw_turned_round(float yaw, float pitch, float roll)
    {
        // Designer angles are stored pitch first, whereas Look takes yaw first.
        var designer = new Vector3(pitch, yaw, roll);
        var q = Conventions.FromDesignerEuler(designer);
        var look = Conventions.Look(yaw, pitch, roll);
        // A dot of 0.99999 allows about half a degree between the two rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(q, look)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, EulerAngles.ToQuaternion(new Vector3(-pitch, -yaw, roll)))) > 0.99999f);

        // Setting the engine's local Euler angles from the designer's gives the same pose.
        var w = new TestWorld();
        var o = w.Runtime.Create("Thing");
        o.Transform.LocalEulerAngles = Conventions.ToEngineEuler(designer);
        Assert.True(MathF.Abs(Quaternion.Dot(o.Transform.LocalRotation, look)) > 0.99999f);

        // And back: the angles read from a pose rebuild it.
        var back = Conventions.ToDesignerEuler(q);
        // Rotations are compared, not angles, since different triples can describe one pose;
        // 0.9999 allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Conventions.FromDesignerEuler(back), q)) > 0.9999f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Engine_and_designer_euler_angles_convert_both_ways()
    {
        Assert.Equal(new Vector3(-10, -30, 5), Conventions.ToEngineEuler(new Vector3(10, 30, 5)));
        // The way back also wraps into 0 to 360, so -10 and -30 come out as 350 and 330.
        Assert.Equal(new Vector3(350, 330, 5), Conventions.FromEngineEuler(new Vector3(10, 30, 5)));
        Assert.Equal(new Vector3(20, 30, 0), Round(Conventions.ToDesignerEuler(Conventions.Look(30, 20))));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 90f, 1f, 0f, 0f)]        // about up: positive turns right
    [InlineData(1f, 0f, 0f, 30f, 0f, -0.5f, -0.8660254f)] // about right: positive tips forward down
    [InlineData(-1f, 0f, 0f, 30f, 0f, 0.5f, -0.8660254f)] // about world left (the mouse look's pitch): positive looks up
    [InlineData(0f, 0f, 0f, 45f, 0f, 0f, -1f)]       // no axis: no turn
    public void A_turn_about_a_designer_axis_turns_forward_the_designers_way(float ax, float ay, float az, float degrees, float x, float y, float z)
    {
        // The axis is given as right, up, forward. The zero-axis row must leave forward unchanged,
        // not produce NaN.
        Near(new Vector3(x, y, z), Vector3.Transform(-Vector3.UnitZ, Conventions.AngleAxis(degrees, new Vector3(ax, ay, az))));
    }

    [Fact]
    public void A_turn_about_forward_rolls_like_the_look_roll()
    {
        // Designer forward is +Z here, although the engine's forward is -Z.
        var a = Conventions.AngleAxis(25f, new Vector3(0, 0, 1));
        Assert.True(MathF.Abs(Quaternion.Dot(a, Conventions.Look(0, 0, 25f))) > 0.99999f);
    }

    /// <summary>
    /// Strips float noise so the converted angles can be compared exactly with whole numbers.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
