namespace Quarry.Engine.Ads;

/// <summary>The player's answer about personal data for ads.</summary>
public enum AdConsentStatus
{
    /// <summary>Not asked yet, or asked and not answered.</summary>
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}
