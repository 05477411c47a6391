using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Terrain;

/// <summary>Where the ground is drawn, where it stops bodies, where a shot strikes and where animals walk must be one surface.</summary>
public class GroundTests
{
    private static float Hills(float x, float z) => 4f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) + 0.3f * x * 0.1f;

    [Fact]
    public void What_is_drawn_what_is_solid_and_what_is_walked_on_agree()
    {
        var w = new TestWorld();
        Ground ground = null!;
        w.Load(0, rt => ground = Ground.Create(rt, "Ground", 65, 65, 2f, new Vector3(-64, 5, -64), Hills));
        Assert.True(ground.BakeNavigation(w.Runtime, null).Surface is not null);
        w.Step();
        var rng = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var x = (float)(rng.NextDouble() * 120 - 60);
            var z = (float)(rng.NextDouble() * 120 - 60);
            var drawn = ground.HeightAt(x, z);
            Assert.True(w.Runtime.Physics.CastRay(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 200f));
            Assert.InRange(hit.Point.Y - drawn, -1e-3f, 1e-3f);
            Assert.True(w.Runtime.Physics.TryGetGroundHeight(x, z, out var solid));
            Assert.InRange(solid - drawn, -1e-3f, 1e-3f);
            // Navigation interpolates within a cell, so it may differ by a little on slopes, never by much.
            Assert.True(w.Runtime.Navigation.TryGetGroundHeight(x, z, out var walked));
            Assert.InRange(walked - drawn, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void Water_is_where_the_caller_says_not_wherever_the_ground_is_low()
    {
        var w = new TestWorld();
        Ground ground = null!;
        w.Load(0, rt => ground = Ground.Create(rt, "Ground", 65, 65, 2f, new Vector3(-64, 0, -64), (x, z) => 0,
            isWater: (x, z) => x > 20));
        var surface = ground.BakeNavigation(w.Runtime, null).Surface!;
        Assert.True(surface.IsOnSurface(new Vector3(-10, 0, 0)));
        Assert.False(surface.IsOnSurface(new Vector3(40, 0, 0)));
    }

    [Fact]
    public void Drawn_height_solid_height_and_a_downward_shot_agree_inside_cells()
    {
        var w = new TestWorld();
        var origin = new Vector3(-37f, 4f, 12f);
        // Sharp bumps, so that splitting a cell along the other diagonal would be off by metres.
        var ground = Ground.Create(w.Runtime, "Ground", 17, 13, 3f, origin,
            (x, z) => ((int)(x * 7 + z * 13) % 5) * 1.3f);
        var solid = ground.Object.Get<TerrainCollider>()!;
        w.Step();

        var rng = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var x = origin.X + (float)rng.NextDouble() * ground.Width;
            var z = origin.Z + (float)rng.NextDouble() * ground.Depth;
            var drawn = ground.HeightAt(x, z);
            Assert.Equal(drawn, solid.SampleHeight(x, z), 3);
            Assert.True(w.Runtime.Physics.TryGetGroundHeight(x, z, out var h));
            Assert.Equal(drawn, h, 3);
            Assert.True(w.Runtime.Physics.CastRay(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100f));
            Assert.Equal(drawn, hit.Point.Y, 2);
            Assert.Same(solid, hit.Collider);
            Assert.Equal("Terrain", hit.Tag);
            // The drawn normal is smoothed for shading; a shot meets the flat face it struck.
            var n = solid.SampleNormal(x, z);
            Assert.True(Vector3.Dot(n, hit.Normal) > 0.9999f, $"normals {n} and {hit.Normal} at ({x}, {z})");
            // ...and that face is the drawn one: its slope along x, one side or the other of the point
            // (the other side may lie across the diagonal).
            var ahead = (ground.HeightAt(x + 1e-3f, z) - drawn) / 1e-3f;
            var behind = (drawn - ground.HeightAt(x - 1e-3f, z)) / 1e-3f;
            var face = -n.X / n.Y;
            Assert.True(MathF.Abs(ahead - face) < 0.05f || MathF.Abs(behind - face) < 0.05f,
                $"face slope {face}, drawn {ahead} / {behind} at ({x}, {z})");
        }
    }
}
