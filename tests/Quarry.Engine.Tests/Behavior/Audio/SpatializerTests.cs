using System.Numerics;
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Behavior.Audio;

public class SpatializerTests
{
    [Theory]
    // distance, min, max, roll-off, expected level
    [InlineData(0.5f, 1f, 500f, AudioRollOff.Logarithmic, 1f)]
    [InlineData(1f, 1f, 500f, AudioRollOff.Logarithmic, 1f)]
    [InlineData(2f, 1f, 500f, AudioRollOff.Logarithmic, 0.5f)]
    [InlineData(40f, 4f, 500f, AudioRollOff.Logarithmic, 0.1f)]
    [InlineData(100f, 1f, 50f, AudioRollOff.Logarithmic, 0.02f)]   // past the maximum it stops falling
    [InlineData(0f, 2f, 10f, AudioRollOff.Linear, 1f)]
    [InlineData(6f, 2f, 10f, AudioRollOff.Linear, 0.5f)]
    [InlineData(10f, 2f, 10f, AudioRollOff.Linear, 0f)]
    [InlineData(30f, 2f, 10f, AudioRollOff.Linear, 0f)]
    [InlineData(3f, 5f, 5f, AudioRollOff.Linear, 1f)]              // min equals max: no fall at all inside
    public void Attenuation_follows_min_max_and_rolloff(float distance, float min, float max, AudioRollOff rollOff, float expected)
    {
        Assert.Equal(expected, Spatializer.Attenuation(distance, min, max, rollOff), 5);
    }

    [Theory]
    // source x, z relative to a listener at the origin facing -Z (right is +X): expected pan
    [InlineData(5f, 0f, 1f)]
    [InlineData(-5f, 0f, -1f)]
    [InlineData(0f, -5f, 0f)]    // straight ahead
    [InlineData(0f, 5f, 0f)]     // straight behind
    [InlineData(3f, -3f, 0.70711f)]
    public void Pan_comes_from_the_listener_right_axis(float x, float z, float expected)
    {
        Assert.Equal(expected, Spatializer.PanFrom(Vector3.Zero, Vector3.UnitX, new Vector3(x, 0f, z)), 4);
    }

    [Fact]
    public void Pan_follows_a_turned_listener()
    {
        // Listener turned to face +X: its right is +Z, so a source at +X is ahead and one at +Z is to the right.
        var right = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        Assert.Equal(0f, Spatializer.PanFrom(Vector3.Zero, right, new Vector3(10, 0, 0)), 4);
        Assert.Equal(1f, Spatializer.PanFrom(Vector3.Zero, right, new Vector3(0, 0, 10)), 4);
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, 0.70711f, 1f)]
    public void Pan_gains_keep_the_centre_at_full_level(float pan, float left, float right)
    {
        Spatializer.PanGains(pan, out var l, out var r);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }

    [Theory]
    // blend, expected left, expected right for a source 4 m to the right, min 1, max 100, log roll-off (level 0.25)
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0f, 0.25f)]
    [InlineData(0.5f, 0.70711f * 0.625f, 0.625f)]
    public void Spatial_blend_mixes_flat_and_positional(float blend, float left, float right)
    {
        Spatializer.SourceGains(1f, blend, 0f, new Vector3(4, 0, 0), Vector3.Zero, Vector3.UnitX, 1f, 100f,
            AudioRollOff.Logarithmic, out var l, out var r);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
    }
}
