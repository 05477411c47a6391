/*
 * Shows hungerGui as a rounded whole number in its text element, rewriting the text only when the
 * value changes.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The hunger readout; the player's vitals write <see cref="hungerGui"/>.</summary>
public sealed class HungerText : Component
{
    public float hungerGui;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    private float _oldHungerGui = -512;

    protected override void OnFirstFrame()
    {
        _text = Get<UiText>();
        if (_text.Alive()) _text!.Color = textColor;
    }

    protected override void OnFrame()
    {
        // Equals treats NaN as equal to itself, so a NaN is written once instead of every frame.
        if (hungerGui.Equals(_oldHungerGui) || !_text.Alive()) return;
        _oldHungerGui = hungerGui;
        _text!.Text = "Hunger : " + HudNumbers.Whole(hungerGui);
    }
}
