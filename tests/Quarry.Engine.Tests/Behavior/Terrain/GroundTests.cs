using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Terrain;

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
}
