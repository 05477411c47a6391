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
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)
            ? "no display found (DISPLAY and WAYLAND_DISPLAY are not set); run inside a desktop session, under xvfb-run, or with --headless"
            : null;
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit; returns the process exit code.</summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            _runtime.Log.Error("the window could not be opened (no usable OpenGL 3.3 context)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to closing.
        Raylib.SetWindowMinSize(640, 360);
        _runtime.Log.Info($"Window {_options.Width}x{_options.Height} opened");
        (_runtime.Input.Device as RaylibInput)?.AttachToWindow(_runtime.Log);
        _runtime.Audio.OpenDevice();
        try
        {
            long frame = 0;
            var shotTaken = false;
            while (!Raylib.WindowShouldClose() && !_runtime.QuitRequested && (_options.Frames is null || frame < _options.Frames))
            {
                var dt = Raylib.GetFrameTime();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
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

    private static void ToggleFullscreen()
    {
        // Borderless fullscreen keeps the desktop resolution and switches back cleanly.
        Raylib.ToggleBorderlessWindowed();
    }

    public static Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
}
