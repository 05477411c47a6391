using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Tests.Regression;

public class MinimapFaultTests
{
    [Fact]
    public void Thick_woods_darken_the_land_on_the_map_once_instead_of_blacking_it_out()
    {
        // Each tree's speck used to darken what was already drawn, so in woods as dense as the pine
        // forest's the map went almost black there.
        var rt = Runtime.CreateForTests(seed: 1);
        var host = new HeadlessHost(rt);
        var root = rt.Create("Woods");
        root.SetActive(false);
        var ground = Ground.Create(rt, "Terrain", 65, 65, 2f, new Vector3(-64f, 0f, -64f), (_, _) => 0f);
        ground.Object.SetParent(root, keepWorldPose: true);
        var trees = rt.Create("Trees", root).Add<InstancedMeshRenderer>(r => { r.Mesh = MeshShapes.Box(Vector3.One); r.Material = new Material("tree"); });
        for (var x = -60f; x < 0f; x += 0.5f)
            for (var z = -60f; z < 60f; z += 0.5f)
                trees.AddInstance(new Vector3(x, 0f, z));

        var canvas = rt.Create("Canvas");
        canvas.Add<UiCanvas>();
        var image = rt.Create("Map Image", canvas).Add<UiImage>();
        var map = rt.Create("Map", canvas).Add<Minimap>(m =>
        {
            m.MapImage = image;
            m.Environments.Add(root);
            m.Grounds.Add(ground);
        });
        root.SetActive(true);
        host.Step(2);

        var picture = map.Picture!;
        var n = picture.Width;
        static float Brightness(Vector4 c) => (c.X + c.Y + c.Z) / 3f;
        var open = Brightness(picture.GetPixel(n * 3 / 4, n / 2));   // east half: no trees
        var woods = Brightness(picture.GetPixel(n / 4, n / 2));      // west half: a tree every half metre
        Assert.True(open > 0.1f, $"the open land reads {open}");
        Assert.InRange(woods, open * 0.45f, open * 0.9f);
    }
}
