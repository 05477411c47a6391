using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Rendering;

/// <summary>Designer values a terrain cannot use are reported and replaced; the ground is still drawn.</summary>
public class TerrainSettingsTests
{
    public static TheoryData<int, float[]?> BadSettings => new()
    {
        { 400, new[] { 45f, 90f } },   // one block too big for 16-bit indices
        { 16, null },                  // no detail distances at all
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Unusable_block_size_or_missing_detail_distances_still_draw_the_ground(int cells, float[]? distances)
    {
        var w = new TestWorld();
        var hf = new Heightfield(401, 401, 1f, new Vector3(-200, 0, -200));
        w.Runtime.Create("Terrain").Add<TerrainRenderer>(t => { t.Heightfield = hf; t.ChunkCells = cells; t.LodDistances = distances!; });
        var camera = RenderProbe.AddCamera(w.Runtime, new Vector3(0, 20, 0), new Vector3(0, -1, -1));

        var queue = RenderProbe.Collect(camera);

        Assert.NotEmpty(queue.Opaque);
        Assert.DoesNotContain(w.Log, l => l.Contains("no longer drawn"));
        Assert.Contains(w.Log, l => l.Contains("terrain 'Terrain'"));
    }
}
