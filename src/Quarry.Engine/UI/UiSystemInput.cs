using System.Numerics;
using Quarry.Engine.Input;

namespace Quarry.Engine.UI;

// Pointer, focus navigation and the pointer lock.
public sealed partial class UiSystem
{
    private long _updatedFrame = -1;
    private int _interactiveFrom;
    private bool _focusRing;
    private bool _submitHeld;
    private UiButton? _pressed;

    private UiButton? _focused;

    /// <summary>The button with keyboard and gamepad focus (also moved by pointing at a button); null once it is hidden or gone.</summary>
    public UiButton? Focused
    {
        get => _focused is { Enabled: true } f && f.Alive() && f.Owner.ActiveInHierarchy ? f : null;
        private set => _focused = value;
    }

    /// <summary>The button under the pointer, as of the last update.</summary>
    public UiButton? Hovered { get; private set; }

    /// <summary>Gives a button focus, with the focus ring shown (a menu's default choice).</summary>
    public void Focus(UiButton? button)
    {
        Focused = button;
        _focusRing = button is not null;
    }

    /// <summary>
    /// Runs the UI's input for this frame: layout, pointer lock, hover, clicks, focus moves and
    /// presses. Called by the first canvas's frame hook; a second call in the same frame does nothing.
    /// </summary>
    public void Update()
    {
        if (_updatedFrame == _runtime.FrameIndex) return;
        _updatedFrame = _runtime.FrameIndex;

        LayOut();
        bool pointerFree = ApplyPointerLock();
        if (Focused is not null && !IsReachable(Focused)) Focus(null);

        var clicked = HandlePointer(pointerFree);
        clicked ??= HandleNavigation(pointerFree);
        UpdateStates();

        // Last, because the operation may hide panels or destroy the button it was called from.
        clicked?.Press();
    }

