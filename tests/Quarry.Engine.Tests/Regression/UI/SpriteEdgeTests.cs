using System.Numerics;
using Quarry.Engine.Tests.Fixtures;
using Quarry.Engine.Tests.Fixtures.UI;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Regression.UI;

/// <summary>
/// A smooth sprite stretched over a rectangle once drew a seam at each edge: sampling wrapped around and
/// blended in the opposite edge (a shade's clear end picked up its dark end as a line).
/// </summary>
[Collection(WindowCollection.Name)]
public class SpriteEdgeTests
{
    [DisplayFact]
    public void A_stretched_gradient_ends_in_its_own_colours_at_both_edges()
    {
        var rt = Runtime.CreateForTests();
        rt.Rendering.AddOverlay(rt.Ui);
        var canvas = rt.Create("Canvas");
        canvas.Add<UiCanvas>();
        var shade = rt.Create("Shade", canvas);
        shade.Add<UiRect>();
        var top = new Vector4(1, 0, 0, 1);
        var bottom = new Vector4(0, 0, 1, 1);
        shade.Add<UiImage>(i => i.Sprite = UiSprite.VerticalGradient(4, top, bottom));
        var (picture, _) = TestWindow.Draw(rt);
        var first = picture.At(TestWindow.Width / 2, 0);
        var last = picture.At(TestWindow.Width / 2, TestWindow.Height - 1);
        Assert.True(first.X > 0.9f && first.Z < 0.1f, $"top row {first}");
        Assert.True(last.Z > 0.9f && last.X < 0.1f, $"bottom row {last}");
    }
}
