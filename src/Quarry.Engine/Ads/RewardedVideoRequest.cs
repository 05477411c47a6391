namespace Quarry.Engine.Ads;

/// <summary>
/// What a rewarded-video request carries besides its ad unit. Everything but <see cref="Keywords"/> is
/// personal and may be sent only with the player's consent; a network drops it otherwise.
/// </summary>
public sealed record RewardedVideoRequest
{
    public string Keywords { get; init; } = "";
    public string? UserDataKeywords { get; init; }
    public double? Latitude { get; init; }
    public double? Longitude { get; init; }
    public string? CustomerId { get; init; }

    /// <summary>True when any field that identifies or locates the player is set.</summary>
    public bool HasPersonalData => UserDataKeywords is not null || Latitude is not null || Longitude is not null || CustomerId is not null;

    /// <summary>The same request with every personal field removed.</summary>
    public RewardedVideoRequest WithoutPersonalData() => new() { Keywords = Keywords };
}
