/*
 * Polls a pair of whole numbers each frame and rebuilds the one-line wave text when either differs
 * from its stored copy.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The wave readout of the wave game mode; the wave spawner writes both values.</summary>
public sealed class WaveText : Component
{
    public int waveGui;
    public int waveGui2;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    private int _oldWave = -512, _oldWave2 = -512;

    protected override void OnFirstFrame() => _text = Get<UiText>();

    protected override void OnFrame()
    {
        // The copies are updated after this check, so a change made while the text is not alive is
        // not lost.
        if ((waveGui == _oldWave && waveGui2 == _oldWave2) || !_text.Alive()) return;
        _oldWave = waveGui;
        _oldWave2 = waveGui2;
        _text!.Color = textColor;
        _text.Text = "Wave " + HudNumbers.Whole(waveGui) + " - Remaining : " + HudNumbers.Whole(waveGui2);
    }
}
