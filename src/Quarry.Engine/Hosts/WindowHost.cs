using System.Numerics;
using Quarry.Engine.Input;
using Raylib_cs;

namespace Quarry.Engine.Hosts;

public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Quarry";
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public long? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Tear the runtime down when the window closes (off for tests that inspect the scene afterwards).</summary>
    public bool ShutDownOnExit { get; init; } = true;
}

/// <summary>
/// Runs the frame loop in a native, resizable window: the runtime's clock follows the window's
/// frame timer; F11 toggles fullscreen. The runtime must have been made with <see cref="CreateInputDevice"/>.
/// </summary>
public sealed class WindowHost
{
    private readonly Runtime _runtime;
    private readonly WindowOptions _options;

    public WindowHost(Runtime runtime, WindowOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    public static InputDevice CreateInputDevice() => new RaylibInput();

    /// <summary>Why a window cannot be opened here, or null when it can. Checked before touching the native library.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // The window library speaks X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display found (DISPLAY and WAYLAND_DISPLAY are not set); run inside a desktop session, under xvfb-run, or with --headless"
            : "no X display (DISPLAY is not set): the window needs X11, which a Wayland desktop offers through XWayland; or run with --headless";
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit; returns the process exit code.</summary>
    public int Run()
    {
        var window = _runtime.Platform.Window;
        // The game's wish wins once it has one (its settings); else the host's options give the size.
        if (window.Version == 0) window.SetSize(_options.Width, _options.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!NativeWindow.TryOpen(window.Width, window.Height, _options.Title, resizable: true, window.VSync, out var why))
        {
            _runtime.Log.Error($"the window could not be opened: {why}");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to closing.
        Raylib.SetWindowMinSize(640, 360);
        _runtime.Log.Info($"Window {window.Width}x{window.Height} opened");
        var applied = -1;
        var appliedVSync = window.VSync;
        _runtime.Input.Device.AttachToWindow(_runtime.Log);
        _runtime.Audio.OpenDevice();
        try
        {
            long frame = 0;
            var shotTaken = false;
            while (!Raylib.WindowShouldClose() && !_runtime.QuitRequested && (_options.Frames is null || frame < _options.Frames))
            {
                var dt = Raylib.GetFrameTime();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.Fullscreen = !window.Fullscreen;
                if (window.Version != applied)
                {
                    Apply(window, ref appliedVSync, first: applied < 0);
                    applied = window.Version;
                }
                window.ReportFocus(Raylib.IsWindowFocused());
                _runtime.Frame(dt);
                frame++;
                var last = _options.Frames is { } limit && frame >= limit;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(20, 24, 28, 255));
                var w = Raylib.GetScreenWidth();
                var h = Raylib.GetScreenHeight();
                if (_runtime.Renderer is { } r)
                {
                    // A renderer fault must not end the game: the frame shows what was drawn, and the
                    // fault is logged once.
                    try { r.Render(_runtime, w, h); }
                    catch (Exception e) { _runtime.ReportFacilityFailure("renderer", e); }
                }
                if (frame == 1) LogFirstFrame();
                if ((last || _runtime.QuitRequested) && _options.ScreenshotPath is { } path)
                {
                    SaveScreenshot(path);
                    shotTaken = true;
                }
                Raylib.EndDrawing();
            }
            if (_options.ScreenshotPath is { } p && !shotTaken)
                _runtime.Log.Warning($"Screenshot not taken: the window closed before the last frame ({p})");
        }
        finally
        {
            // Teardown hooks may still release meshes and sounds: run them while the window lives.
            try { if (_options.ShutDownOnExit) _runtime.Shutdown(); }
            catch (Exception e) { _runtime.Log.Error($"shutting the game down failed: {e.GetType().Name}: {e.Message}"); }
            _runtime.Audio.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    // How long a player waits from launching to a picture: the start-up figure the benchmark reads.
    private void LogFirstFrame()
    {
        try
        {
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            _runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {since.TotalSeconds:0.000} s after the process started"));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // The start time is not readable everywhere; the frame is drawn all the same.
        }
    }

    private void SaveScreenshot(string path)
    {
        // Read the back buffer before it is presented; after the swap its contents are undefined.
        // Shapes, text and sprites still wait in raylib's batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) _runtime.Log.Info($"Screenshot saved to {full}");
            else _runtime.Log.Error($"could not save the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"could not save the screenshot to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Apply(Platform.WindowControl window, ref bool appliedVSync, bool first)
    {
        try
        {
            // Borderless fullscreen keeps the desktop resolution and switches back cleanly.
            var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (borderless != window.Fullscreen)
            {
                if (borderless) Raylib.ToggleBorderlessWindowed();
                if (!window.Fullscreen && (Raylib.GetScreenWidth() != window.Width || Raylib.GetScreenHeight() != window.Height))
                    Raylib.SetWindowSize(window.Width, window.Height);
                if (!borderless) Raylib.ToggleBorderlessWindowed();
            }
            else if (!window.Fullscreen && !first && (Raylib.GetScreenWidth() != window.Width || Raylib.GetScreenHeight() != window.Height))
            {
                Raylib.SetWindowSize(window.Width, window.Height);
            }
            if (window.VSync != appliedVSync)
            {
                if (window.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                appliedVSync = window.VSync;
            }
            Raylib.SetTargetFPS(window.FrameCap);
        }
        catch (Exception e)
        {
            _runtime.ReportFacilityFailure("window settings", e);
        }
    }

    public static Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
