using System.Numerics;
using Quarry.Engine.UI.Drawing;

namespace Quarry.Engine.UI;

/// <summary>A component that draws inside its object's UI rectangle. Drawn in hierarchy order: parents first, then children in order.</summary>
public abstract class UiGraphic : Component
{
    internal abstract void Paint(in UiPaintContext ctx);
}

/// <summary>What a graphic needs to draw one object: the painter, its rectangle in both spaces and the button tint.</summary>
internal readonly struct UiPaintContext
{
    public readonly UiPainter Painter;
    public readonly UiSystem System;
    public readonly UiBounds Canvas;   // canvas units
    public readonly UiBounds Screen;   // window pixels
    public readonly float Scale;       // window pixels per canvas unit
    public readonly Vector4 Tint;      // the state colour of a button on the same object, else white

    public UiPaintContext(UiPainter painter, UiSystem system, UiBounds canvas, UiBounds screen, float scale, Vector4 tint)
    {
        Painter = painter;
        System = system;
        Canvas = canvas;
        Screen = screen;
        Scale = scale;
        Tint = tint;
    }

    /// <summary>A rectangle given in canvas units, in window pixels.</summary>
    public UiBounds ToScreen(in UiBounds canvasRect) => new(
        Screen.X + (canvasRect.X - Canvas.X) * Scale,
        Screen.Y + (canvasRect.Y - Canvas.Y) * Scale,
        canvasRect.Width * Scale,
        canvasRect.Height * Scale);
}
