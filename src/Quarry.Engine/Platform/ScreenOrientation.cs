using System.Numerics;

namespace Quarry.Engine.Platform;

/// <summary>How the screen is held. A desktop window is never upside down: it reports <see cref="Portrait"/> or <see cref="LandscapeLeft"/>.</summary>
public enum ScreenOrientation
{
    /// <summary>No usable window size (a minimised window).</summary>
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

public static class ScreenOrientations
{
    /// <summary>Taller than wide is portrait; wider, or square, is landscape.</summary>
    public static ScreenOrientation FromSize(Vector2 size)
    {
        if (!(size.X > 0) || !(size.Y > 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            return ScreenOrientation.Unknown;
        return size.Y > size.X ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    }

    public static bool IsPortrait(this ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    public static bool IsLandscape(this ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
