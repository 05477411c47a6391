namespace Quarry.Engine.Ads;

/// <summary>
/// How the house network behaves. Times are real seconds: ads keep time while the game is frozen.
/// Changes apply to what happens next (a load already under way keeps its time).
/// </summary>
public sealed class HouseAdSettings
{
    private float _failRate;

    /// <summary>
    /// Share of loads and plays that fail, 0..1, drawn from a random source seeded from the runtime's
    /// seed (so the game's own draws are not shifted by ads). Values outside are clamped; NaN counts as 0.
    /// </summary>
    public float FailRate
    {
        get => _failRate;
        set => _failRate = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>From <see cref="HouseAdNetwork.Initialize"/> to the initialised event.</summary>
    public float InitializeSeconds { get; set; } = 0.2f;

    /// <summary>From a request to its loaded or failed event.</summary>
    public float LoadSeconds { get; set; } = 0.6f;

    /// <summary>How long an interstitial shows before the player may close it.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>How long a rewarded video plays; the reward comes at its end.</summary>
    public float RewardedVideoSeconds { get; set; } = 12f;

    /// <summary>
    /// Full-screen ads close themselves once their countdown is over. On by default headless, where
    /// nobody is there to press close; the window waits for the player.
    /// </summary>
    public bool CloseWhenFinished { get; set; }

    /// <summary>
    /// Whether consent rules apply once the network has started. The house network cannot tell where
    /// the player is, so in a window it assumes they do (the safe assumption); headless nobody could
    /// answer, so they apply only when forced.
    /// </summary>
    public bool ConsentApplies { get; set; }

    /// <summary>The store key that keeps the player's consent answer (0 not asked, 1 granted, 2 denied); null keeps it for this run only.</summary>
    public string? ConsentKey { get; set; } = "ads.consent";

    /// <summary>Sort order of the canvas the ads draw on: above every canvas of the game.</summary>
    public int CanvasSortOrder { get; set; } = 30_000;
}
