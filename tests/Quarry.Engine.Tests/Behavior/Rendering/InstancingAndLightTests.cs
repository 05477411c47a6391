/*
 * Checks how instanced copies are sorted into near and far batches, and how lights are picked for
 * a frame and then for a single draw. The instancing tests read the queue's batches, culled count
 * and triangle total. In the light tests Gather fills a FrameLighting with one sun and up to eight
 * local lights, and LightsReaching then answers with a bit mask over those local slots, which
 * Named turns into readable kinds.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Rendering.Gpu;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

public class InstancingAndLightTests
{
    [Fact]
    public void Copies_switch_to_the_far_mesh_with_distance_and_vanish_past_the_limit_or_out_of_view()
    {
        var w = new TestWorld();
        var trees = w.Runtime.Create("Trees").Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = NatureShapes.Conifer();
            r.FarMesh = NatureShapes.CrossedBillboard(3, 7);
            r.FarDistance = 50f;
            r.MaxDistance = 200f;
        });
        // With limits of 50 and 200, the copies at 10 and 40 use the full mesh, those at 80 and
        // 150 the billboard, and the one at 300 is dropped.
        foreach (var z in new[] { -10f, -40f, -80f, -150f, -300f }) trees.AddInstance(new Vector3(0, 0, z));
        trees.AddInstance(new Vector3(0, 0, 30f)); // behind
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 2, 0), -Vector3.UnitZ);

        var q = RenderProbe.Collect(cam);

        Assert.Equal(2, q.Instanced.Count);
        Assert.Equal("conifer", q.Instanced[0].Mesh.Name);
        Assert.Equal(2, q.Instanced[0].Count);
        Assert.Equal("billboard", q.Instanced[1].Mesh.Name);
        Assert.Equal(2, q.Instanced[1].Count);
        // The copy at 300 and the one behind the camera.
        Assert.Equal(2, q.Culled);
        // Each billboard counts four triangles, as two crossed quads.
        Assert.Equal(2 * NatureShapes.Conifer().TriangleCount + 2 * 4, q.Triangles);
    }

    [Fact]
    public void Copies_follow_their_parent_object()
    {
        var w = new TestWorld();
        var rocks = w.Runtime.Create("Rocks").Add<InstancedMeshRenderer>(r => r.Mesh = NatureShapes.Rock());
        rocks.AddInstance(new Vector3(0, 0, -10), 0f, 2f);
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);
        Assert.Equal(new Vector3(0, 0, -10), RenderProbe.Collect(cam).Instanced[0].Transforms[0].Translation);
        rocks.Transform.Position = new Vector3(0, 0, 40);
        // The parent's move carries the copy to z = 40 - 10 = 30, behind a camera that looks along
        // -Z.
        Assert.Empty(RenderProbe.Collect(cam).Instanced);
    }

    private static Light AddLight(TestWorld w, LightKind kind, Vector3 at, float intensity = 1f, float range = 5f)
    {
        var o = w.Runtime.Create(kind.ToString());
        o.Transform.Position = at;
        return o.Add<Light>(l => { l.Kind = kind; l.Intensity = intensity; l.Range = range; });
    }

    [Fact]
    public void The_frame_lights_with_the_brightest_sun_and_the_nearest_eight_local_lights()
    {
        var w = new TestWorld();
        AddLight(w, LightKind.Directional, Vector3.Zero, 0.3f);
        var sun = AddLight(w, LightKind.Directional, Vector3.Zero, 1.2f);
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0, -1, 0.2f), Vector3.UnitZ);
        for (var i = 0; i < 12; i++) AddLight(w, LightKind.Point, new Vector3(0, 0, i * 10f));
        // This light and the disabled one after it are near enough to be among the first eight, so
        // their absence from the result shows that dark and disabled lights are skipped.
        AddLight(w, LightKind.Point, new Vector3(0, 0, 1f), intensity: 0f);
        AddLight(w, LightKind.Point, new Vector3(0, 0, 2f)).Enabled = false;
        var torch = AddLight(w, LightKind.Spot, new Vector3(0, 0, -1f));
        torch.SpotAngle = 60f;

        var f = new FrameLighting();
        f.Gather(w.Runtime.Rendering, Vector3.Zero, 0f);

        Assert.True(f.HasSun);
        // The stronger sun wins although it was added second, and its intensity is already
        // multiplied into the colour.
        Assert.Equal(new Vector3(1.2f), f.SunColor);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 0.2f)), f.SunDirection) < 1e-4f);
        Assert.Equal(8, f.LocalCount);
        var zs = f.LocalPosition.Take(8).Select(p => p.Z).ToArray();
        // Ordered by distance from the origin, not by the sign of Z: the torch at -1 comes second,
        // and the points from 70 on find no slot.
        Assert.Equal(new[] { 0f, -1f, 10f, 20f, 30f, 40f, 50f, 60f }, zs);
        // W holds the cosine of half the cone angle: 60 degrees gives cos 30, about 0.866.
        Assert.Equal(MathF.Cos(30f * MathF.PI / 180f), f.LocalColor[1].W, 4);
        // No cosine is below -1, so such a value can mark a light without a cone; Named relies on
        // this to tell the kinds apart.
        Assert.True(f.LocalColor[0].W < -1f, "a point light has no cone");
    }

    [Fact]
    public void A_draw_gets_only_the_local_lights_that_reach_its_box()
    {
        var w = new TestWorld();
        AddLight(w, LightKind.Point, new Vector3(0, 0, 0), range: 4f);
        AddLight(w, LightKind.Point, new Vector3(20, 0, 0), range: 4f);
        AddLight(w, LightKind.Spot, new Vector3(0, 10, 0), range: 12f);
        var f = new FrameLighting();
        f.Gather(w.Runtime.Rendering, Vector3.Zero, 0f);

        var nearGun = Aabb.FromCenter(new Vector3(3, 0, 0), new Vector3(0.5f));
        var faraway = Aabb.FromCenter(new Vector3(-50, 0, 0), new Vector3(1f));
        // The box centre is 3 from the first point light (range 4), about 10.4 from the spot
        // (range 12) and 17 from the second point light (range 4), which is left out.
        Assert.Equal(new[] { "Point", "Spot" }, Named(f, f.LightsReaching(nearGun)));
        Assert.Empty(Named(f, f.LightsReaching(faraway)));
    }

    /// <summary>
    /// Bit i of the mask stands for local light i, so names come out in the nearest-first order of
    /// Gather.
    /// </summary>
    private static IEnumerable<string> Named(FrameLighting f, int mask)
    {
        for (var i = 0; i < f.LocalCount; i++)
            if ((mask & (1 << i)) != 0) yield return f.LocalColor[i].W < -1f ? "Point" : "Spot";
    }
}
