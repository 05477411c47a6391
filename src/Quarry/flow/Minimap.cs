using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Terrain;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The minimap: a top-down picture of the live environment, drawn once from its ground's heights, paint
/// and water, with the player's position and heading and, when asked, the animals the player has spotted.
/// North (−Z) is up. The map is redrawn only when another environment goes live.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>Environment roots and their grounds, same indexing; the one whose root is live is drawn.</summary>
    public List<SceneObject> Environments = new();
    public List<Ground> Grounds = new();

    /// <summary>Whose position and heading the marker shows (the player's view).</summary>
    public Transform? Player;

    public UiImage? MapImage;
    public UiRect? Marker;
    public UiImage? MarkerImage;

    /// <summary>Shows the environment's name under the map.</summary>
    public UiText? Title;

    /// <summary>Animals the player has seen; shown as dots while <see cref="ShowSpotted"/> is on.</summary>
    public List<Transform> Spotted = new();
    public bool ShowSpotted = true;
    public List<UiRect> SpotDots = new();

    public int Resolution = 160;
    public Vector3 WaterColor = new(0.2f, 0.38f, 0.52f);

    /// <summary>Metres between contour lines.</summary>
    public float ContourStep = 4f;

    public const int Headings = 32;

    private UiSprite? _sprite;
    private int _shown = -1;
    private Ground? _ground;
    private int _heading = -1;

    /// <summary>Index of the environment shown, or -1.</summary>
    public int ShownEnvironment => _shown;

    /// <summary>The picture as last drawn (null before the first environment).</summary>
    public UiSprite? Picture => _sprite;

    protected override void OnEnabled() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        var live = -1;
        for (var i = 0; i < Environments.Count && i < Grounds.Count; i++)
            if (Environments[i].Alive() && Environments[i].ActiveInHierarchy) { live = i; break; }
        if (live != _shown)
        {
            _shown = live;
            _ground = live >= 0 ? Grounds[live] : null;
            if (_ground is not null) Draw(_ground, Environments[live]);
            if (MapImage.Alive()) MapImage!.Sprite = _ground is null ? null : _sprite;
            if (Title.Alive()) Title!.Text = live >= 0 ? Environments[live].Name : "";
        }
        PlaceMarkers();
    }

    private void PlaceMarkers()
    {
        var ground = _ground;
        if (ground is null) return;
        if (Player is not null && !Player.Owner.IsDestroyed && Marker.Alive())
        {
            var p = Player.Position;
            Pin(Marker!, MapPoint(ground, p));
            var f = Player.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f && MarkerImage.Alive())
            {
                // On the map +X is right and +Z is down, so a heading of 0 points up (north, −Z).
                var angle = MathF.Atan2(f.X, -f.Z);
                var step = (int)MathF.Round(angle / MathF.Tau * Headings);
                var heading = ((step % Headings) + Headings) % Headings;
                if (heading != _heading)
                {
                    _heading = heading;
                    MarkerImage!.Sprite = MinimapSprites.Arrow(heading);
                }
            }
        }
        for (var i = 0; i < SpotDots.Count; i++)
        {
            var dot = SpotDots[i];
            if (!dot.Alive()) continue;
            var show = ShowSpotted && i < Spotted.Count && Spotted[i] is { } t && !t.Owner.IsDestroyed && t.Owner.ActiveInHierarchy;
            if (show) Pin(dot, MapPoint(ground, Spotted[i].Position));
            if (dot.Owner.ActiveSelf != show) dot.Owner.SetActive(show);
        }
    }

    /// <summary>Where a world point falls on the map, as fractions of its width and height (0,0 top-left).</summary>
    public static Vector2 MapPoint(Ground ground, Vector3 world)
    {
        var u = (world.X - ground.Origin.X) / MathF.Max(ground.Width, 1e-3f);
        var v = (world.Z - ground.Origin.Z) / MathF.Max(ground.Depth, 1e-3f);
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    private static void Pin(UiRect rect, Vector2 at)
    {
        var size = rect.SizeDelta;
        rect.AnchorMin = rect.AnchorMax = at;
        rect.OffsetMin = -size * 0.5f;
        rect.OffsetMax = size * 0.5f;
    }

    private readonly List<InstancedMeshRenderer> _scatter = new();

    private void Draw(Ground ground, SceneObject environment)
    {
        var n = Math.Clamp(Resolution, 16, 1024);
        if (_sprite is null || _sprite.Width != n) _sprite = new UiSprite(n, n);
        var palette = ground.Object.Get<TerrainRenderer>()?.Palette ?? new TerrainPalette();
        var drawn = ground.Drawn;
        var water = ground.Walkable.WaterMask;
        var light = Vector3.Normalize(new Vector3(-0.6f, 1f, -0.5f));
        var step = MathF.Max(ContourStep, 0.5f);
        Span<float> weights = stackalloc float[16];
        for (var py = 0; py < n; py++)
        {
            var z = ground.Origin.Z + (py + 0.5f) / n * ground.Depth;
            for (var px = 0; px < n; px++)
            {
                var x = ground.Origin.X + (px + 0.5f) / n * ground.Width;
                var h = drawn.HeightAt(x, z);
                var normal = drawn.NormalAt(x, z);
                Vector3 colour;
                if (IsWater(drawn, water, x, z))
                {
                    colour = WaterColor;
                }
                else
                {
                    var surface = ground.SurfaceAt(x, z);
                    var count = surface.IsPainted ? Math.Min(surface.GetWeights(weights), weights.Length) : 0;
                    var c = palette.ColorAt(new Vector3(x, h, z), normal, weights[..count]).ToVector();
                    colour = new Vector3(c.X, c.Y, c.Z);
                    // Light from the north-west, as maps are shaded, so hills read at a glance.
                    var shade = Math.Clamp(Vector3.Dot(normal, light), 0f, 1f);
                    colour *= 0.55f + 0.6f * shade;
                    // Contour lines where a neighbouring pixel is in another height band.
                    var east = drawn.HeightAt(x + ground.Width / n, z);
                    var south = drawn.HeightAt(x, z + ground.Depth / n);
                    var band = MathF.Floor(h / step);
                    if (MathF.Floor(east / step) != band || MathF.Floor(south / step) != band) colour *= 0.82f;
                }
                var edge = Math.Min(Math.Min(px, py), Math.Min(n - 1 - px, n - 1 - py));
                if (edge < 2) colour *= 0.6f;
                _sprite.SetPixel(px, py, new Vector4(colour, 1f));
            }
        }
        // Trees and rocks as darker specks, so woods and clearings read on the map. A speck darkens the
        // land's own colour, never a speck already there: in thick woods the land still shows through.
        if (_land.Length != n * n) _land = new Vector4[n * n];
        for (var py = 0; py < n; py++)
            for (var px = 0; px < n; px++)
                _land[py * n + px] = _sprite.GetPixel(px, py);
        _scatter.Clear();
        environment.GetAllInChildren(_scatter, includeInactive: true);
        foreach (var renderer in _scatter)
            for (var i = 0; i < renderer.InstanceCount; i++)
            {
                var at = renderer.Transform.TransformPoint(renderer.GetInstance(i).Translation);
                var uv = MapPoint(ground, at);
                Speck(_sprite, _land, (int)(uv.X * n), (int)(uv.Y * n));
            }
        _scatter.Clear();
        _sprite.MarkChanged();
    }

    private Vector4[] _land = [];

    private static void Speck(UiSprite sprite, Vector4[] land, int cx, int cy)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, y = cy + dy;
                if ((uint)x >= (uint)sprite.Width || (uint)y >= (uint)sprite.Height) continue;
                var k = dx == 0 && dy == 0 ? 0.5f : (dx == 0 || dy == 0 ? 0.72f : 0.86f);
                var c = land[y * sprite.Width + x];
                var specked = new Vector4(c.X * k, c.Y * k * 1.04f, c.Z * k, c.W);
                var now = sprite.GetPixel(x, y);
                if (specked.X + specked.Y + specked.Z < now.X + now.Y + now.Z) sprite.SetPixel(x, y, specked);
            }
    }

    private static bool IsWater(Heightfield drawn, bool[]? water, float x, float z)
    {
        if (water is null || water.Length != drawn.Heights.Length) return false;
        var ix = Math.Clamp((int)MathF.Round((x - drawn.Origin.X) / drawn.Spacing), 0, drawn.SamplesX - 1);
        var iz = Math.Clamp((int)MathF.Round((z - drawn.Origin.Z) / drawn.Spacing), 0, drawn.SamplesZ - 1);
        return water[iz * drawn.SamplesX + ix];
    }
}
