using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Rendering;

public class EditedMeshTests
{
    [Fact]
    public void A_mesh_whose_vertices_moved_is_culled_by_where_they_are_now()
    {
        var w = new TestWorld();
        var box = RenderProbe.AddBox(w.Runtime, "Flag", Vector3.Zero);
        var camera = RenderProbe.AddCamera(w.Runtime, new Vector3(50, 0, 10), -Vector3.UnitZ);
        Assert.Empty(RenderProbe.Collect(camera).Opaque);

        var positions = box.Mesh!.Positions;
        for (var i = 0; i < positions.Length; i++) positions[i] += new Vector3(50, 0, 0);
        box.Mesh.MarkChanged();

        Assert.Single(RenderProbe.Collect(camera).Opaque);
        Assert.Equal(50f, box.WorldBounds.Center.X, 3);
    }
}
