using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The health readout. The player's vitals write <see cref="healthGui"/> (and recolour the text).</summary>
public sealed class HealthText : Component
{
    public float healthGui;
    public bool showNegativeHP = true;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    private float _oldHealthGui = -512;

    protected override void OnFirstFrame()
    {
        _text = Get<UiText>();
        if (_text.Alive()) _text!.Color = textColor;
    }

    protected override void OnFrame()
    {
        // Equals, not ==, so a NaN from a broken owner is written once rather than every frame.
        if (healthGui.Equals(_oldHealthGui) || !_text.Alive()) return;
        _oldHealthGui = healthGui;
        _text!.Text = healthGui < 0 && !showNegativeHP ? "Health : 0" : "Health : " + HudNumbers.Whole(healthGui);
    }
}
