using System.Numerics;

namespace Quarry.Engine.Ads;

/// <summary>
/// The position and size codes a banner request carries, as numbers, and where they put the banner.
/// Positions: 0 top-left, 1 top-centre, 2 top-right, 3 centred, 4 bottom-left, 5 bottom-centre,
/// 6 bottom-right. Sizes (UI units, width × height): 0 300×50, 1 300×250, 2 320×50, 3 336×280, 4 468×60,
/// 5 728×90, 6 970×90, 7 970×250, and the screen's full width by 8 50, 9 90, 10 250, 11 280.
/// </summary>
public static class BannerLayout
{
    public const int PositionCount = 7;
    public const int SizeCount = 12;

    /// <summary>What an unknown position code falls back to: top-centre.</summary>
    public const int FallbackPosition = 1;

    /// <summary>What an unknown size code falls back to: 320×50.</summary>
    public const int FallbackSize = 2;

    /// <summary>Gap between a banner and the screen's edge, in UI units; a full-width banner has none at the sides.</summary>
    public const float Margin = 8f;

    private static readonly Vector2[] Anchors =
    [
        new(0f, 0f), new(0.5f, 0f), new(1f, 0f),
        new(0.5f, 0.5f),
        new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
    ];

    private static readonly Vector2[] Sizes =
    [
        new(300, 50), new(300, 250), new(320, 50), new(336, 280), new(468, 60), new(728, 90), new(970, 90), new(970, 250),
        new(0, 50), new(0, 90), new(0, 250), new(0, 280),
    ];

    public static bool IsKnownPosition(int code) => (uint)code < PositionCount;

    public static bool IsKnownSize(int code) => (uint)code < SizeCount;

    /// <summary>The point of the screen the banner is pinned to, as fractions (0,0 top-left).</summary>
    public static Vector2 Anchor(int position) => Anchors[IsKnownPosition(position) ? position : FallbackPosition];

    /// <summary>True for the sizes that span the screen's width.</summary>
    public static bool FullWidth(int size) => (IsKnownSize(size) ? size : FallbackSize) >= 8;

    /// <summary>Width and height in UI units; a full-width size has width 0 (it stretches).</summary>
    public static Vector2 Size(int size) => Sizes[IsKnownSize(size) ? size : FallbackSize];

    /// <summary>Where the banner's pivot sits from its anchor: the margin, inward from the edges it is pinned to.</summary>
    public static Vector2 Offset(int position, int size)
    {
        var a = Anchor(position);
        var inward = new Vector2(a.X == 0 ? 1 : a.X == 1 ? -1 : 0, a.Y == 0 ? 1 : a.Y == 1 ? -1 : 0);
        if (FullWidth(size)) inward.X = 0;
        return inward * Margin;
    }
}
