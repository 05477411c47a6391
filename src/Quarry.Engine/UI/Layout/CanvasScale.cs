using System.Numerics;

namespace Quarry.Engine.UI.Layout;

/// <summary>
/// The mapping from canvas units (reference pixels) to window pixels. The canvas always covers the
/// whole window, so edge anchors reach the window's edges; the reference box only fixes the scale.
/// </summary>
public readonly record struct CanvasScale(float Scale, float CanvasWidth, float CanvasHeight)
{
    public static CanvasScale Compute(CanvasScaleMode mode, float referenceWidth, float referenceHeight, int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float refW = referenceWidth > 0 ? referenceWidth : w, refH = referenceHeight > 0 ? referenceHeight : h;
        float scale = mode == CanvasScaleMode.FitInside ? Math.Min(w / refW, h / refH) : h / refH;
        return new CanvasScale(scale, w / scale, h / scale);
    }

    public UiBounds CanvasBounds => new(0, 0, CanvasWidth, CanvasHeight);

    public UiBounds ToWindow(in UiBounds canvasRect) => canvasRect.Scaled(Scale, Vector2.Zero);

    public Vector2 ToCanvas(Vector2 windowPoint) => windowPoint / Scale;
}
