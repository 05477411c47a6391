using System.Numerics;
using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Regression.Player;

/// <summary>Faults mended in the movement and footsteps.</summary>
public class MovementFaultTests
{
    /// <summary>
    /// The terrain's paint is read at the cell the point falls in: the point's share of the terrain's width
    /// times the number of cells. At the far edge that is one past the last cell, and off the terrain it is
    /// further out still (or negative); those read the nearest edge cell instead of past the map.
    /// </summary>
    [Theory]
    [InlineData(-32f + 64f, 0f, 3)]       // exactly on the far edge in x
    [InlineData(0f, -32f + 64f, 2)]       // exactly on the far edge in z
    [InlineData(-32f + 64f, -32f + 64f, 3)]
    [InlineData(40f, 5f, 3)]              // beyond it
    [InlineData(-50f, 5f, 1)]             // before the start
    [InlineData(5f, -90f, 0)]
    [InlineData(float.NaN, 5f, 1)]        // not a number: the first cell
    [InlineData(-32f, -32f, 1)]           // the first corner itself
    public void Texture_lookups_at_the_terrains_edge_or_off_it_read_the_edge_cell(float x, float z, int expected)
    {
        // 16 × 16 cells over 64 m: the first column is layer 1, the last column layer 3, the last row
        // (except its corner) layer 2, the first row (except its corner) layer 0.
        var s = new PlayerScene(build: s => s.PaintedTerrain(-32f, -32f, 64f, 16, 4, (cx, cz) =>
            cx == 0 ? 1 : cx == 15 ? 3 : cz == 15 ? 2 : cz == 0 ? 0 : 0));
        s.Step(2);
        var weights = s.Steps.GetTexturesAtPoint(new Vector3(x, 0f, z));
        Assert.Equal(4, weights.Length);
        Assert.Equal(expected, s.Steps.GetTerrainTextureIndex(new Vector3(x, 0f, z)));
        Assert.Equal(1f, weights[expected]);
    }

    /// <summary>
    /// Stamina comes back by the step length while it is not exhausted; without a cap it went on past
    /// its full measure for as long as the player walked (5 s of sprint became 20 after a minute).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stamina_refills_to_its_full_measure_and_no_further(bool regenWait)
    {
        var s = new PlayerScene(build: s => s.Walker.sprintRegenWait = regenWait);
        s.StepSeconds(0.5);
        s.Walker.staminaForSprintAmt = 4.5f;
        s.Hold(ControlNames.Forward);
        s.StepSeconds(0.25);
        Assert.InRange(s.Walker.staminaForSprintAmt, 4.6f, 4.8f);
        s.StepSeconds(10.0);
        Assert.Equal(5f, s.Walker.staminaForSprintAmt);
    }

    /// <summary>
    /// With no input the move direction is zero: normalising it for the step rays and the look ahead down
    /// a slope gave NaN, so the step rays went nowhere and the look ahead missed, which let a player who
    /// stood still on a too-steep slope jump off it. Zero now normalises to zero.
    /// </summary>
    [Fact]
    public void Standing_still_gives_no_direction_rather_than_one_that_is_not_a_number()
    {
        var s = new PlayerScene(build: s =>
        {
            s.Ramp(55f, footZ: 2f, length: 8f);
            s.Block("Kerb", 3, 6, -1, 1, 0.5f);
            s.PlaceFeet(new Vector3(0f, 2.3f, -0.5f));
        });
        s.StepSeconds(1.0);
        Assert.Equal(Vector3.Zero, s.Walker.moveDirection);
        Assert.Equal(Vector3.Zero, s.Walker.checkDirection);
        Assert.True(s.Walker.rayTooSteep, "the look ahead starts where the body is and finds the same slope");
        Assert.True(float.IsFinite(s.Walker.hit2.Point.Y));
        Assert.Equal(-64f, s.Walker.lastStepTime);
        var p = s.Player.Transform.Position;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
    }
    /// <summary>
    /// A body of water whose surface drawn from above was the object holding its volume: hiding the
    /// surface as the view went under switched the volume off too, so the player was never told of
    /// leaving it, swam up out of the water into the sky while the jump was held, and the water never
    /// came back. Such a surface is now left shown (with one warning) and the water keeps working.
    /// </summary>
    [Fact]
    public void A_surface_that_holds_the_water_volume_is_never_hidden_with_it()
    {
        SceneObject? pond = null;
        var s = new PlayerScene(build: s =>
        {
            s.SoundPool();
            pond = s.Runtime.Create("Pond");
            pond.Transform.Position = new Vector3(0f, 5f, 0f);
            var volume = s.Runtime.Create("Water Volume", pond);
            volume.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(12f, 5.5f, 12f); b.Center = new Vector3(0f, -2.75f, 0f); });
            PlayerPrefab.Movement.MakeWater(volume, surface: pond.Transform);
        });
        s.StepSeconds(1);
        Assert.True(s.Camera.viewUnderwater);
        Assert.True(pond!.ActiveInHierarchy);
        Assert.Single(s.Log, l => l.Contains("holds the water volume", StringComparison.Ordinal));

        s.Hold(ControlNames.Jump);
        s.StepSeconds(4);
        Assert.True(s.Walker.swimming);
        Assert.False(s.Walker.belowWater);
        Assert.InRange(s.Feet, 3.5f, 4.5f);
        Assert.False(s.Camera.viewUnderwater);
    }
}
