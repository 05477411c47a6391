/*
 * Polls three public values each frame and rewrites the text component beside it when one of them
 * differs from its stored copy, so a steady screen builds no strings.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The warm-up countdown and wave banners of the wave game mode; the wave spawner writes the values.</summary>
public sealed class WarmupText : Component
{
    public float warmupGui;
    public bool waveBegins;
    public bool waveComplete;
    public Vector4 textColor = UiColors.White;

    private UiText? _text;
    private float _oldWarmup = -512;
    private bool _oldBegins, _oldComplete, _written;

    protected override void OnFirstFrame() => _text = Get<UiText>();

    protected override void OnFrame()
    {
        // _written forces the first write even if the values happen to equal the starting copies.
        if (_written && warmupGui.Equals(_oldWarmup) && waveBegins == _oldBegins && waveComplete == _oldComplete) return;
        if (!_text.Alive()) return;
        _written = true;
        _oldWarmup = warmupGui;
        _oldBegins = waveBegins;
        _oldComplete = waveComplete;
        _text!.Color = textColor;
        // A finished wave outranks a beginning one; the countdown shows when neither flag is set.
        _text.Text = waveComplete ? "WAVE COMPLETE"
            : waveBegins ? "INCOMING WAVE"
            : "Warmup Time : " + HudNumbers.Whole(warmupGui);
    }
}
