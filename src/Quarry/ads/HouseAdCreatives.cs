/*
 * Supplies the content of the house network's ads: wording, colours and a drawn picture for each
 * of four creatives. Attach installs an instance as the network's creative source; from then on a
 * request for a creative picks the next index from that format's counter and Make builds the
 * matching one. Each call builds a new AdCreative, but the picture inside it comes from a field
 * filled the first time that creative is made. Only the next-level creative depends on game state,
 * which it reads from the store; the others are fixed. Counters and pictures belong to the
 * instance, so they last as long as it does.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Ads;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Ads;

/// <summary>
/// What the house ads advertise: a rifle in the shop, the hunting grounds, and the next level. Each ad
/// that loads takes the next creative in turn (one turn per format), so the same ad rarely shows twice in
/// a row. The next level's ad reads the saved level when it loads. Pictures are painted once, on first use.
/// </summary>
public sealed class HouseAdCreatives : IAdCreativeSource
{
    /// <summary>
    /// Indexed by the numeric value of AdFormat, so there must be one entry per format that can be
    /// requested.
    /// </summary>
    private readonly Runtime _runtime;
    // Each format starts its turn at a different ad, so the banner, the interstitial and the video differ.
    private readonly int[] _turn = [0, 1, 2];
    /// <summary>
    /// Null until the creative that uses it is first made; later creatives of that kind share the
    /// same sprite object.
    /// </summary>
    private UiSprite? _rifle, _ridge, _meadow, _scope;

    public HouseAdCreatives(Runtime runtime) => _runtime = runtime;

    /// <summary>Hands the game's creatives to the house network, when that is the network in use.</summary>
    public static void Attach(Runtime runtime)
    {
        // A second call installs a new source, which restarts the turns and paints the pictures
        // again.
        if (runtime.HouseAds is { } house) house.Creatives = new HouseAdCreatives(runtime);
    }

    /// <summary>
    /// Must match the arms of the switch in Make: raised without a new arm, the extra index falls
    /// to the default and the meadow comes up twice per round.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// Ad units of one format share a turn, because the format alone picks the counter. A format
    /// whose value is outside 0 to 2 throws.
    /// </summary>
    public AdCreative Creative(AdFormat format, string adUnitId)
    {
        var slot = (int)format;
        // The counter itself keeps growing and is wrapped only here. Slot 1 starts at 1, so it
        // gives the rifle, the ridge, the meadow, then 4 % 4 = 0, the next level.
        var index = _turn[slot] % Count;
        _turn[slot]++;
        return Make(index);
    }

    /// <summary>Creative number <paramref name="index"/> of <see cref="Count"/>, in turn order.</summary>
    public AdCreative Make(int index) => (index % Count) switch
    {
        0 => NextLevel(),
        1 => ShopRifle(),
        2 => AmberRidge(),
        _ => PineMeadow(),
    };

    /// <summary>
    /// The only creative that sets a reward label; the others leave it at its default.
    /// </summary>
    private AdCreative ShopRifle() => new()
    {
        Title = "The Longshot rifle",
        Text = "A steadier aim and a longer reach. Trade your coins for it in the gun shop.",
        CallToAction = "Visit the shop",
        Sponsor = "Quarry gun shop",
        RewardLabel = "reward",
        Colors = new AdColorScheme
        {
            Background = Rgb(0.11f, 0.075f, 0.05f),
            Surface = Rgb(0.2f, 0.13f, 0.08f),
            Accent = Rgb(0.96f, 0.67f, 0.26f),
            AccentText = Rgb(0.16f, 0.09f, 0.03f),
            Title = Rgb(0.99f, 0.95f, 0.87f),
            Text = Rgb(0.86f, 0.78f, 0.66f),
        },
        Picture = _rifle ??= HouseAdArt.Rifle(new Vector3(0.62f, 0.4f, 0.2f), new Vector3(0.3f, 0.19f, 0.1f)),
    };

    /// <summary>
    /// The look on the right of ??= is evaluated only while the field is null, so the landscape is
    /// described and painted once per instance.
    /// </summary>
    private AdCreative AmberRidge() => new()
    {
        Title = "Dry Savanna at dusk",
        Text = "Golden grass, long shadows and a buck on the skyline. Your next hunt may lead you there.",
        CallToAction = "Hunt now",
        Sponsor = "Quarry",
        Colors = new AdColorScheme
        {
            Background = Rgb(0.07f, 0.07f, 0.12f),
            Surface = Rgb(0.16f, 0.13f, 0.2f),
            Accent = Rgb(0.99f, 0.58f, 0.33f),
            AccentText = Rgb(0.18f, 0.07f, 0.02f),
            Title = Rgb(1f, 0.95f, 0.9f),
            Text = Rgb(0.84f, 0.8f, 0.86f),
        },
        Picture = _ridge ??= HouseAdArt.Landscape(new HouseAdArt.LandscapeLook
        {
            Zenith = new Vector3(0.16f, 0.17f, 0.36f),
            Horizon = new Vector3(0.98f, 0.62f, 0.38f),
            Sun = new Vector3(1f, 0.86f, 0.6f),
            SunAt = new Vector2(0.66f, 0.5f),
            SunRadius = 17f,
            FarRidge = new Vector3(0.52f, 0.34f, 0.42f),
            NearRidge = new Vector3(0.11f, 0.08f, 0.12f),
            Trees = new Vector3(0.05f, 0.04f, 0.07f),
            Deer = true,
            Haze = 0.6f,
            Seed = 3,
        }),
    };

    private AdCreative PineMeadow() => new()
    {
        Title = "Morning in the Pine Forest",
        Text = "Tall pines, a still lake and a herd that keeps watch. Move slowly and stay downwind.",
        CallToAction = "Hunt now",
        Sponsor = "Quarry",
        Colors = new AdColorScheme
        {
            Background = Rgb(0.045f, 0.1f, 0.075f),
            Surface = Rgb(0.1f, 0.18f, 0.13f),
            Accent = Rgb(0.58f, 0.86f, 0.42f),
            AccentText = Rgb(0.05f, 0.14f, 0.05f),
            Title = Rgb(0.95f, 0.99f, 0.93f),
            Text = Rgb(0.76f, 0.86f, 0.78f),
        },
        Picture = _meadow ??= HouseAdArt.Landscape(new HouseAdArt.LandscapeLook
        {
            Zenith = new Vector3(0.33f, 0.56f, 0.84f),
            Horizon = new Vector3(0.86f, 0.92f, 0.9f),
            Sun = new Vector3(1f, 0.98f, 0.88f),
            SunAt = new Vector2(0.24f, 0.26f),
            SunRadius = 13f,
            FarRidge = new Vector3(0.42f, 0.56f, 0.6f),
            NearRidge = new Vector3(0.12f, 0.28f, 0.15f),
            Trees = new Vector3(0.05f, 0.16f, 0.08f),
            Lake = true,
            Haze = 0.5f,
            Seed = 7,
        }),
    };

    /// <summary>
    /// The text is rebuilt on every call because the level can change between ads, while the
    /// picture does not depend on the level and is reused.
    /// </summary>
    private AdCreative NextLevel()
    {
        // The store holds a zero-based level, and a missing or negative value counts as 0. A
        // stored 0 gives "Level 1" and "1 animal"; a stored 3 gives "Level 4" and "4 animals".
        var level = Math.Max(0, _runtime.Store.GetInt(ProgressKeys.Level, 0)) + 1;
        var n = level.ToString(CultureInfo.InvariantCulture);
        // The animal count is taken to equal the level number and the 50 coins are plain text, so
        // a change to either game rule has to be repeated here.
        return new AdCreative
        {
            Title = "Level " + n + " is waiting",
            Text = (level == 1 ? "Bring down 1 animal" : "Bring down " + n + " animals") + " to clear it. Every kill pays 50 coins.",
            CallToAction = "Play level " + n,
            Sponsor = "Quarry",
            Colors = new AdColorScheme
            {
                Background = Rgb(0.07f, 0.08f, 0.09f),
                Surface = Rgb(0.14f, 0.16f, 0.17f),
                Accent = Rgb(0.95f, 0.38f, 0.27f),
                AccentText = Rgb(1f, 0.96f, 0.93f),
                Title = Rgb(0.98f, 0.97f, 0.95f),
                Text = Rgb(0.78f, 0.8f, 0.8f),
            },
            Picture = _scope ??= HouseAdArt.Reticle(new HouseAdArt.LandscapeLook
            {
                Zenith = new Vector3(0.5f, 0.6f, 0.62f),
                Horizon = new Vector3(0.82f, 0.84f, 0.8f),
                Sun = new Vector3(0.95f, 0.95f, 0.9f),
                SunAt = new Vector2(0.2f, 0.3f),
                SunRadius = 9f,
                FarRidge = new Vector3(0.55f, 0.62f, 0.6f),
                NearRidge = new Vector3(0.2f, 0.27f, 0.22f),
                Trees = new Vector3(0.1f, 0.16f, 0.12f),
                Deer = true,
                DeerX = 0.6f,
                DeerScale = 1.5f,
                Haze = 0.7f,
                Seed = 5,
            }, new Vector3(0.98f, 0.3f, 0.22f)),
        };
    }

    /// <summary>
    /// Channels are fractions from 0 to 1, and alpha is fixed at 1 so scheme colours are opaque.
    /// </summary>
    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);
}