    private bool ApplyPointerLock()
    {
        bool wantLock = false, anyCanvas = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Alive() || !c.IsActiveAndEnabled) continue;
            anyCanvas = true;
            wantLock |= c.LockPointerForPlay;
        }
        // With no UI at all the pointer belongs to whoever set it.
        if (!anyCanvas) return true;
        bool locked = wantLock && !ModalShown;
        var cursor = _runtime.Input.Cursor;
        cursor.Locked = locked;
        cursor.Visible = !locked;
        return !locked;
    }

    private UiButton? HandlePointer(bool pointerFree)
    {
        var input = _runtime.Input;
        // The controls' edges, not the device's state: a click that began and ended between two
        // frames shows as a press on one frame and a release on the next.
        bool pressedNow = input.PointerPressed(MouseButton.Left), releasedNow = input.PointerReleased(MouseButton.Left);
        if (!pointerFree)
        {
            // Mouse look owns the pointer; its clicks are shots, not button presses.
            Hovered = null;
            _pressed = null;
            return null;
        }

        var previous = Hovered;
        Hovered = HitTest(input.PointerPosition);
        if (Hovered is not null && !ReferenceEquals(Hovered, previous))
        {
            // Pointing at a button moves focus there, so keyboard navigation continues from it.
            Focused = Hovered;
            _focusRing = false;
        }

        if (pressedNow)
        {
            _pressed = Hovered;
            if (Hovered is not null)
            {
                Focused = Hovered;
                _focusRing = false;
            }
        }
        if (!releasedNow) return null;
        var click = _pressed is not null && ReferenceEquals(_pressed, Hovered) ? _pressed : null;
        _pressed = null;
        return click;
    }

    /// <summary>The interactable button under a window-pixel point, or null when none is or something blocks it.</summary>
    public UiButton? HitTest(Vector2 windowPoint)
    {
        for (int i = _nodes.Count - 1; i >= _interactiveFrom; i--)
        {
            var n = _nodes[i];
            if (!Hits(n, windowPoint)) continue;
            // A disabled button still covers what is under it.
            if (n.Button is { } b) return b.Interactable ? b : null;
            if (n.BlocksPointer) return null;
        }
        return null;
    }

    private UiButton? HandleNavigation(bool pointerFree)
    {
        var input = _runtime.Input;
        _submitHeld = pointerFree && input.Button(SubmitControl);
        if (!pointerFree) return null;

        if (input.ButtonPressed(NextControl))
        {
            bool back = input.KeyDown(Key.LeftShift) || input.KeyDown(Key.RightShift);
            MoveInOrder(back ? -1 : 1);
        }
        else if (input.ButtonPressed(UpControl)) MoveSpatially(new Vector2(0, -1));
        else if (input.ButtonPressed(DownControl)) MoveSpatially(new Vector2(0, 1));
        else if (input.ButtonPressed(LeftControl)) MoveSpatially(new Vector2(-1, 0));
        else if (input.ButtonPressed(RightControl)) MoveSpatially(new Vector2(1, 0));

        if (!input.ButtonPressed(SubmitControl)) return null;
        if (Focused is null)
        {
            // The first press with nothing focused only shows where focus is.
            MoveInOrder(1);
            return null;
        }
        if (!_focusRing && !ReferenceEquals(Focused, Hovered))
        {
            // Focus left behind by the pointer is invisible; show it before a press can act on it.
            _focusRing = true;
            return null;
        }
        _focusRing = true;
        return Focused;
    }

    private void MoveInOrder(int step)
    {
        int count = _nodes.Count - _interactiveFrom;
        if (count <= 0) return;
        int start = IndexOf(Focused);
        // Nothing focused: forward starts at the first button, backward at the last.
        int i = start >= 0 ? start : (step > 0 ? _nodes.Count - 1 : _interactiveFrom);
        for (int k = 0; k < count; k++)
        {
            i += step;
            if (i >= _nodes.Count) i = _interactiveFrom;
            if (i < _interactiveFrom) i = _nodes.Count - 1;
            if (IsNavigable(_nodes[i].Button))
            {
                Focus(_nodes[i].Button);
                return;
            }
        }
    }

    private void MoveSpatially(Vector2 direction)
    {
        int from = IndexOf(Focused);
        if (from < 0)
        {
            MoveInOrder(1);
            return;
        }
        var origin = DrawnCentre(_nodes[from]);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = _interactiveFrom; i < _nodes.Count; i++)
        {
            if (i == from || !IsNavigable(_nodes[i].Button)) continue;
            var delta = DrawnCentre(_nodes[i]) - origin;
            float along = Vector2.Dot(delta, direction);
            if (along <= 0.5f) continue;
            // Straight ahead wins over closer but far-off-axis buttons.
            float across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = _nodes[i].Button;
            }
        }
        if (best is not null) Focus(best);
        else _focusRing = true;
    }

    private static bool IsNavigable(UiButton? b) => b is not null && b.Interactable && b.Alive();

    private int IndexOf(UiButton? b)
    {
        if (b is null) return -1;
        for (int i = _interactiveFrom; i < _nodes.Count; i++)
            if (ReferenceEquals(_nodes[i].Button, b)) return i;
        return -1;
    }

    private bool IsReachable(UiButton b) => b.Alive() && b.Interactable && IndexOf(b) >= 0;

    private void UpdateStates()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i].Button is not { } b) continue;
            bool focusedByKeys = ReferenceEquals(b, Focused) && _focusRing;
            b.State = !b.Interactable ? UiButtonState.Disabled
                : i < _interactiveFrom ? UiButtonState.Normal
                : (ReferenceEquals(b, _pressed) && ReferenceEquals(b, Hovered)) || (focusedByKeys && _submitHeld) ? UiButtonState.Pressed
                : ReferenceEquals(b, Hovered) || focusedByKeys ? UiButtonState.Highlighted
                : UiButtonState.Normal;
        }
    }
}
