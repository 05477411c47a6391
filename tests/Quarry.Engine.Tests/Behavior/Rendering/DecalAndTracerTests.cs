/*
 * Checks the lifetime, reuse and geometry of surface marks and tracer streaks. Pool builds a small
 * DecalPool whose marks stay opaque for 10 seconds and fade for 1; tests address a mark by the
 * slot that Place returns. Both kinds reuse their oldest entry when full and are drawn as one
 * transparent mesh, so the geometry tests read vertices straight from the queued item.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

public class DecalAndTracerTests
{
    private static (TestWorld, DecalPool) Pool(int capacity = 4)
    {
        var w = new TestWorld();
        var pool = w.Runtime.Create("Marks").Add<DecalPool>(d => { d.Capacity = capacity; d.Duration = 10f; d.FadeDuration = 1f; });
        return (w, pool);
    }

    [Fact]
    public void A_mark_stays_opaque_for_its_duration_then_fades_out_over_a_second()
    {
        var (w, pool) = Pool();
        var slot = pool.Place(Vector3.Zero, Vector3.UnitY);
        w.Host.StepSeconds(9.9);
        Assert.Equal(1f, pool.AlphaOf(slot));
        // The clock now stands at 10.5 s, halfway through the fade, so alpha is near 0.5; the next
        // 0.6 s pass the end at 11 s.
        w.Host.StepSeconds(0.6);
        Assert.InRange(pool.AlphaOf(slot), 0.4f, 0.6f);
        w.Host.StepSeconds(0.6);
        Assert.False(pool.IsActive(slot));
        Assert.Equal(0, pool.ActiveCount);
    }

    [Fact]
    public void A_full_pool_reuses_its_oldest_mark()
    {
        var (w, pool) = Pool(capacity: 3);
        var first = pool.Place(new Vector3(1, 0, 0), Vector3.UnitY);
        // Makes the first mark clearly older than the two that follow, so the choice of which to
        // replace is certain.
        w.Step(10);
        pool.Place(new Vector3(2, 0, 0), Vector3.UnitY);
        pool.Place(new Vector3(3, 0, 0), Vector3.UnitY);
        var fourth = pool.Place(new Vector3(4, 0, 0), Vector3.UnitY);
        Assert.Equal(first, fourth);
        Assert.Equal(3, pool.ActiveCount);
        Assert.Equal(4f, pool.PositionOf(fourth).X, 3);
        // A reused slot starts its life afresh and inherits no age from the mark it replaced.
        Assert.Equal(1f, pool.AlphaOf(fourth));
    }

    [Fact]
    public void A_mark_on_an_object_rides_with_it_and_goes_with_it()
    {
        var (w, pool) = Pool();
        var crate = w.Runtime.Create("Crate");
        crate.Transform.Position = new Vector3(0, 0, -5);
        var slot = pool.Place(new Vector3(0, 0.5f, -4.5f), Vector3.UnitZ, attachTo: crate.Transform);
        crate.Transform.Position += new Vector3(3, 0, 0);
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var p = pool.PositionOf(slot);
        Assert.Equal(3f, p.X, 3);
        // The mark sat 0.5 in front of the crate's centre. The half turn puts it 0.5 behind, at -5
        // - 0.5 = -5.5, and turns its normal to -Z, so the surface offset is now subtracted.
        Assert.Equal(-5.5f - pool.SurfaceOffset, p.Z, 3);
        crate.Destroy();
        w.Step();
        Assert.False(pool.IsActive(slot));
    }

    [Fact]
    public void Marks_draw_as_one_batch_of_quads_lying_on_the_surface()
    {
        var (w, pool) = Pool(capacity: 8);
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 5, 5), Vector3.Normalize(new Vector3(0, -1, -1)));
        pool.Place(new Vector3(0, 0, 0), Vector3.UnitY, 0.2f, 30f);
        pool.Place(new Vector3(1, 0, 0), Vector3.UnitY, 0.2f);
        var item = Assert.Single(RenderProbe.Collect(cam).Transparent);
        Assert.Equal(4, item.Mesh.TriangleCount);
        // Two quads of four vertices each; both lie on the plane y = 0, so every height is just
        // the offset.
        for (var i = 0; i < 8; i++) Assert.Equal(pool.SurfaceOffset, item.Mesh.Positions[i].Y, 4);
        // The first mark was placed with size 0.2 and an extra 30f, which leaves its edge length
        // unchanged.
        Assert.Equal(0.2f, Vector3.Distance(item.Mesh.Positions[0], item.Mesh.Positions[1]), 3);
    }

    [Fact]
    public void A_bad_normal_lays_the_mark_flat_instead_of_failing()
    {
        var (_, pool) = Pool();
        var slot = pool.Place(Vector3.Zero, new Vector3(float.NaN, 0, 0));
        Assert.True(pool.IsActive(slot));
        // The offset appears along Y, so the unusable normal was replaced by straight up.
        Assert.Equal(pool.SurfaceOffset, pool.PositionOf(slot).Y, 4);
    }

    [Fact]
    public void Tracers_fade_over_their_life_and_the_oldest_gives_way()
    {
        var w = new TestWorld();
        var tracers = w.Runtime.Create("Tracers").Add<TracerLines>(t => { t.Capacity = 2; t.Lifetime = 0.5f; });
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 1, 5), -Vector3.UnitZ);
        tracers.Add(Vector3.Zero, new Vector3(0, 0, -50));
        tracers.Add(Vector3.Zero, new Vector3(1, 0, -50));
        // The third streak exceeds the capacity of 2 and pushes out the one ending at X = 0; the
        // end points tell the streaks apart.
        tracers.Add(Vector3.Zero, new Vector3(2, 0, -50));
        Assert.Equal(2, tracers.ActiveCount);
        w.Host.StepSeconds(0.25);
        var item = Assert.Single(RenderProbe.Collect(cam).Transparent);
        Assert.Equal(4, item.Mesh.TriangleCount);
        // Vertices 6 and 7 are the two corners at the far end of the second quad, so their
        // midpoint is that streak's end point.
        Assert.Equal(2f, ((item.Mesh.Positions[6] + item.Mesh.Positions[7]) * 0.5f).X, 3); // the second streak kept is the newest
        // Half of the 0.5 s life has passed, and half of 255 is about 127.
        Assert.InRange(item.Mesh.Colors[0].A, 100, 130);
        w.Host.StepSeconds(0.3);
        Assert.Equal(0, tracers.ActiveCount);
    }
}
