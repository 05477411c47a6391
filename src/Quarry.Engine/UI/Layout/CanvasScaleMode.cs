namespace Quarry.Engine.UI.Layout;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale = window height / reference height; wider windows show more canvas to the sides.</summary>
    ByHeight,
    /// <summary>Scale = the smaller of the two ratios, so the whole reference box always fits.</summary>
    FitInside,
}
