namespace Quarry.Engine.Ads;

public enum AdFormat
{
    /// <summary>A strip or box at an anchor of the screen; also the native slot.</summary>
    Banner,
    /// <summary>Full screen, closed by the player after a short countdown.</summary>
    Interstitial,
    /// <summary>Full screen with a countdown; pays only when watched to the end.</summary>
    RewardedVideo,
}
