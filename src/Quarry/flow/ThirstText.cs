/*
 * Turns a thirst number into on-screen text through the text component on the same object,
 * touching the string only when the number has changed.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The thirst readout; the player's vitals write <see cref="thirstGui"/>.</summary>
public sealed class ThirstText : Component
{
    public float thirstGui;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    /// <summary>
    /// Differs from the default thirst of zero, so the first frame writes the text.
    /// </summary>
    private float _oldThirstGui = -512;

    protected override void OnFirstFrame()
    {
        _text = Get<UiText>();
        if (_text.Alive()) _text!.Color = textColor;
    }

    protected override void OnFrame()
    {
        if (thirstGui.Equals(_oldThirstGui) || !_text.Alive()) return;
        _oldThirstGui = thirstGui;
        _text!.Text = "Thirst : " + HudNumbers.Whole(thirstGui);
    }
}
