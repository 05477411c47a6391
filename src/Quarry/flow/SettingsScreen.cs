using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The settings the screen's steppers change, in the order of <see cref="SettingsScreen.Values"/>.</summary>
public enum SettingOption
{
    Sensitivity, InvertY, FieldOfView, PauseOnFocusLoss,
    Fullscreen, WindowSize, VSync, FrameCap,
    MasterVolume, EffectsVolume, MusicVolume,
}

/// <summary>
/// The settings screen: look, window, volumes and key bindings, on four pages. Every change takes
/// effect and is saved at once (<see cref="GameSettings.Commit"/>). Rebinding listens for the next
/// key, mouse button or pad button; Esc cancels it (and so is never bound by it), as does waiting.
/// Runs before the menu's own frame hook, so the press it takes is not also read as Back.
/// </summary>
[HookOrder(-5)]
public sealed class SettingsScreen : Component
{
    public const int OptionCount = 11;
    public const float CaptureSeconds = 8f;

    /// <summary>The screen's root; inactive while closed.</summary>
    public SceneObject? Root;
    public List<SceneObject> Pages = new();
    public List<UiButton> Tabs = new();
    /// <summary>One value readout per <see cref="SettingOption"/>.</summary>
    public List<UiText> Values = new();
    /// <summary>One bar per <see cref="SettingOption"/> (switches and lists have none: null).</summary>
    public List<UiSlider?> Bars = new();

    // The bindings page: RowsPerPage rows of a label and two cells.
    public int RowsPerPage = 7;
    public List<SceneObject> Rows = new();
    public List<UiText> RowLabels = new();
    public List<UiButton> KeyCells = new(), PadCells = new();
    public UiText? RowsPageText;
    public UiText? Warning;
    public SceneObject? CaptureOverlay;
    public UiText? CaptureText;

    /// <summary>Where focus goes when the screen opens.</summary>
    public UiButton? FirstFocus;

    public int Page { get; private set; }
    public int RowsPage { get; private set; }

    /// <summary>The slot waiting for a press, or null.</summary>
    public BindingSlot? Capturing { get; private set; }

    public bool IsOpen => Root.Alive() && Root!.ActiveInHierarchy;

    private List<BindingSlots.Row> _rows = new();
    private long _captureFrom;
    private double _captureStarted;
    private UiButton? _captureCell;
    private long _backHandledFrame = -1;
    private UiButton? _returnFocus;

    private GameSettings Settings => GameSettings.For(Runtime);

    public void Open()
    {
        if (!Root.Alive()) return;
        // The window may have been switched with F11 since the settings were read.
        var s = Settings;
        s.Fullscreen = Runtime.Platform.Window.Fullscreen;
        if (!IsOpen) _returnFocus = Runtime.Ui.Focused;
        Root!.SetActive(true);
        _rows = BindingSlots.Rows(Input);
        RowsPage = Math.Clamp(RowsPage, 0, RowsPages - 1);
        ShowPage(Page);
        if (Warning.Alive()) Warning!.Text = "";
        if (FirstFocus.Alive()) Runtime.Ui.Focus(FirstFocus);
    }

    public void Close()
    {
        CancelCapture();
        if (Root.Alive()) Root!.SetActive(false);
        // Focus goes back to the button that opened the screen.
        if (_returnFocus.Alive() && _returnFocus!.Owner.ActiveInHierarchy) Runtime.Ui.Focus(_returnFocus);
        _returnFocus = null;
    }

