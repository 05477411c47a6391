/*
 * Runs the proving ground scene headless and compares what its separate systems say about the same
 * place. One test holds the walkers' positions against navigation and physics, the other holds a
 * resting ball and a ray hit against the heightfield that the terrain renderer draws.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>The proving ground ties the engine's parts together; these check that they agree.</summary>
public class ProvingGroundTests
{
    private static (Runtime rt, HeadlessHost host) Start() => GameScenes.Start(GameScenes.ProvingGround, seed: 3);

    [Fact]
    public void Walkers_patrol_on_the_baked_surface_and_stay_on_the_ground()
    {
        var (rt, host) = Start();
        var walkers = new[] { rt.Find("Walker A")!, rt.Find("Walker B")! };
        var starts = walkers.Select(w => w.Transform.Position).ToArray();
        host.Step(600);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("off the navigation surface", StringComparison.Ordinal));
        for (var i = 0; i < walkers.Length; i++)
        {
            var p = walkers[i].Transform.Position;
            // Height is left out, so bobbing or climbing does not count as walking. The distance
            // is the straight line from the start, not the length of the path.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(starts[i].X, starts[i].Z)) > 10f, $"{walkers[i].Name} did not walk");
            Assert.True(rt.Navigation.IsOnSurface(p), $"{walkers[i].Name} left the surface at {p}");
            Assert.True(rt.Physics.TryGetGroundHeight(p.X, p.Z, out var ground));
            Assert.InRange(p.Y - ground, -0.15f, 0.15f);
        }
    }

    [Fact]
    public void The_dropped_ball_lands_on_the_drawn_ground_and_a_ray_hits_where_it_is_drawn()
    {
        var (rt, host) = Start();
        var ball = rt.Find("Ball")!;
        host.Step(120);
        var p = ball.Transform.Position;
        var drawn = rt.Find("Terrain")!.Get<Quarry.Engine.Rendering.TerrainRenderer>()!.Heightfield!;
        // On level ground the centre sits 0.6 m up; the range leaves 0.15 m either way.
        Assert.InRange(p.Y - drawn.HeightAt(p.X, p.Z), 0.45f, 0.75f); // resting on its 0.6 m radius

        var x = 7.3f;
        var z = -31.9f;
        // From a height of 100 the 300 m ray reaches down to -200, on layer 0 only.
        Assert.True(rt.Physics.CastRay(new Vector3(x, 100, z), -Vector3.UnitY, out var hit, 300f, Layers.Mask(0)));
        Assert.Equal(drawn.HeightAt(x, z), hit.Point.Y, 2);
    }
}
