/*
 * Pairs of enums give banner and native ads the same positions and sizes under separate types,
 * with explicit values so that reordering members cannot change a number.
 */
namespace Quarry.Ads;

// The manager's placement settings; their numbers go to the ad network unchanged.

public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

/// <summary>
/// Matches BannerPosition number for number: 4 is BottomLeft in both.
/// </summary>
public enum NativePosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

/// <summary>
/// Values 0 to 7 name both dimensions; 8 to 11 name only a height.
/// </summary>
public enum BannerSize
{
    Width300Height50 = 0,
    Width300Height250 = 1,
    Width320Height50 = 2,
    Width336Height280 = 3,
    Width468Height60 = 4,
    Width728Height90 = 5,
    Width970Height90 = 6,
    Width970Height250 = 7,
    ScreenWidthHeight50 = 8,
    ScreenWidthHeight90 = 9,
    ScreenWidthHeight250 = 10,
    ScreenWidthHeight280 = 11,
}

/// <summary>
/// Matches BannerSize, but converting between them needs a cast.
/// </summary>
public enum NativeSize
{
    Width300Height50 = 0,
    Width300Height250 = 1,
    Width320Height50 = 2,
    Width336Height280 = 3,
    Width468Height60 = 4,
    Width728Height90 = 5,
    Width970Height90 = 6,
    Width970Height250 = 7,
    ScreenWidthHeight50 = 8,
    ScreenWidthHeight90 = 9,
    ScreenWidthHeight250 = 10,
    ScreenWidthHeight280 = 11,
}
