using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>A button as a person sees it on screen: where to point to press it, and its caption.</summary>
public readonly record struct UiButtonView(UiButton Button, Vector2 Centre, string Label);

// What could be pressed right now, as of the last layout pass.
public sealed partial class UiSystem
{
    /// <summary>True when the UI's last update left the pointer locked for play (mouse look), so clicks are shots.</summary>
    public bool PointerLocked => _runtime.Input.Cursor.Locked;

    /// <summary>
    /// Every button a click would press now, in drawing order: interactable, in front of the topmost
    /// modal panel, visibly drawn (not faded out) and not covered at its centre by anything that catches
    /// the pointer. <see cref="UiButtonView.Centre"/> is a window pixel that presses it; the label is the
    /// first text under the button. Reads the last layout pass, the one the frame drew.
    /// </summary>
    public int CollectPressable(List<UiButtonView> into)
    {
        into.Clear();
        for (int i = _interactiveFrom; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.Button is not { } b || !b.Interactable || !b.Alive() || !n.Object.ActiveInHierarchy) continue;
            // A panel fading in or out is not there yet for the eye.
            if (n.Alpha < 0.5f) continue;
            var centre = DrawnCentre(n);
            if (!ReferenceEquals(HitTest(centre), b)) continue;
            var text = n.Object.GetInChildren<UiText>();
            into.Add(new UiButtonView(b, centre, text?.Text ?? ""));
        }
        return into.Count;
    }

    /// <summary>
    /// Every non-empty text drawn in front of the topmost modal panel and not faded out, in drawing
    /// order, as of the last layout pass: what a person can read on the screen that takes the clicks.
    /// </summary>
    public int CollectReadable(List<string> into)
    {
        into.Clear();
        for (int i = _interactiveFrom; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.Alpha < 0.5f || n.Object.Get<UiText>() is not { Enabled: true } t || string.IsNullOrWhiteSpace(t.Text)) continue;
            into.Add(t.Text);
        }
        return into.Count;
    }
}
