using System.Numerics;
using System.Runtime.CompilerServices;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;

namespace Quarry.Engine.Tests.Regression.Rendering;

/// <summary>GPU copies of meshes and textures the game has let go of (an old scene, a rebuilt terrain) are given back.</summary>
[Collection(WindowCollection.Name)]
public class GpuReleaseTests
{
    [DisplayFact]
    public void Meshes_and_textures_nothing_holds_any_more_are_released_while_the_game_runs()
    {
        var w = new TestWorld();
        RenderProbe.AddCamera(w.Runtime, new Vector3(0, 0, 10), -Vector3.UnitZ);
        var kept = RenderProbe.AddBox(w.Runtime, "Kept", new Vector3(-2, 0, 0));
        TestWindow.With(renderer =>
        {
            var renderers = AddThrowaways(w.Runtime, 5);
            TestWindow.Frame(renderer, w.Runtime);
            var meshes = renderer.Gpu.MeshCount;
            var textures = renderer.Gpu.TextureCount;
            Assert.True(meshes >= 6, $"{meshes} meshes uploaded");
            Assert.True(textures >= 5, $"{textures} textures uploaded");

            // As a rebuilt terrain or a reloaded scene does: the old meshes and textures are simply dropped.
            foreach (var r in renderers)
            {
                r.Mesh = kept.Mesh;
                r.Material!.Texture = null;
            }
            TestWindow.Frame(renderer, w.Runtime);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            TestWindow.Frame(renderer, w.Runtime, 130);

            Assert.Equal(meshes - 5, renderer.Gpu.MeshCount);
            Assert.Equal(textures - 5, renderer.Gpu.TextureCount);
            Assert.True(kept.Mesh!.GpuHandle is not null, "a mesh still drawn keeps its GPU copy");
        });
    }

    // Out of line, so no local of the test keeps the meshes alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<MeshRenderer> AddThrowaways(Runtime rt, int n)
    {
        var list = new List<MeshRenderer>();
        for (var i = 0; i < n; i++)
        {
            var r = RenderProbe.AddBox(rt, $"Throwaway {i}", new Vector3(i - 2, 1, 0));
            r.Material!.Texture = new Texture($"spots {i}", 4, 4);
            list.Add(r);
        }
        return list;
    }
}
