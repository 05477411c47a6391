using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

/// <summary>GPU copies of <see cref="UiSprite"/>s, uploaded when first drawn or after the sprite changed.</summary>
internal sealed unsafe class SpriteTextureCache : IDisposable
{
    // Sprites not drawn for this many frames give their texture back.
    private const long IdleFrames = 600;

    private readonly Dictionary<UiSprite, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiSprite> _idle = new();
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public long LastUsed;
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _idle.Clear();
        foreach (var (sprite, entry) in _textures)
            if (_frame - entry.LastUsed > IdleFrames) _idle.Add(sprite);
        foreach (var sprite in _idle)
        {
            Raylib.UnloadTexture(_textures[sprite].Texture);
            _textures.Remove(sprite);
        }
    }

    public Texture2D Get(UiSprite sprite)
    {
        if (!_textures.TryGetValue(sprite, out var entry))
        {
            entry = new Entry { Texture = Upload(sprite), Version = sprite.Version, Smooth = sprite.Smooth };
            ApplyFilter(entry);
            _textures[sprite] = entry;
        }
        else if (entry.Version != sprite.Version)
        {
            fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(entry.Texture, p);
            entry.Version = sprite.Version;
        }
        if (entry.Smooth != sprite.Smooth)
        {
            entry.Smooth = sprite.Smooth;
            ApplyFilter(entry);
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    private static void ApplyFilter(Entry e)
    {
        Raylib.SetTextureFilter(e.Texture, e.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // A sprite is drawn once inside its rectangle, never tiled: wrapping would blend the far edge's
        // texels into each edge under smooth sampling (a dark seam down a fading band).
        Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
    }

    private static Texture2D Upload(UiSprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.Texture);
        _textures.Clear();
    }
}
