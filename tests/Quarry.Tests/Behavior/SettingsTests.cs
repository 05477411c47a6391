/*
 * Drives the settings screen as a player would and checks the result where it is used: input
 * bindings, mixer, window, settings readers and the file. OnScreen opens the screen on a page, and
 * Listen puts one binding cell into capture, after which the next suitable key or button is taken.
 * Tests about saving open a second SettingsFile on the same folder, so they see what was written
 * and not what is in memory. The focus test uses a level scene instead of the menu.
 */
using Quarry.Engine.Input;
using Quarry.Engine.Storage;
using Quarry.Engine.Tests.Support;
using Quarry.Flow;
using Quarry.Tests.Fixtures;

namespace Quarry.Tests.Behavior;

/// <summary>The settings screen: rebinding, values taking effect, and the file read back at the next start.</summary>
public class SettingsTests
{
    /// <summary>
    /// Stores the privacy answer first, then opens the settings panel and the screen on top of it,
    /// in that order. The tests use page 1 for window and look, 2 for volumes and 3, the default,
    /// for bindings.
    /// </summary>
    private static MenuScene OnScreen(SettingsFile? file = null, int page = 3)
    {
        var s = new MenuScene(store => store.SetInt("privacypolicy", 1), settings: file);
        s.Menu.Setting();
        s.Menu.Settingsscreen();
        s.Screen.ShowPage(page);
        s.Step();
        return s;
    }

    /// <summary>
    /// The index counts rows over all pages. A missing label fails here by name, not later as an
    /// index of -1.
    /// </summary>
    private static int RowOf(SettingsScreen screen, string label)
    {
        var i = screen.BindingRows.ToList().FindIndex(r => r.Label == label);
        Assert.True(i >= 0, $"no row '{label}'");
        return i;
    }

    /// <summary>Pages to the row and starts listening on its keyboard (0) or pad (1) cell.</summary>
    private static void Listen(MenuScene s, string label, int column)
    {
        var row = RowOf(s.Screen, label);
        while (s.Screen.RowsPage != row / s.Screen.RowsPerPage) s.Screen.NextRows();
        // Cells are numbered within the visible page, two to a row. If a page held 8 rows, row 10
        // would be third on page 1, so its keyboard cell is 2 * 2 + 0 = 4 and its pad cell 5.
        s.Screen.Rebind((row % s.Screen.RowsPerPage) * 2 + column);
        s.Step();
    }

    [Fact]
    public void A_rebound_key_drives_its_control_and_is_read_back_at_the_next_start()
    {
        using var dir = new TempFolder();
        var log = Engine.Diagnostics.DebugLog.ForTests();
        var s = OnScreen(SettingsFile.Open(dir.Path, log));
        Listen(s, "Fire", 0);
        Assert.NotNull(s.Screen.Capturing);
        s.Tap(Key.F);
        Assert.Null(s.Screen.Capturing);
        Assert.Equal(Binding.Of(Key.F), s.Runtime.Input.ButtonBindings("Fire")[0]);
        // Rebinding the keyboard cell must leave the pad binding of the same control in place.
        Assert.Contains(Binding.Of(PadButton.RightTrigger), s.Runtime.Input.ButtonBindings("Fire"));
        Assert.True(s.Screen.IsOpen);

        // A new scene with a newly opened file stands for the next start; only the folder is
        // shared with the first scene.
        var restarted = new MenuScene(settings: SettingsFile.Open(dir.Path, log));
        Assert.Equal(new[] { Binding.Of(Key.F), Binding.Of(PadButton.RightTrigger) }, restarted.Runtime.Input.ButtonBindings("Fire"));
        restarted.Input.Press(Key.F);
        restarted.Step();
        Assert.True(restarted.Runtime.Input.Button("Fire"));
        // Controls the player left alone are not written, so the game's defaults still reach them.
        Assert.DoesNotContain("controls.Pause", restarted.Settings.File.Document.Names);
    }

