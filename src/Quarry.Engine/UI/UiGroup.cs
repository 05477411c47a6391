namespace Quarry.Engine.UI;

/// <summary>
/// Fades a whole subtree: every graphic on this object and below it is drawn with its alpha times
/// <see cref="Alpha"/> (nested groups multiply). Clicks and focus are unaffected, so a panel fading
/// in can be used at once.
/// </summary>
public sealed class UiGroup : Component
{
    /// <summary>0..1; values outside are clamped, NaN counts as 1.</summary>
    public float Alpha = 1f;

    internal float ShownAlpha => float.IsNaN(Alpha) ? 1f : Math.Clamp(Alpha, 0f, 1f);
}
