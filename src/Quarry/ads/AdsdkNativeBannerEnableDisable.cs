using Quarry.Engine;

namespace Quarry.Ads;

/// <summary>Placed on a panel: the native ad shows exactly while the panel does.</summary>
public sealed class AdsdkNativeBannerEnableDisable : Component
{
    protected override void OnEnabled()
    {
        if (AdManager._Instance.Alive()) AdManager._Instance!.ShowNative();
    }

    protected override void OnDisabled()
    {
        if (AdManager._Instance.Alive()) AdManager._Instance!.HideNative();
    }
}
