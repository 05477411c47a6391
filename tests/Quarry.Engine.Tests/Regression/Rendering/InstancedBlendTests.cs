/*
 * Draws one half-transparent instanced box in front of a plain sky and reads back the pixel where
 * its centre lands, to show that blended instances are drawn over the sky and not lost behind it.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;

namespace Quarry.Engine.Tests.Regression.Rendering;

[Collection(WindowCollection.Name)]
public class InstancedBlendTests
{
    [DisplayFact]
    public void See_through_instanced_copies_show_against_the_sky()
    {
        var w = new TestWorld();
        var rt = w.Runtime;
        rt.Rendering.Settings.Sky = new Sky { ZenithColor = new Vector3(0.1f, 0.3f, 0.9f), HorizonColor = new Vector3(0.1f, 0.3f, 0.9f), SunSize = 0f };
        var cam = RenderProbe.AddCamera(rt, Vector3.Zero, -Vector3.UnitZ);
        var bushes = rt.Create("Bushes").Add<InstancedMeshRenderer>(r =>
        {
            r.Mesh = MeshShapes.Box(new Vector3(2f));
            r.Material = new Material("fading bush") { Color = new Vector4(1f, 0f, 0f, 0.8f), Blend = BlendMode.Transparent, Lit = false, Fogged = false };
        });
        bushes.AddInstance(new Vector3(0, 0, -8));

        var (pic, _) = TestWindow.Draw(rt);

        var c = pic.At(cam.WorldToScreen(new Vector3(0, 0, -8), TestWindow.Width, TestWindow.Height));
        // With ordinary alpha blending the pixel is 0.8 red over 0.2 sky, about X 0.82 and Z 0.18.
        // Bare sky would give 0.1 and 0.9, so it fails both bounds.
        Assert.True(c.X > 0.6f && c.Z < 0.4f, $"mostly the copy's red over the sky's blue: {c}");
    }
}
