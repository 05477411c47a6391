/*
 * Builds the settings screen's object tree in code and hands the parts the screen must update to
 * its SettingsScreen component. Screen makes the card, tabs and pages, then one row per entry of
 * the Options table, then the bindings page through BuildKeysPage, and last the key-capture
 * overlay. Controls reach the component by method name with a single int, so page, option and cell
 * numbers are packed into that argument. The component's lists are filled in creation order, and
 * their indexes depend on it.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>
/// The settings screen as a prefab function: the main menu opens it from its settings panel, and the
/// level's pause screen can put the same screen on its own canvas. It starts closed; call
/// <see cref="SettingsScreen.Open"/>, and route the back key to <see cref="SettingsScreen.Back"/> while
/// <see cref="SettingsScreen.IsOpen"/>.
/// </summary>
public static class SettingsPanels
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// The index here is the page number used by the tabs, the Options table and the fixed index 3
    /// for the keys page, so reordering the names means changing those too.
    /// </summary>
    private static readonly string[] PageNames = { "LOOK", "DISPLAY", "SOUND", "KEYS" };

    /// <summary>
    /// Table order sets the order of rows on each page and the order in which Values and Bars are
    /// filled. The step codes follow the enum's own number instead, so moving an entry shifts the
    /// lists but not the codes. Page 3 has no entries because BuildKeysPage fills it.
    /// </summary>
    private static readonly (SettingOption Option, string Label, int Page)[] Options =
    {
        (SettingOption.Sensitivity, "Look sensitivity", 0),
        (SettingOption.InvertY, "Invert look up/down", 0),
        (SettingOption.FieldOfView, "Field of view", 0),
        (SettingOption.PauseOnFocusLoss, "Pause when the window loses focus", 0),
        (SettingOption.Fullscreen, "Fullscreen", 1),
        (SettingOption.WindowSize, "Window size", 1),
        (SettingOption.VSync, "Vertical sync", 1),
        (SettingOption.FrameCap, "Frame cap", 1),
        (SettingOption.MasterVolume, "Master volume", 2),
        (SettingOption.EffectsVolume, "Effects volume", 2),
        (SettingOption.MusicVolume, "Music volume", 2),
    };

    /// <summary>
    /// Decides both whether a row gets a slider and whether its value text moves up to make room,
    /// so a new setting that needs a bar must be named here as well as in Options.
    /// </summary>
    private static bool HasBar(SettingOption o) => o is SettingOption.Sensitivity or SettingOption.FieldOfView
        or SettingOption.MasterVolume or SettingOption.EffectsVolume or SettingOption.MusicVolume;

    /// <summary>Builds the screen on <paramref name="canvas"/>, closed, and returns its component.</summary>
    public static SettingsScreen Screen(Runtime rt, SceneObject canvas)
    {
        var host = rt.Create("Settings Screen", canvas);
        var screen = host.Add<SettingsScreen>();
        // The root is a child of the object that carries the component, so switching the root off
        // hides the screen while the component's own object stays active.
        var root = LevelPanels.Screen(rt, "Screen", host, new Vector4(0.01f, 0.012f, 0.02f, 0.72f));
        root.Add<PanelFade>(f => f.Seconds = 0.2f);
        screen.Root = root;
        // Kept clear of the bottom strip, where the menu's native ad stays up over every panel.
        var card = LevelPanels.Card(rt, "Card", root, new Vector2(1060, 584), new Vector2(0, -42), MenuPanels.Amber);
        // Opaque: whatever panel it was opened over must not show through its rows.
        if (card.Get<UiImage>() is { } face) face.Color = face.Color with { W = 1f };
        var title = UiKit.Label(rt, "Title", card, "SETTINGS", Vector2.Zero, new Vector2(400, 44), fontSize: 32, bold: true, align: UiHorizontalAlign.Left);
        title.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(400, 44), new Vector2(44, 30), pivot: Vector2.Zero);
        var saved = UiKit.Label(rt, "Saved Note", card, "Changes take effect and are saved at once.", new Vector2(1, 0), new Vector2(460, 30), fontSize: 16, align: UiHorizontalAlign.Right, offset: new Vector2(-44, 38));
        saved.Owner.Get<UiRect>()!.Pivot = new Vector2(1, 0);
        saved.Color = MenuPanels.Muted;

        for (var i = 0; i < PageNames.Length; i++)
        {
            // The page index i is the argument ShowPage receives. Tabs are 230 wide at a pitch of
            // 246, leaving gaps of 16; the fourth runs from 782 to 1012 on the 1060 card.
            var tab = UiKit.Button(rt, PageNames[i] + " Tab", card, PageNames[i], Vector2.Zero, Vector2.Zero, screen, nameof(SettingsScreen.ShowPage), i, new Vector2(230, 46));
            tab.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(230, 46), new Vector2(44 + i * 246, 92), pivot: Vector2.Zero);
            MenuPanels.Style(tab, primary: true, fontSize: 19);
            screen.Tabs.Add(tab);
            if (i == 0) screen.FirstFocus = tab;
        }

        for (var p = 0; p < PageNames.Length; p++)
        {
            var page = rt.Create(PageNames[p] + " Page", card);
            // Every page fills the same rectangle: 1060 - 88 = 972 wide, which is the row width
            // used below, and 584 - 166 - 96 = 322 high.
            page.Add<UiRect>().Stretch(Vector2.Zero, Vector2.One, left: 44, top: 166, right: 44, bottom: 96);
            screen.Pages.Add(page);
        }

        // Counts the rows placed so far on each page, so entries of different pages may be mixed
        // in the table. A fourth row starts at 3 * 76 = 228 and ends at 292, inside the page's
        // 322; a fifth would end at 368 and overrun it.
        var rowOnPage = new int[PageNames.Length];
        foreach (var (option, label, pageIndex) in Options)
        {
            var page = screen.Pages[pageIndex];
            var y = rowOnPage[pageIndex]++ * 76f;
            var row = rt.Create(label + " Row", page);
            row.Add<UiRect>().Place(Vector2.Zero, new Vector2(972, 64), new Vector2(0, y), pivot: Vector2.Zero);
            row.Add<UiImage>(i => { i.Color = new Vector4(1, 1, 1, 0.045f); i.CornerRadius = 12; });
            UiKit.Label(rt, "Label", row, label, new Vector2(0, 0.5f), new Vector2(520, 34), fontSize: 23, align: UiHorizontalAlign.Left, offset: new Vector2(22, 0));
            // Two codes per option, even for down and odd for up, so one int carries both option
            // and direction: an option numbered 3 gives 6 and 7.
            var code = (int)option * 2;
            var minus = Stepper(rt, row, "Down Button", "\u25c0", new Vector2(-300, 0), screen, code);
            var plus = Stepper(rt, row, "Up Button", "\u25b6", new Vector2(-22, 0), screen, code + 1);
            _ = minus;
            _ = plus;
            var value = UiKit.Label(rt, "Value", row, "", new Vector2(1, 0.5f), new Vector2(200, 30), fontSize: 22, bold: true, offset: new Vector2(-82, HasBar(option) ? -8 : 0));
            value.Owner.Get<UiRect>()!.Pivot = new Vector2(1, 0.5f);
            // The text is 200 wide and set in 84, so it reaches 284 from the right and clears the
            // down button at 300. With a bar it sits 8 above the middle, and the bar goes below.
            value.Owner.Get<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(200, 30), new Vector2(-84, HasBar(option) ? -8 : 0));
            screen.Values.Add(value);
            UiSlider? bar = null;
            if (HasBar(option))
            {
                var b = rt.Create("Bar", row);
                b.Add<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(180, 8), new Vector2(-94, 16));
                bar = b.Add<UiSlider>(s => { s.BackgroundColor = new Vector4(1, 1, 1, 0.1f); s.FillColor = MenuPanels.Amber; s.CornerRadius = 4; s.Padding = 1; });
            }
            // Rows without a bar add null, which keeps Bars at the same index as Values.
            screen.Bars.Add(bar);
        }

        BuildKeysPage(rt, screen, screen.Pages[3]);

        var warning = UiKit.Label(rt, "Warning", card, "", new Vector2(0, 1), new Vector2(640, 30), fontSize: 18, bold: true, align: UiHorizontalAlign.Left, offset: new Vector2(44, -44));
        warning.Owner.Get<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        warning.Owner.Get<UiRect>()!.Place(new Vector2(0, 1), new Vector2(640, 30), new Vector2(44, -54));
        warning.Color = new Vector4(1f, 0.72f, 0.45f, 1f);
        screen.Warning = warning;
        var done = LevelPanels.Button(rt, "Done Button", card, "DONE", new Vector2(1, 1), new Vector2(-44, -28), screen, nameof(SettingsScreen.Close), primary: true, size: new Vector2(220, 54));
        done.Owner.Get<UiRect>()!.Place(new Vector2(1, 1), new Vector2(220, 54), new Vector2(-44, -26));

        // While listening for a key: a modal card with nothing to press, so navigation keys reach the listener only.
        var capture = LevelPanels.Screen(rt, "Capture", root, new Vector4(0, 0, 0, 0.55f));
        var captureCard = LevelPanels.Card(rt, "Card", capture, new Vector2(620, 250), Vector2.Zero, MenuPanels.Amber);
        // Full alpha, so the rows behind do not show through the prompt.
        if (captureCard.Get<UiImage>() is { } captureFace) captureFace.Color = captureFace.Color with { W = 1f };
        var prompt = UiKit.Label(rt, "Prompt", captureCard, "", Centre, new Vector2(580, 200), fontSize: 24, bold: true);
        prompt.LineSpacing = 1.15f;
        // Being a child of the root, the overlay also disappears whenever the root is switched
        // off.
        capture.SetActive(false);
        screen.CaptureOverlay = capture;
        screen.CaptureText = prompt;

        root.SetActive(false);
        return screen;
    }

    // Rows of the bindings page, top to top: seven of them and their page buttons stop short of the DONE button.
    private const float KeyRowPitch = 41f;

    /// <summary>
    /// Makes a fixed set of blank rows and hands their labels and cells to the screen in row order;
    /// the previous and next buttons call the screen to page through them. RowsPerPage is read
    /// while building, so changing it afterwards adds no rows.
    /// </summary>
    private static void BuildKeysPage(Runtime rt, SettingsScreen screen, SceneObject page)
    {
        Header(rt, page, "ACTION", 22);
        Header(rt, page, "KEYBOARD / MOUSE", 430);
        Header(rt, page, "GAMEPAD", 712);
        for (var i = 0; i < screen.RowsPerPage; i++)
        {
            var row = rt.Create("Binding Row " + i, page);
            row.Add<UiRect>().Place(Vector2.Zero, new Vector2(972, 38), new Vector2(0, 30 + i * KeyRowPitch), pivot: Vector2.Zero);
            row.Add<UiImage>(im => { im.Color = new Vector4(1, 1, 1, i % 2 == 0 ? 0.05f : 0.025f); im.CornerRadius = 9; });
            var label = UiKit.Label(rt, "Label", row, "", new Vector2(0, 0.5f), new Vector2(400, 30), fontSize: 20, align: UiHorizontalAlign.Left, offset: new Vector2(22, 0));
            screen.Rows.Add(row);
            screen.RowLabels.Add(label);
            // Cells are numbered by visible row, not by binding: even for keyboard, odd for
            // gamepad, so row 3 has cells 6 and 7. Their left edges, 420 and 702, lie 10 before
            // the matching headers.
            screen.KeyCells.Add(Cell(rt, row, "Key Cell", 420, 262, screen, i * 2));
            screen.PadCells.Add(Cell(rt, row, "Pad Cell", 702, 250, screen, i * 2 + 1));
        }
        // With seven rows this is 30 + 7 * 41 + 8 = 325, which is 11 below the last row's end at
        // 314.
        var footY = 30 + screen.RowsPerPage * KeyRowPitch + 8;
        var prev = UiKit.Button(rt, "Previous Rows Button", page, "\u25c0", Vector2.Zero, Vector2.Zero, screen, nameof(SettingsScreen.PreviousRows), size: new Vector2(48, 40));
        prev.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(48, 40), new Vector2(0, footY), pivot: Vector2.Zero);
        MenuPanels.Style(prev, primary: false, fontSize: 18);
        var pageText = UiKit.Label(rt, "Rows Page", page, "1 / 1", Vector2.Zero, new Vector2(90, 40), fontSize: 18, bold: true);
        pageText.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(90, 40), new Vector2(54, footY), pivot: Vector2.Zero);
        screen.RowsPageText = pageText;
        var next = UiKit.Button(rt, "Next Rows Button", page, "\u25b6", Vector2.Zero, Vector2.Zero, screen, nameof(SettingsScreen.NextRows), size: new Vector2(48, 40));
        next.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(48, 40), new Vector2(150, footY), pivot: Vector2.Zero);
        MenuPanels.Style(next, primary: false, fontSize: 18);
        var reset = UiKit.Button(rt, "Reset Bindings Button", page, "RESET TO DEFAULTS", Vector2.Zero, Vector2.Zero, screen, nameof(SettingsScreen.ResetBindings), size: new Vector2(250, 40));
        reset.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(250, 40), new Vector2(222, footY), pivot: Vector2.Zero);
        MenuPanels.Style(reset, primary: false, fontSize: 17);
    }

    /// <summary>
    /// Puts a column title x units from the page's left edge; at 24 high it ends above the first
    /// row, which starts at 30.
    /// </summary>
    private static void Header(Runtime rt, SceneObject page, string text, float x)
    {
        var h = UiKit.Label(rt, text + " Header", page, text, Vector2.Zero, new Vector2(260, 24), fontSize: 15, bold: true, align: UiHorizontalAlign.Left);
        h.Owner.Get<UiRect>()!.Place(Vector2.Zero, new Vector2(260, 24), new Vector2(x, 0), pivot: Vector2.Zero);
        h.Color = MenuPanels.Muted;
        h.Shadow = false;
    }

    private static UiButton Cell(Runtime rt, SceneObject row, string name, float x, float width, SettingsScreen screen, int cell)
    {
        var b = UiKit.Button(rt, name, row, "", Vector2.Zero, Vector2.Zero, screen, nameof(SettingsScreen.Rebind), cell, new Vector2(width, 34));
        b.Owner.Get<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(width, 34), new Vector2(x, 0), pivot: new Vector2(0, 0.5f));
        MenuPanels.Style(b, primary: false, fontSize: 18);
        // Set after Style, so this darker face and tighter corner are what the cell keeps.
        if (b.Owner.Get<UiImage>() is { } image) { image.Color = new Vector4(0.16f, 0.18f, 0.19f, 1f); image.CornerRadius = 8; }
        return b;
    }

    /// <summary>
    /// Anchored to the middle of the row's right edge, so a negative x offset moves the button
    /// inwards; code is passed unchanged to Step.
    /// </summary>
    private static UiButton Stepper(Runtime rt, SceneObject row, string name, string glyph, Vector2 offset, SettingsScreen screen, int code)
    {
        var b = UiKit.Button(rt, name, row, glyph, new Vector2(1, 0.5f), offset, screen, nameof(SettingsScreen.Step), code, new Vector2(44, 44));
        b.Owner.Get<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(44, 44), offset);
        MenuPanels.Style(b, primary: false, fontSize: 20);
        return b;
    }
}
