using System.Numerics;

namespace Quarry.Engine.UI;

/// <summary>
/// A picture made in code: RGBA pixels, 8 bits a channel, rows from the top. The window host uploads
/// it to a texture the first time it is drawn and again after <see cref="MarkChanged"/>; the headless
/// host never touches the pixels.
/// </summary>
public sealed class UiSprite
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes. Call <see cref="MarkChanged"/> after editing.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling when scaled; off keeps hard pixel edges.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="MarkChanged"/>, so the drawer knows to upload again.</summary>
    public int Version { get; private set; }

    public UiSprite(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 4096 * 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"sprite size {width}x{height} is outside 1..4096 a side");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void MarkChanged() => Version++;

    public Vector4 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255f;
    }

    public void SetPixel(int x, int y, Vector4 colour)
    {
        int i = (y * Width + x) * 4;
        var c = Vector4.Clamp(colour, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        Pixels[i] = (byte)c.X;
        Pixels[i + 1] = (byte)c.Y;
        Pixels[i + 2] = (byte)c.Z;
        Pixels[i + 3] = (byte)c.W;
    }

    /// <summary>Fills a new sprite from a function of the pixel's column and row.</summary>
    public static UiSprite Generate(int width, int height, Func<int, int, Vector4> pixel)
    {
        var s = new UiSprite(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                s.SetPixel(x, y, pixel(x, y));
        return s;
    }

    /// <summary>A filled circle with a one-pixel soft edge, centred in a square sprite.</summary>
    public static UiSprite Disc(int diameter, Vector4 colour)
    {
        float r = diameter * 0.5f;
        return Generate(diameter, diameter, (x, y) =>
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            return colour with { W = colour.W * coverage };
        });
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static UiSprite VerticalGradient(int height, Vector4 top, Vector4 bottom) =>
        Generate(1, height, (_, y) => Vector4.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1)));
}
