using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Behavior.Rendering;

/// <summary>A mesh renderer swaps to its coarse mesh far away, as far as the view's zoom makes it look.</summary>
public class MeshDetailTests
{
    [Theory]
    [InlineData(20f, 60f, false)]   // near: the fine mesh
    [InlineData(45f, 60f, true)]    // past the distance in a plain view: the coarse one
    [InlineData(45f, 15f, false)]   // the same distance through a scope looks close
    [InlineData(160f, 15f, true)]   // and far enough even through a scope
    [InlineData(45f, 90f, true)]    // a wide view sees things smaller still
    public void The_coarse_mesh_is_drawn_past_the_far_distance_as_the_view_sees_it(float distance, float fov, bool coarse)
    {
        var w = new TestWorld();
        var fine = MeshShapes.Sphere(0.5f);
        var rough = MeshShapes.Box(Vector3.One);
        var o = w.Runtime.Create("Ball");
        o.Transform.Position = new Vector3(0, 0, -distance);
        var r = o.Add<MeshRenderer>(m => { m.Mesh = fine; m.FarMesh = rough; m.FarDistance = 30f; m.Material = new Material("ball"); });
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ, fov: fov);

        var item = Assert.Single(RenderProbe.Collect(cam).Opaque);

        Assert.Same(coarse ? rough : fine, item.Mesh);
        // Culling, order and lights keep going by the fine mesh's box.
        Assert.Equal(r.WorldBounds, item.Bounds);
    }

    [Fact]
    public void Without_a_usable_coarse_mesh_the_fine_one_is_drawn_at_any_distance()
    {
        var w = new TestWorld();
        var fine = MeshShapes.Sphere(0.5f);
        var a = w.Runtime.Create("No far mesh");
        a.Transform.Position = new Vector3(-1, 0, -200);
        a.Add<MeshRenderer>(m => { m.Mesh = fine; m.Material = new Material("a"); });
        var b = w.Runtime.Create("Empty far mesh");
        b.Transform.Position = new Vector3(1, 0, -200);
        b.Add<MeshRenderer>(m => { m.Mesh = fine; m.FarMesh = new MeshBuilder().ToMesh("empty"); m.Material = new Material("b"); });
        var cam = RenderProbe.AddCamera(w.Runtime, Vector3.Zero, -Vector3.UnitZ);

        var q = RenderProbe.Collect(cam);

        Assert.Equal(2, q.Opaque.Count);
        Assert.All(q.Opaque, i => Assert.Same(fine, i.Mesh));
    }

    [Theory]
    [InlineData(60f, 2)]    // the plain view: the two copies past 50 m are billboards
    [InlineData(90f, 3)]    // a wide view sees the one at 40 m as small as the plain view sees one at 69 m
    [InlineData(15f, 0)]    // through a scope every copy keeps its full mesh
    public void Copies_switch_to_the_far_mesh_as_far_as_the_view_makes_them_look(float fov, int billboards)
    {
        var w = new TestWorld();
        var trees = w.Runtime.Create("Trees").Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = NatureShapes.Conifer();
            r.FarMesh = NatureShapes.CrossedBillboard(3, 7);
            r.FarDistance = 50f;
        });
        foreach (var z in new[] { -10f, -40f, -80f, -150f }) trees.AddInstance(new Vector3(0, 0, z));
        var cam = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 2, 0), -Vector3.UnitZ, fov: fov);

        var q = RenderProbe.Collect(cam);

        Assert.Equal(billboards, q.Instanced.Where(b => b.Mesh.Name == "billboard").Sum(b => b.Count));
        Assert.Equal(4, q.Instanced.Sum(b => b.Count));
    }
}
