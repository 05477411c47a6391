using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// What the shop shows beside the menu's own readouts: the shown gun's name and place in the list,
/// its statistic bars, whether it is the gun taken into the level, and its price only while it is for sale.
/// </summary>
public sealed class ShopDisplay : Component
{
    public List<string> Gunnames = new();
    /// <summary>Bars of the statistics, one per entry of <see cref="Statnames"/>.</summary>
    public List<UiSlider> Statbars = new();
    public List<string> Statnames = new();
    /// <summary>Gun-major: the statistics of gun g are entries g × Statnames.Count onwards, each 0..1.</summary>
    public List<float> Statvalues = new();
    public UiText? Nametext, Indextext;
    public SceneObject? Equipped;
    public SceneObject? Pricerow;
    public SceneObject? Ownedtag;
    /// <summary>The price readout turns this colour while the coins do not cover it (Buy then does nothing).</summary>
    public System.Numerics.Vector4 Shortcolor = new(1f, 0.45f, 0.38f, 1f);
    public System.Numerics.Vector4 Pricecolor = new(0.96f, 0.94f, 0.88f, 1f);

    public void Refresh(MenuManager menu)
    {
        var gun = menu.Gunindex;
        if (Nametext.Alive()) Nametext!.Text = (uint)gun < (uint)Gunnames.Count ? Gunnames[gun] : "";
        if (Indextext.Alive()) Indextext!.Text = string.Create(CultureInfo.InvariantCulture, $"{gun + 1} / {menu.Guns.Count}");
        var stats = Statnames.Count;
        for (var i = 0; i < Statbars.Count; i++)
        {
            var at = gun * stats + i;
            if (Statbars[i].Alive()) Statbars[i].Value = i < stats && (uint)at < (uint)Statvalues.Count ? Statvalues[at] : 0f;
        }
        var owned = Store.GetInt(Flow.ProgressKeys.WeaponOwned(gun), 0) == 1;
        var selected = Store.GetInt(Flow.ProgressKeys.Weapon, 0) == gun;
        if (Equipped.Alive()) Equipped!.SetActive(owned && selected);
        if (Pricerow.Alive()) Pricerow!.SetActive(!owned);
        if (Ownedtag.Alive()) Ownedtag!.SetActive(owned);
        if (menu.Gunpricetext.Alive() && (uint)gun < (uint)menu.Gunprice.Count)
            menu.Gunpricetext!.Color = Store.GetInt(Flow.ProgressKeys.Coins, 0) < menu.Gunprice[gun] ? Shortcolor : Pricecolor;
    }
}
