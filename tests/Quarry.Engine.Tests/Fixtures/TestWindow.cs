using System.Numerics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Raylib_cs;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// Every test that opens a window belongs to this collection: the process has one window at a time, so
/// these tests run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}

/// <summary>What a frame looked like: RGBA pixels, row 0 at the top.</summary>
public sealed class Picture(int width, int height, Color32[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public Color32[] Pixels { get; } = pixels;

    public Vector3 At(int x, int y)
    {
        var c = Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    public Vector3 At(Vector3 screen) => At((int)screen.X, (int)screen.Y);

    public static float Brightness(Vector3 c) => (c.X + c.Y + c.Z) / 3f;

    /// <summary>Writes the picture as a PNG, for looking at a failing test.</summary>
    public unsafe void Save(string path)
    {
        fixed (Color32* p = Pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }
}

/// <summary>Opens a small window, draws a runtime's frames with a fresh renderer and reads the last one back.</summary>
public static class TestWindow
{
    public const int Width = 320;
    public const int Height = 180;

    /// <param name="configure">Sets up the fresh renderer before its first frame.</param>
    public static (Picture Picture, RenderStats Stats) Draw(Runtime runtime, int frames = 1, Action<WorldRenderer>? configure = null)
    {
        Open();
        try
        {
            using var renderer = new WorldRenderer();
            configure?.Invoke(renderer);
            Picture? picture = null;
            for (var f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(255, 0, 255, 255));
                renderer.Render(runtime, Width, Height);
                if (f == frames - 1) picture = Grab();
                Raylib.EndDrawing();
            }
            return (picture!, renderer.LastFrame);
        }
        finally
        {
            // The UI's atlases and programs belong to this window's GL context; the next window makes its own.
            runtime.Ui.ReleaseGpuResources();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window and hands a fresh renderer to <paramref name="body"/>, which draws with <see cref="Frame"/>.</summary>
    public static void With(Action<WorldRenderer> body)
    {
        Open();
        try
        {
            using var renderer = new WorldRenderer();
            body(renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws frames of a runtime with a renderer inside <see cref="With"/>.</summary>
    public static void Frame(WorldRenderer renderer, Runtime runtime, int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            Raylib.BeginDrawing();
            renderer.Render(runtime, Width, Height);
            Raylib.EndDrawing();
        }
    }

    /// <summary>Opens the test window; a window the system refuses fails the test with the reason.</summary>
    public static void Open(string title = "Quarry tests")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!NativeWindow.TryOpen(Width, Height, title, resizable: false, vsync: false, out var why))
            throw new InvalidOperationException($"no test window: {why}");
    }

    private static unsafe Picture Grab()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
