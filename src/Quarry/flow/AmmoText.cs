using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The ammunition readout: loaded rounds and reserve (<see cref="ammoGui"/> / <see cref="ammoGui2"/>), or the
/// reserve alone with <see cref="showMags"/> off. The held weapon writes both values.
/// </summary>
public sealed class AmmoText : Component
{
    public int ammoGui;
    public int ammoGui2;
    public bool showMags = true;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    private int _oldAmmo = -512, _oldAmmo2 = -512;
    private bool _oldShowMags;

    protected override void OnFirstFrame() => _text = Get<UiText>();

    protected override void OnFrame()
    {
        if (ammoGui == _oldAmmo && ammoGui2 == _oldAmmo2 && showMags == _oldShowMags) return;
        if (!_text.Alive()) return;
        _oldAmmo = ammoGui;
        _oldAmmo2 = ammoGui2;
        _oldShowMags = showMags;
        _text!.Text = showMags ? HudNumbers.Whole(ammoGui) + " / " + HudNumbers.Whole(ammoGui2) : HudNumbers.Whole(ammoGui2);
    }
}