    [Theory]
    [InlineData("Move forward", 0, Key.I, "Vertical", true)]
    [InlineData("Move left", 0, Key.J, "Horizontal", false)]
    public void An_axis_direction_takes_a_new_key(string row, int column, Key key, string axis, bool positive)
    {
        var s = OnScreen();
        Listen(s, row, column);
        s.Input.Press(key);
        s.Step(2); // taken by the listener, then read through the new binding
        // Each direction is bound by its own row, so the sign shows that the key went to the right
        // end of the axis.
        Assert.Equal(positive ? 1f : -1f, s.Runtime.Input.Axis(axis));
    }

    [Fact]
    public void A_pad_cell_takes_only_a_pad_button_and_pad_B_is_not_also_read_as_back()
    {
        var s = OnScreen();
        s.Input.PadConnected = true;
        Listen(s, "Fire", 1);
        s.Tap(Key.K); // a key is not for the pad cell
        Assert.NotNull(s.Screen.Capturing);
        Assert.Contains("gamepad button", s.Screen.Warning!.Text);
        // Press and release each get a frame, because either one could be read as Back once the
        // button is bound. The screen still being open shows that neither was.
        s.Input.Press(PadButton.East);
        s.Step();
        s.Input.Release(PadButton.East);
        s.Step();
        Assert.Null(s.Screen.Capturing);
        Assert.True(s.Screen.IsOpen);
        Assert.Contains(Binding.Of(PadButton.East), s.Runtime.Input.ButtonBindings("Fire"));
        Assert.DoesNotContain(Binding.Of(PadButton.RightTrigger), s.Runtime.Input.ButtonBindings("Fire"));
        // A button already in use is accepted and reported, not refused.
        Assert.Equal("Pad B is also used by Back, Crouch and Cancel.", s.Screen.Warning!.Text);
    }

    [Fact]
    public void Esc_stops_listening_without_binding_anything_and_a_second_Esc_closes_the_screen()
    {
        var s = OnScreen();
        var before = s.Runtime.Input.ButtonBindings("Fire");
        Listen(s, "Fire", 0);
        s.Tap(Key.Escape);
        // The first Escape goes to the listener alone: capture ends while the screen stays open.
        Assert.Null(s.Screen.Capturing);
        Assert.True(s.Screen.IsOpen);
        Assert.Equal(before, s.Runtime.Input.ButtonBindings("Fire"));
        s.Tap(Key.Escape);
        Assert.False(s.Screen.IsOpen);
        // The second Escape closes just one layer. The settings panel beneath stays, and the same
        // key press must not go on to open the exit panel.
        Assert.True(s.Shown(MenuManager.SettingsPanel));
        Assert.False(s.Shown(MenuManager.ExitPanel));
    }

