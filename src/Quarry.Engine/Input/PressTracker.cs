namespace Quarry.Engine.Input;

/// <summary>
/// The frame-by-frame state of a set of raw sources (keys, mouse buttons, pad buttons). A press that
/// began and ended between two frames still shows as down for one frame, and a second press in the
/// same gap shows after one frame up, so every press counts once and pressed-this-frame always means
/// down now. Arrays only: sampling allocates nothing.
/// </summary>
internal sealed class PressTracker
{
    // A burst beyond this (a stuck repeat, a mashed key) is not worth replaying frame after frame.
    private const int MaxQueued = 4;

    private readonly bool[] _shown;
    private readonly bool[] _shownBefore;
    private readonly bool[] _rawBefore;
    private readonly byte[] _queued;

    public PressTracker(int size)
    {
        _shown = new bool[size];
        _shownBefore = new bool[size];
        _rawBefore = new bool[size];
        _queued = new byte[size];
    }

    public int Size => _shown.Length;

    /// <summary>
    /// Takes this frame's state of source <paramref name="i"/>: down at the sample, and how many times it
    /// went down since the last sample (0 from devices that only know the state; the change of state counts then).
    /// </summary>
    public void Sample(int i, bool rawDown, int presses)
    {
        var edge = rawDown && !_rawBefore[i];
        _rawBefore[i] = rawDown;
        var count = Math.Max(presses, edge ? 1 : 0);
        var queued = Math.Min(_queued[i] + count, MaxQueued);
        var before = _shown[i];
        _shownBefore[i] = before;
        bool shown;
        if (queued > 0)
        {
            // Straight after a down frame a queued press needs one up frame, or it would not be a press.
            shown = !before;
            if (shown) queued--;
        }
        else
        {
            shown = rawDown;
        }
        _shown[i] = shown;
        _queued[i] = (byte)queued;
    }

    public bool Down(int i) => (uint)i < (uint)_shown.Length && _shown[i];
    public bool Pressed(int i) => (uint)i < (uint)_shown.Length && _shown[i] && !_shownBefore[i];
    public bool Released(int i) => (uint)i < (uint)_shown.Length && !_shown[i] && _shownBefore[i];
}
