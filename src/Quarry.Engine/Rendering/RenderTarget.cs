using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Rendering;

/// <summary>
/// An off-screen picture of a fixed pixel size that cameras draw into (<see cref="Camera.Target"/>) and a
/// <see cref="UI.UiImage"/> shows (<see cref="UI.UiImage.RenderTarget"/>): a minimap, a turning model in a
/// menu panel. Made with <see cref="RenderWorld.CreateRenderTarget"/>. The GPU copy is made the first time a
/// camera draws into it and remade after <see cref="Resize"/>; without a GPU (the headless host) it is just
/// an object with a size. <see cref="Release"/> gives the GPU memory back for good; one that is simply
/// dropped is freed too, a little later.
/// </summary>
public sealed class RenderTarget : IDisposable
{
    /// <summary>Largest side in pixels; bigger requests are cut to this.</summary>
    public const int MaxSize = 4096;

    private readonly DebugLog _log;

    internal RenderTarget(string name, int width, int height, DebugLog log)
    {
        Name = name;
        _log = log;
        (Width, Height) = Clamp(width, height);
    }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>How the UI samples the picture when it is drawn at another size.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>True after <see cref="Release"/>: cameras skip it and images show nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Bumped by a resize, so the GPU copy is remade at the new size.</summary>
    public int Version { get; private set; }

    public float Aspect => (float)Width / Height;

    internal object? GpuHandle;
    internal int GpuVersion = -1;

    /// <summary>The renderer's frame count when a camera last cleared it (the first camera into it each frame does).</summary>
    internal long ClearedFrame = -1;

    /// <summary>Changes the pixel size (clamped to 1..<see cref="MaxSize"/> with a log line); the next draw makes a new GPU copy.</summary>
    public void Resize(int width, int height)
    {
        if (IsReleased)
        {
            _log.Warning($"render: render target '{Name}' was released and cannot be resized");
            return;
        }
        var (w, h) = Clamp(width, height);
        if (w == Width && h == Height) return;
        Width = w;
        Height = h;
        unchecked { Version++; }
    }

    /// <summary>Gives the GPU memory back (at the renderer's next frame). Releasing twice does nothing more.</summary>
    public void Release() => IsReleased = true;

    public void Dispose() => Release();

    public override string ToString() => $"{Name} {Width}x{Height}{(IsReleased ? " (released)" : "")}";

    private (int, int) Clamp(int width, int height)
    {
        var w = Math.Clamp(width, 1, MaxSize);
        var h = Math.Clamp(height, 1, MaxSize);
        if (w != width || h != height)
            _log.Warning($"render: render target '{Name}' asked for {width}x{height}; made {w}x{h} (sides are 1..{MaxSize})");
        return (w, h);
    }
}
