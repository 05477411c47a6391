/*
 * Checks that window settings are limited to a valid range, that a version number counts real
 * changes, and that focus is tracked from one report to the next.
 */
using Quarry.Engine.Platform;

namespace Quarry.Engine.Tests.Api;

/// <summary>The game's wishes for its window, kept in range, and the focus the host reports.</summary>
public class WindowControlTests
{
    [Theory]
    [InlineData(1600, 900, 1600, 900)]
    [InlineData(10, 10, WindowControl.MinWidth, WindowControl.MinHeight)]
    [InlineData(100_000, -5, WindowControl.MaxSide, WindowControl.MinHeight)]
    public void The_windowed_size_is_kept_within_what_a_window_can_be(int w, int h, int width, int height)
    {
        var window = Runtime.CreateForTests().Platform.Window;
        window.SetSize(w, h);
        Assert.Equal((width, height), (window.Width, window.Height));
    }

    [Fact]
    public void Each_change_bumps_the_version_once_and_a_repeat_does_not()
    {
        var window = new WindowControl();
        var v = window.Version;
        window.Fullscreen = true;
        window.Fullscreen = true;
        window.VSync = false;
        window.FrameCap = 5000;
        // Both 5000 and 1000 are cut to the same maximum, so the second set changes nothing.
        // Fullscreen, VSync and the first cap make the three bumps.
        window.FrameCap = 1000;
        Assert.Equal(v + 3, window.Version);
        Assert.Equal(WindowControl.MaxFrameCap, window.FrameCap);
        window.FrameCap = -1;
        Assert.Equal(0, window.FrameCap);
    }

    [Fact]
    public void A_focus_change_shows_for_the_frame_it_is_reported_in()
    {
        var window = new WindowControl();
        Assert.True(window.Focused);
        window.ReportFocus(false);
        Assert.Equal((false, true), (window.Focused, window.FocusChanged));
        // Reporting the same state again is what clears FocusChanged, so the host has to report in
        // frames without a change too.
        window.ReportFocus(false);
        Assert.False(window.FocusChanged);
    }
}
