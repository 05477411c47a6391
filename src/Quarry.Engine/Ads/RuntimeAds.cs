using Quarry.Engine.Ads;

namespace Quarry.Engine;

public sealed partial class Runtime
{
    private IAdNetwork? _ads;

    /// <summary>
    /// The advertising network: the built-in offline <see cref="HouseAdNetwork"/> unless a host or test
    /// sets another before anything uses it. Its events are raised in step 5 of the frame, after the
    /// timed sequences.
    /// </summary>
    public IAdNetwork Ads
    {
        get => _ads ??= new HouseAdNetwork(this);
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The house network, when it is the one in use.</summary>
    public HouseAdNetwork? HouseAds => Ads as HouseAdNetwork;

    private void DeliverAdEvents()
    {
        if (_ads is null) return;
        try { _ads.DeliverEvents(); }
        catch (Exception e) { ReportFacilityFailure("ad network", e); }
    }
}
