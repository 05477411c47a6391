using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Wildlife;

namespace Quarry.Content;

/// <summary>The small wind arrow in the minimap's bottom-left corner, and the wind it shows.</summary>
public static class WindHud
{
    public const int ArrowPixels = 24;

    private static readonly Lazy<UiSprite> ArrowSprite = new(MakeArrow);

    /// <summary>The level's wind (one for every environment of the gameplay scene).</summary>
    public static Wind Wind(Runtime rt) => rt.Create("Wind").Add<Wind>();

    /// <summary>Puts the arrow on <paramref name="map"/>, turned against <paramref name="view"/>.</summary>
    public static WindIndicator Arrow(Runtime rt, SceneObject map, Transform view)
    {
        var o = rt.Create("Wind Arrow", map);
        var rect = o.Add<UiRect>().Place(new Vector2(0, 1), new Vector2(ArrowPixels, ArrowPixels), new Vector2(10, -4),
            pivot: new Vector2(0, 1));
        var image = o.Add<UiImage>(i => { i.Sprite = ArrowSprite.Value; i.Color = new Vector4(0.82f, 0.93f, 1f, 1f); });
        return o.Add<WindIndicator>(w => { w.Arrow = rect; w.ArrowImage = image; w.View = view; });
    }

    // A slim white arrow pointing up: a shaft and a head, softened at the edges.
    private static UiSprite MakeArrow() => UiSprite.Generate(ArrowPixels, ArrowPixels, (x, y) =>
    {
        var px = x + 0.5f - ArrowPixels / 2f;
        var py = y + 0.5f;
        var shaft = MathF.Max(MathF.Abs(px) - 1.6f, MathF.Max(9f - py, py - 22f));
        var head = py < 2f || py > 11f ? 1f : MathF.Abs(px) - (py - 2f) * 0.75f;
        var d = MathF.Min(shaft, head);
        var a = Math.Clamp(0.5f - d, 0f, 1f);
        return new Vector4(1f, 1f, 1f, a);
    });
}
