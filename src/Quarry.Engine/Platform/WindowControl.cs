namespace Quarry.Engine.Platform;

/// <summary>
/// What the game wants of its window (<c>runtime.Platform.Window</c>): fullscreen, the windowed size,
/// vertical sync and a frame cap, and whether the window has the keyboard focus. The window host
/// applies a change before the next frame and reports focus each frame; headless the values are kept
/// and nothing else happens (the window counts as focused).
/// </summary>
public sealed class WindowControl
{
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 8192;
    public const int MaxFrameCap = 1000;

    private bool _fullscreen;
    private int _width = 1280, _height = 720;
    private bool _vsync = true;
    private int _frameCap;

    /// <summary>Borderless fullscreen at the desktop's resolution (F11 toggles it too).</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set { if (_fullscreen != value) { _fullscreen = value; Version++; } }
    }

    /// <summary>The window's size when not fullscreen, in pixels.</summary>
    public int Width => _width;
    public int Height => _height;

    /// <summary>Sets the windowed size; sides are kept within <see cref="MinWidth"/>×<see cref="MinHeight"/>..<see cref="MaxSide"/>.</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Clamp(width, MinWidth, MaxSide);
        height = Math.Clamp(height, MinHeight, MaxSide);
        if (width == _width && height == _height) return;
        (_width, _height) = (width, height);
        Version++;
    }

    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool VSync
    {
        get => _vsync;
        set { if (_vsync != value) { _vsync = value; Version++; } }
    }

    /// <summary>Most frames a second (0: no cap); clamped to 0..<see cref="MaxFrameCap"/>.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            var v = Math.Clamp(value, 0, MaxFrameCap);
            if (_frameCap != v) { _frameCap = v; Version++; }
        }
    }

    /// <summary>The window has the keyboard focus, as of the start of this frame.</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>The focus was gained or lost since the frame before.</summary>
    public bool FocusChanged { get; private set; }

    /// <summary>Bumped by every change the host has to apply.</summary>
    public int Version { get; private set; }

    /// <summary>For hosts: the focus at the start of a frame.</summary>
    public void ReportFocus(bool focused)
    {
        FocusChanged = focused != Focused;
        Focused = focused;
    }

    // A replay puts back the focus the recorded frame saw, whatever the live window reported before it.
    internal void RestoreFocus(bool focused, bool changed)
    {
        Focused = focused;
        FocusChanged = changed;
    }

    /// <summary>For hosts: a fullscreen switch made outside the game (F11), so the wish follows what is shown.</summary>
    public void ReportFullscreen(bool fullscreen)
    {
        if (_fullscreen == fullscreen) return;
        _fullscreen = fullscreen;
        Version++;
    }
}