    /// <summary>The back key on the screen: stops listening for a key, else closes the screen.</summary>
    public void Back()
    {
        if (_backHandledFrame == Runtime.FrameIndex) return;
        _backHandledFrame = Runtime.FrameIndex;
        if (Capturing is not null)
        {
            CancelCapture();
            return;
        }
        Close();
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, Pages.Count - 1));
        for (var i = 0; i < Pages.Count; i++)
            if (Pages[i].Alive()) Pages[i].SetActive(i == Page);
        for (var i = 0; i < Tabs.Count; i++)
            if (Tabs[i].Alive()) Tabs[i].NormalColor = i == Page ? new System.Numerics.Vector4(1.2f, 1.2f, 1.2f, 1f) : new System.Numerics.Vector4(0.55f, 0.55f, 0.55f, 1f);
        RefreshValues();
        RefreshRows();
    }

    /// <summary>A stepper: <paramref name="code"/> = option × 2, + 1 for up (a switch flips either way).</summary>
    public void Step(int code)
    {
        if (code < 0 || code >= OptionCount * 2) return;
        var option = (SettingOption)(code / 2);
        var up = code % 2 == 1;
        var s = Settings;
        var d = up ? 1 : -1;
        switch (option)
        {
            case SettingOption.Sensitivity: s.MouseSensitivity = MathF.Round((s.MouseSensitivity + 0.1f * d) * 10f) / 10f; break;
            case SettingOption.InvertY: s.InvertY = !s.InvertY; break;
            // Five-degree steps on a grid through the default, so stepping away and back returns to it.
            case SettingOption.FieldOfView: s.FieldOfView = MathF.Round(s.FieldOfView / 5f) * 5f + 5f * d; break;
            case SettingOption.PauseOnFocusLoss: s.PauseOnFocusLoss = !s.PauseOnFocusLoss; break;
            case SettingOption.Fullscreen: s.Fullscreen = !s.Fullscreen; break;
            case SettingOption.WindowSize:
                var sizes = GameSettings.WindowSizes;
                var at = Array.FindIndex(sizes, z => z.Width == s.WindowWidth && z.Height == s.WindowHeight);
                at = at < 0 ? 1 : Math.Clamp(at + d, 0, sizes.Length - 1);
                (s.WindowWidth, s.WindowHeight) = sizes[at];
                break;
            case SettingOption.VSync: s.VSync = !s.VSync; break;
            case SettingOption.FrameCap:
                var caps = GameSettings.FrameCaps;
                var c = Array.IndexOf(caps, s.FrameCap);
                s.FrameCap = caps[c < 0 ? 0 : Math.Clamp(c + d, 0, caps.Length - 1)];
                break;
            case SettingOption.MasterVolume: s.MasterVolume = StepVolume(s.MasterVolume, d); break;
            case SettingOption.EffectsVolume: s.EffectsVolume = StepVolume(s.EffectsVolume, d); break;
            case SettingOption.MusicVolume: s.MusicVolume = StepVolume(s.MusicVolume, d); break;
        }
        s.Commit();
        RefreshValues();
    }

    private static float StepVolume(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);

    // ---- bindings ----------------------------------------------------------------------
    public int RowsPages => Math.Max(1, (_rows.Count + RowsPerPage - 1) / Math.Max(1, RowsPerPage));

    public IReadOnlyList<BindingSlots.Row> BindingRows => _rows;

    public void NextRows()
    {
        RowsPage = (RowsPage + 1) % RowsPages;
        RefreshRows();
    }

    public void PreviousRows()
    {
        RowsPage = (RowsPage + RowsPages - 1) % RowsPages;
        RefreshRows();
    }

    /// <summary>Starts listening for a press for a cell: <paramref name="cell"/> = row on the page × 2, + 1 for the pad cell.</summary>
    public void Rebind(int cell)
    {
        var row = RowsPage * RowsPerPage + cell / 2;
        if (cell < 0 || row >= _rows.Count) return;
        var slot = cell % 2 == 0 ? _rows[row].KeyboardMouse : _rows[row].Pad;
        if (slot is null) return;
        Capturing = slot;
        _captureCell = (cell % 2 == 0 ? KeyCells : PadCells).ElementAtOrDefault(cell / 2);
        // The press that chose the cell is not the answer: listening starts with the next frame.
        _captureFrom = Runtime.FrameIndex + 1;
        _captureStarted = Time.RealNow;
        if (CaptureText.Alive())
            CaptureText!.Text = $"{_rows[row].Label}\n\nPress a {(slot.Value.Kind == SlotKind.Pad ? "gamepad button" : slot.Value.IsAxis ? "key" : "key or mouse button")}. Esc cancels.";
        if (CaptureOverlay.Alive()) CaptureOverlay!.SetActive(true);
        if (Warning.Alive()) Warning!.Text = "";
    }

    public void ResetBindings()
    {
        CancelCapture();
        Settings.ResetBindings();
        Settings.Commit();
        RefreshRows();
        if (Warning.Alive()) Warning!.Text = "Every control is back on its default keys and buttons.";
    }

    protected override void OnFrame()
    {
        if (Capturing is not { } slot || Runtime.FrameIndex < _captureFrom) return;
        if (Input.KeyPressed(Key.Escape))
        {
            _backHandledFrame = Runtime.FrameIndex;
            CancelCapture();
            return;
        }
        if (Time.RealNow - _captureStarted > CaptureSeconds)
        {
            CancelCapture();
            return;
        }
        if (!Input.TryGetPressedSource(out var source)) return;
        if (!slot.Accepts(source))
        {
            if (Warning.Alive()) Warning!.Text = slot.Kind == SlotKind.Pad ? "That cell takes a gamepad button." : "That cell takes a key.";
            return;
        }
        // The press is taken here; the menu's back key must not act on it too (pad B).
        _backHandledFrame = Runtime.FrameIndex;
        BindingSlots.Assign(Input, slot, source);
        Settings.Commit();
        var warning = BindingSlots.ConflictWarning(Input, slot.Control, source);
        CancelCapture();
        if (Warning.Alive()) Warning!.Text = warning ?? "";
        RefreshRows();
        Log.Info($"Bound {BindingText.Format(source)} to {slot.Control}");
    }

    private void CancelCapture()
    {
        Capturing = null;
        if (CaptureOverlay.Alive()) CaptureOverlay!.SetActive(false);
        if (_captureCell.Alive() && IsOpen) Runtime.Ui.Focus(_captureCell);
        _captureCell = null;
    }

    // ---- readouts ----------------------------------------------------------------------
    private void RefreshValues()
    {
        var s = Settings;
        for (var i = 0; i < Values.Count && i < OptionCount; i++)
        {
            var (text, bar) = Describe(s, (SettingOption)i);
            if (Values[i].Alive()) Values[i].Text = text;
            if (i < Bars.Count && Bars[i] is { } b && b.Alive() && bar is { } v) b.Value = v;
        }
    }

    private static (string Text, float? Bar) Describe(GameSettings s, SettingOption option) => option switch
    {
        SettingOption.Sensitivity => (s.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture) + "\u00d7",
            (s.MouseSensitivity - GameSettings.MinSensitivity) / (GameSettings.MaxSensitivity - GameSettings.MinSensitivity)),
        SettingOption.InvertY => (OnOff(s.InvertY), null),
        SettingOption.FieldOfView => (s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "\u00b0",
            (s.FieldOfView - GameSettings.MinFieldOfView) / (GameSettings.MaxFieldOfView - GameSettings.MinFieldOfView)),
        SettingOption.PauseOnFocusLoss => (OnOff(s.PauseOnFocusLoss), null),
        SettingOption.Fullscreen => (OnOff(s.Fullscreen), null),
        SettingOption.WindowSize => (string.Create(CultureInfo.InvariantCulture, $"{s.WindowWidth} \u00d7 {s.WindowHeight}"), null),
        SettingOption.VSync => (OnOff(s.VSync), null),
        SettingOption.FrameCap => (s.FrameCap == 0 ? "None" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps", null),
        SettingOption.MasterVolume => (Percent(s.MasterVolume), s.MasterVolume),
        SettingOption.EffectsVolume => (Percent(s.EffectsVolume), s.EffectsVolume),
        _ => (Percent(s.MusicVolume), s.MusicVolume),
    };

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string Percent(float v) => ((int)MathF.Round(v * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    private void RefreshRows()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            var index = RowsPage * RowsPerPage + i;
            var shown = index < _rows.Count;
            if (Rows[i].Alive()) Rows[i].SetActive(shown);
            if (!shown) continue;
            var row = _rows[index];
            if (i < RowLabels.Count && RowLabels[i].Alive()) RowLabels[i].Text = row.Label;
            SetCell(KeyCells, i, row.KeyboardMouse);
            SetCell(PadCells, i, row.Pad);
        }
        if (RowsPageText.Alive()) RowsPageText!.Text = string.Create(CultureInfo.InvariantCulture, $"{RowsPage + 1} / {RowsPages}");
    }

    private void SetCell(List<UiButton> cells, int i, BindingSlot? slot)
    {
        if (i >= cells.Count || !cells[i].Alive()) return;
        var cell = cells[i];
        cell.Owner.SetActive(slot is not null);
        if (slot is null) return;
        if (cell.Owner.GetInChildren<UiText>() is { } text) text.Text = BindingSlots.Text(Input, slot.Value);
    }
}