    [Fact]
    public void Reset_puts_every_control_back_and_forgets_the_changes_in_the_file()
    {
        using var dir = new TempFolder();
        var log = Engine.Diagnostics.DebugLog.ForTests();
        var s = OnScreen(SettingsFile.Open(dir.Path, log));
        Listen(s, "Pause", 0);
        s.Tap(Key.O);
        Assert.Equal(Binding.Of(Key.O), s.Runtime.Input.ButtonBindings("Pause")[0]);
        s.Screen.ResetBindings();
        Assert.Equal(new[] { Binding.Of(Key.Escape), Binding.Of(Key.P), Binding.Of(PadButton.Start) }, s.Runtime.Input.ButtonBindings("Pause"));
        // Opens the file afresh to show that the reset has reached the disk without a further
        // save.
        Assert.DoesNotContain(SettingsFile.Open(dir.Path, log).Document.Names, n => n.StartsWith("controls.", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_defined_control_has_a_row_and_mouse_look_has_none()
    {
        var s = OnScreen();
        var c = s.Runtime.Input;
        // Takes the control from the keyboard cell, or from the pad cell when that is null; a row
        // with neither would throw. Distinct is needed because both directions of an axis name the
        // same control.
        var controls = s.Screen.BindingRows.Select(r => (r.KeyboardMouse ?? r.Pad)!.Value.Control).Distinct().ToList();
        foreach (var name in c.ButtonNames) Assert.Contains(name, controls);
        Assert.Contains("Horizontal", controls);
        Assert.DoesNotContain("Mouse X", controls);
        Assert.True(s.Screen.RowsPages >= 2);
        // Going back from the first page wraps round to the last one.
        s.Screen.PreviousRows();
        Assert.Equal(s.Screen.RowsPages - 1, s.Screen.RowsPage);
    }

    [Theory]
    [InlineData((int)SettingOption.MasterVolume, 1f, 0.9f)]
    [InlineData((int)SettingOption.MusicVolume, 0.8f, 0.7f)]
    [InlineData((int)SettingOption.EffectsVolume, 1f, 0.9f)]
    public void Volume_steps_reach_the_mixer_at_once(int option, float before, float after)
    {
        var s = OnScreen(page: 2);
        var audio = s.Runtime.Audio;
        // Reads the mixer itself rather than the settings, so a value that was stored but not
        // applied fails the test.
        float Read() => (SettingOption)option switch
        {
            SettingOption.MasterVolume => audio.MasterVolume,
            SettingOption.MusicVolume => audio.Music.Volume,
            _ => audio.Effects.Volume,
        };
        Assert.Equal(before, Read(), 3);
        // Each option has two cells: option * 2 steps down and option * 2 + 1 steps up. The
        // option's number also indexes Values, so the enum order must match the rows on the
        // screen.
        s.Screen.Step(option * 2);
        Assert.Equal(after, Read(), 3);
        // Rounding matters because 100 times a float can land just below the whole number, and a
        // plain cast would then show one percent less.
        Assert.Equal(((int)MathF.Round(after * 100)).ToString() + "%", s.Screen.Values[option].Text);
    }

    [Fact]
    public void Window_settings_reach_the_window_and_look_settings_are_published_to_readers()
    {
        var s = OnScreen(page: 1);
        var window = s.Runtime.Platform.Window;
        var heard = 0;
        s.Settings.Changed += _ => heard++;
        s.Screen.Step((int)SettingOption.Fullscreen * 2 + 1);
        Assert.True(window.Fullscreen);
        s.Screen.Step((int)SettingOption.WindowSize * 2 + 1);
        Assert.Equal((1600, 900), (window.Width, window.Height));
        // For a switch the lower cell does not mean off: it turns VSync off here, but InvertY on
        // further down.
        s.Screen.Step((int)SettingOption.VSync * 2);
        Assert.False(window.VSync);
        s.Screen.Step((int)SettingOption.FrameCap * 2 + 1);
        Assert.Equal(30, window.FrameCap);
        s.Screen.Step((int)SettingOption.Sensitivity * 2 + 1);
        s.Screen.Step((int)SettingOption.InvertY * 2);
        s.Screen.Step((int)SettingOption.FieldOfView * 2 + 1);
        Assert.Equal(1.1f, s.Settings.MouseSensitivity, 4);
        Assert.True(s.Settings.InvertY);
        Assert.Equal(GameSettings.DefaultFieldOfView + 5f, s.Settings.FieldOfView);
        // Seven steps were made, and each must notify once and raise the version by one. A version
        // of 7 also shows that opening the screen did not count as a change.
        Assert.Equal(7, heard);
        Assert.Equal(7, s.Settings.Version);
    }

    [Fact]
    public void Losing_the_focus_pauses_the_hunt_when_the_setting_asks_for_it()
    {
        var level = new LevelScene();
        level.StartHunt();
        level.Runtime.Platform.Window.ReportFocus(false);
        level.Step();
        Assert.Equal(LevelState.Paused, level.Level.State);

        var stays = new LevelScene();
        // Set and committed before the hunt starts, so the focus loss already meets the changed
        // setting.
        GameSettings.For(stays.Runtime).PauseOnFocusLoss = false;
        GameSettings.For(stays.Runtime).Commit();
        stays.StartHunt();
        stays.Runtime.Platform.Window.ReportFocus(false);
        stays.Step();
        Assert.Equal(LevelState.Playing, stays.Level.State);
    }
}
