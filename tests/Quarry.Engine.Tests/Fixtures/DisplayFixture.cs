using System.Collections.Concurrent;
using System.Numerics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Rendering;
using Raylib_cs;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>A fact that runs only where a window can open (a desktop or Xvfb); elsewhere it is skipped.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (WindowHost.DisplayProblem() is { } why) Skip = "needs a display: " + why;
    }
}

/// <summary>Tests that draw into the one window of the test process share it through this collection.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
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

    /// <summary>Mean colour of a square of pixels around a point.</summary>
    public Vector3 Around(int x, int y, int radius = 2)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++) { sum += At(x + dx, y + dy); n++; }
        return sum / n;
    }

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

/// <summary>
/// One small window for the whole test run. OpenGL belongs to the thread that opened it, and tests run on
/// pool threads, so every drawing call is handed to one thread of our own.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 180;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;

    public DisplayFixture()
    {
        if (WindowHost.DisplayProblem() is not null) return;
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(0);
            Raylib.InitWindow(Width, Height, "Quarry tests");
            Ready = Raylib.IsWindowReady();
            ready.Set();
            foreach (var job in _work.GetConsumingEnumerable()) job();
            if (Ready) Raylib.CloseWindow();
        }) { IsBackground = true, Name = "GL" };
        _thread.Start();
        ready.Wait();
    }

    public bool Ready { get; private set; }

    public T Run<T>(Func<T> job)
    {
        if (!Ready) throw new InvalidOperationException("no window could be opened");
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Draws <paramref name="frames"/> frames of the runtime with a fresh renderer and returns the last one.</summary>
    public (Picture Picture, RenderStats Stats) Draw(Runtime runtime, int frames = 1) => Run(() =>
    {
        using var renderer = new WorldRenderer();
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
    });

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

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
    }
}
