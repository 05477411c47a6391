using System.Numerics;
using Quarry.Engine.Rendering;

namespace Quarry.Content.Guns;

/// <summary>
/// The materials every gun is made of. A material's own colour stays white and its base colour
/// ("_BaseColor") goes into the vertex colours, so the weapon's shading can write "_Color" (white in
/// the light, a shade colour in shadow) without losing the wood or the steel. One palette per model,
/// so one gun's shading leaves the others alone. The weapon view is never fogged.
/// </summary>
public sealed class GunPalette
{
    /// <summary>The colour a part made of a material is drawn with, carried in its vertices.</summary>
    public const string BaseColorName = "_BaseColor";

    public required Material Walnut { get; init; }
    public required Material LightWood { get; init; }
    public required Material BluedSteel { get; init; }
    public required Material DarkSteel { get; init; }
    public required Material BrightSteel { get; init; }
    public required Material Polymer { get; init; }
    public required Material Leather { get; init; }
    public required Material Brass { get; init; }
    public required Material ShellRed { get; init; }
    public required Material Lens { get; init; }
    public required Material Skin { get; init; }
    public required Material Sleeve { get; init; }
    public required Material Cuff { get; init; }
    public required Material String { get; init; }
    public required Material Fletching { get; init; }
    public required Material Camo { get; init; }

    /// <param name="fogged">false for the first-person view (drawn over the world), true for a model in the world.</param>
    public static GunPalette Create(bool fogged = false)
    {
        // Textures are made per palette: a GPU copy belongs to one window's context.
        var grain = WoodGrain();
        var weave = Weave();
        Material M(string name, float r, float g, float b, float specular = 0f, float shininess = 32f, Texture? tex = null)
        {
            var m = new Material(name) { Specular = specular, Shininess = shininess, Texture = tex, Fogged = fogged };
            m.SetColor(BaseColorName, new Vector4(r, g, b, 1f));
            return m;
        }
        return new GunPalette
        {
            Walnut = M("walnut", 0.4f, 0.22f, 0.12f, 0.25f, 18f, grain),
            LightWood = M("maple", 0.78f, 0.56f, 0.34f, 0.2f, 16f, grain),
            BluedSteel = M("blued steel", 0.2f, 0.22f, 0.26f, 0.75f, 40f),
            DarkSteel = M("dark steel", 0.12f, 0.12f, 0.13f, 0.45f, 24f),
            BrightSteel = M("bright steel", 0.62f, 0.64f, 0.66f, 0.9f, 56f),
            Polymer = M("polymer", 0.2f, 0.21f, 0.19f, 0.12f, 10f),
            Leather = M("leather", 0.4f, 0.24f, 0.13f, 0.1f, 8f, weave),
            Brass = M("brass", 0.8f, 0.6f, 0.26f, 0.85f, 48f),
            ShellRed = M("shell hull", 0.62f, 0.12f, 0.1f, 0.3f, 20f),
            Lens = M("lens", 0.1f, 0.16f, 0.22f, 1f, 90f),
            Skin = M("skin", 0.86f, 0.64f, 0.5f, 0.08f, 10f),
            Sleeve = M("sleeve", 0.36f, 0.38f, 0.25f, 0f, 8f, weave),
            Cuff = M("cuff", 0.26f, 0.27f, 0.18f, 0f, 8f, weave),
            String = M("bowstring", 0.85f, 0.82f, 0.72f, 0.1f),
            Fletching = M("fletching", 0.86f, 0.42f, 0.12f, 0.05f),
            Camo = M("camo", 0.37f, 0.35f, 0.25f, 0.15f, 12f, CamoTexture()),
        };
    }

    /// <summary>Every material of the palette, for shading and tests.</summary>
    public IEnumerable<Material> All => new[]
    {
        Walnut, LightWood, BluedSteel, DarkSteel, BrightSteel, Polymer, Leather, Brass, ShellRed, Lens, Skin, Sleeve, Cuff, String, Fletching, Camo,
    };

    // Streaks along the length of the part (texture u), wavering a little: enough to read as wood.
    private static Texture WoodGrain()
    {
        const int w = 128, h = 64;
        var t = new Texture("wood grain", w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)w * MathF.PI * 2f;
                var v = y / (float)h;
                var wave = v * 22f + 0.9f * MathF.Sin(u * 1f + v * 3f) + 0.35f * MathF.Sin(u * 3f + 1.7f);
                var ring = 0.5f + 0.5f * MathF.Sin(wave * MathF.PI);
                ring = MathF.Pow(ring, 3f);
                var fleck = Hash(x, y) * 0.08f;
                var l = 0.86f + 0.14f * (1f - ring) - fleck;
                t[x, y] = Color32.FromVector(new Vector4(l, l * 0.97f, l * 0.94f, 1f));
            }
        }
        return t;
    }

    // A fine cross weave for cloth and leather: breaks up the flat colour without drawing attention.
    private static Texture Weave()
    {
        const int s = 32;
        var t = new Texture("weave", s, s);
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var l = 0.88f + 0.07f * (((x / 2 + y / 2) & 1) == 0 ? 1f : -1f) + 0.05f * (Hash(x, y) - 0.5f);
                t[x, y] = Color32.FromVector(new Vector4(l, l, l, 1f));
            }
        }
        return t;
    }

    // Soft blotches of bark and leaf tones for the bow's limbs.
    private static Texture CamoTexture()
    {
        const int s = 64;
        var t = new Texture("camo", s, s);
        var tones = new[] { new Vector3(1.0f, 1.0f, 1.0f), new Vector3(0.62f, 0.58f, 0.5f), new Vector3(0.8f, 0.9f, 0.7f), new Vector3(1.25f, 1.15f, 0.95f) };
        for (var y = 0; y < s; y++)
        {
            for (var x = 0; x < s; x++)
            {
                var a = MathF.Sin(x * 0.21f + MathF.Sin(y * 0.17f) * 2f) + MathF.Sin(y * 0.26f + MathF.Sin(x * 0.13f) * 1.5f);
                var k = Math.Clamp((int)((a + 2f) / 4f * tones.Length), 0, tones.Length - 1);
                var c = tones[k] * 0.8f;
                t[x, y] = Color32.FromVector(new Vector4(c, 1f));
            }
        }
        return t;
    }

    private static float Hash(int x, int y)
    {
        var n = (uint)(x * 374761393 + y * 668265263);
        n = (n ^ (n >> 13)) * 1274126177u;
        return ((n ^ (n >> 16)) & 0xffff) / 65535f;
    }
}
