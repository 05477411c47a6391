using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Weapons;

namespace Quarry.Flow;

/// <summary>
/// The grenade readout beside the ammunition: how many grenades the throw key has left. It follows the
/// inventory's current grenade and rewrites its text, and the shadow copy's, only when the count changes.
/// </summary>
public sealed class GrenadeText : Component
{
    public PlayerWeapons? PlayerWeaponsComponent;
    public UiText? text, shadow;
    public int grenades = -1;

    private int _shown = int.MinValue;

    protected override void OnFirstFrame()
    {
        PlayerWeaponsComponent ??= Runtime.FindComponent<PlayerWeapons>();
        text ??= Get<UiText>();
    }

    protected override void OnFrame()
    {
        var inventory = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
        var grenade = inventory?.GrenadeWeaponBehaviorComponent;
        grenades = grenade.Alive() && grenade!.haveWeapon ? Math.Max(0, grenade.ammo) : 0;
        if (grenades == _shown) return;
        _shown = grenades;
        var words = HudNumbers.Whole(grenades);
        if (text.Alive()) text!.Text = words;
        if (shadow.Alive()) shadow!.Text = words;
    }
}
