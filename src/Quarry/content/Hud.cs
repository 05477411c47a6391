using System.Numerics;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Engine.UI.Text;
using Quarry.Flow;
using Quarry.Weapons;
using Quarry.Player;

namespace Quarry.Content;

/// <summary>
/// The in-level HUD as prefab functions: the in-play controls (health, kills, ammunition, pause and
/// pick-up buttons, the readouts), the in-play overlay (sight and key hints), the minimap, the pain
/// flash and the fade from black.
/// </summary>
public static class Hud
{
    private static readonly Vector4 CardColor = new(0.06f, 0.08f, 0.07f, 0.62f);
    private static readonly Vector4 ShadowText = new(0f, 0f, 0f, 0.7f);
    private static readonly Vector2 ShadowOffset = new(2f, 2f);

    public sealed class HudParts
    {
        public required SceneObject Panel;
        public required UiSlider PlayerHealth;
        public required UiText Enemytextfield;
        public required SceneObject Pickupbutton;
        public required HealthText Health, HealthShadow;
        public required AmmoText Ammo, AmmoShadow;
        public required HungerText Hunger, HungerShadow;
        public required ThirstText Thirst, ThirstShadow;
        public required WaveText Wave, WaveShadow;
        public required WarmupText Warmup, WarmupShadow;
        public required HelpText Help;
    }

    public sealed class MapParts
    {
        public required SceneObject Map;
        public required Minimap Minimap;
        public required SceneObject Mapmovepos;
        public required SceneObject Mapmovepos1;
    }

    /// <summary>Panel 1: what the player sees while hunting. Not modal: the pointer stays with mouse look.</summary>
    public static HudParts InPlay(Runtime rt, SceneObject canvas, GameController level, FPSPlayer player)
    {
        var panel = rt.Create("HUD Panel", canvas);
        panel.Add<UiRect>().Fill();
        panel.Add<UiPanel>(p => p.Modal = false);

        // Health, top left.
        var vitals = Box(rt, "Vitals", panel, new Vector2(0, 0), new Vector2(340, 78), new Vector2(24, 20));
        var (health, healthShadow) = Readout<HealthText>(rt, "Health Text", vitals, new Vector2(0, 0), new Vector2(300, 28), new Vector2(20, 10), 20, UiHorizontalAlign.Left);
        // A blow that takes the hunter below nothing reads as nothing left, not as a negative number.
        health.showNegativeHP = healthShadow.showNegativeHP = false;
        var bar = rt.Create("Health Bar", vitals);
        bar.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(300, 18), new Vector2(20, 44));
        var slider = bar.Add<UiSlider>(s =>
        {
            s.Value = 1f;
            s.CornerRadius = 9;
            s.Padding = 3;
            s.BackgroundColor = new Vector4(0, 0, 0, 0.55f);
            s.FillColor = new Vector4(0.5f, 0.82f, 0.36f, 1f);
        });
        // The player's vitals switch these on when hunger and thirst are in play.
        var (hunger, hungerShadow) = Readout<HungerText>(rt, "Hunger Text", panel, new Vector2(0, 0), new Vector2(300, 26), new Vector2(44, 104), 18, UiHorizontalAlign.Left);
        var (thirst, thirstShadow) = Readout<ThirstText>(rt, "Thirst Text", panel, new Vector2(0, 0), new Vector2(300, 26), new Vector2(44, 130), 18, UiHorizontalAlign.Left);
        foreach (var c in new Component[] { hunger, hungerShadow, thirst, thirstShadow }) c.Owner.SetActive(false);

        // The help hint and, later, the controls list, under the vitals.
        var helpObj = rt.Create("Help Text", panel);
        helpObj.Add<UiRect>().Place(new Vector2(0, 0), new Vector2(460, 560), new Vector2(24, 112));
        helpObj.Add<UiText>(t =>
        {
            t.Size = 18;
            t.Shadow = true;
            t.ShadowColor = ShadowText;
            t.VerticalAlign = UiVerticalAlign.Top;
            t.LineSpacing = 1.05f;
        });
        var help = helpObj.Add<HelpText>(h => h.textColor = new Vector4(0.96f, 0.94f, 0.88f, 0.9f));

        // Kills against the target, top centre.
        var kills = Box(rt, "Kills", panel, new Vector2(0.5f, 0), new Vector2(220, 82), new Vector2(0, 20));
        var caption = UiKit.Label(rt, "Caption", kills, "KILLS", new Vector2(0.5f, 0), new Vector2(200, 22), fontSize: 16, bold: true, offset: new Vector2(0, 10));
        caption.Color = LevelPanels.Amber;
        var counter = UiKit.Label(rt, "Kill Counter", kills, " 0 / 1", new Vector2(0.5f, 0), new Vector2(200, 44), fontSize: 36, bold: true, offset: new Vector2(0, 30));

        // Wave readouts of the wave mode, under the kills; shown only in that mode.
        var (wave, waveShadow) = Readout<WaveText>(rt, "Wave Text", panel, new Vector2(0.5f, 0), new Vector2(420, 30), new Vector2(0, 120), 22, UiHorizontalAlign.Center);
        var (warmup, warmupShadow) = Readout<WarmupText>(rt, "Warmup Text", panel, new Vector2(0.5f, 0), new Vector2(420, 30), new Vector2(0, 150), 22, UiHorizontalAlign.Center);
        foreach (var c in new Component[] { wave, waveShadow, warmup, warmupShadow }) c.Owner.SetActive(false);

        // Ammunition, bottom right.
        var ammoBox = Box(rt, "Ammunition", panel, new Vector2(1, 1), new Vector2(220, 82), new Vector2(-24, -24));
        var ammoCaption = UiKit.Label(rt, "Caption", ammoBox, "AMMO", new Vector2(0.5f, 0), new Vector2(200, 22), fontSize: 16, bold: true, offset: new Vector2(0, 10));
        ammoCaption.Color = LevelPanels.Amber;
        var (ammo, ammoShadow) = Readout<AmmoText>(rt, "Ammo Text", ammoBox, new Vector2(0.5f, 0), new Vector2(200, 44), new Vector2(0, 30), 34, UiHorizontalAlign.Center, bold: true);

        // Pause, left of the minimap; the pause key does the same.
        var pause = LevelPanels.Button(rt, "Pause Button", panel, "II", new Vector2(1, 0), new Vector2(-24 - MapSize.X - 14, 20), level,
            nameof(GameController.Pause), primary: false, size: new Vector2(60, 60));
        if (pause.Owner.Get<UiImage>() is { } pauseImage) pauseImage.Color = new Vector4(0.1f, 0.12f, 0.11f, 0.7f);

        // Pick up, shown by the player's reticle when something usable is in reach.
        var pick = LevelPanels.Button(rt, "Pick Up Button", panel, "Pick Up", new Vector2(0.5f, 1), new Vector2(0, -150), player,
            nameof(FPSPlayer.pickup), primary: true, size: new Vector2(220, 56));
        pick.Owner.SetActive(false);

        panel.SetActive(false);
        return new HudParts
        {
            Panel = panel, PlayerHealth = slider, Enemytextfield = counter, Pickupbutton = pick.Owner,
            Health = health, HealthShadow = healthShadow, Ammo = ammo, AmmoShadow = ammoShadow,
            Hunger = hunger, HungerShadow = hungerShadow, Thirst = thirst, ThirstShadow = thirstShadow,
            Wave = wave, WaveShadow = waveShadow, Warmup = warmup, WarmupShadow = warmupShadow, Help = help,
        };
    }

    /// <summary>The grenades left, in a card to the left of the ammunition (bottom right of <paramref name="panel"/>).</summary>
    public static GrenadeText Grenades(Runtime rt, SceneObject panel, PlayerWeapons? inventory)
    {
        var box = Box(rt, "Grenades", panel, new Vector2(1, 1), new Vector2(150, 82), new Vector2(-24 - 220 - 12, -24));
        var caption = UiKit.Label(rt, "Caption", box, "GRENADES", new Vector2(0.5f, 0), new Vector2(140, 22), fontSize: 16, bold: true, offset: new Vector2(0, 10));
        caption.Color = LevelPanels.Amber;
        UiText Count(string name, Vector2 offset, Vector4 colour)
        {
            var o = rt.Create(name, box);
            o.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(140, 44), offset);
            return o.Add<UiText>(t =>
            {
                t.Size = 34;
                t.Style = UiFontStyle.Bold;
                t.HorizontalAlign = UiHorizontalAlign.Center;
                t.VerticalAlign = UiVerticalAlign.Middle;
                t.Wrap = false;
                t.Color = colour;
            });
        }
        var shadow = Count("Grenade Count Shadow", new Vector2(0, 30) + ShadowOffset, ShadowText);
        var text = Count("Grenade Count", new Vector2(0, 30), UiKit.TextColor);
        return box.Add<GrenadeText>(g => { g.PlayerWeaponsComponent = inventory; g.text = text; g.shadow = shadow; });
    }

    /// <summary>Panel 7: the sight in the middle of the screen and the keys that matter, while hunting.</summary>
    public static SceneObject Overlay(Runtime rt, SceneObject canvas)
    {
        var panel = rt.Create("In-Play Overlay", canvas);
        panel.Add<UiRect>().Fill();
        panel.Add<UiPanel>(p => p.Modal = false);
        var sight = rt.Create("Sight", panel);
        sight.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        var tick = new Vector4(1f, 1f, 1f, 0.85f);
        foreach (var (size, offset) in new[]
                 {
                     (new Vector2(2, 9), new Vector2(0, -11)), (new Vector2(2, 9), new Vector2(0, 11)),
                     (new Vector2(9, 2), new Vector2(-11, 0)), (new Vector2(9, 2), new Vector2(11, 0)),
                     (new Vector2(3, 3), Vector2.Zero),
                 })
        {
            var shade = rt.Create("Tick Shadow", sight);
            shade.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), size + new Vector2(2, 2), offset);
            shade.Add<UiImage>(i => i.Color = new Vector4(0, 0, 0, 0.45f));
            var t = rt.Create("Tick", sight);
            t.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), size, offset);
            t.Add<UiImage>(i => i.Color = tick);
        }
        var hints = Box(rt, "Key Hints", panel, new Vector2(0.5f, 1), new Vector2(520, 38), new Vector2(0, -22));
        var text = UiKit.Label(rt, "Text", hints, "WASD  move     Mouse  look     Esc  pause", new Vector2(0.5f, 0.5f), new Vector2(500, 30), fontSize: 17);
        text.Color = new Vector4(0.9f, 0.88f, 0.82f, 0.9f);
        panel.SetActive(false);
        return panel;
    }

    public static readonly Vector2 MapSize = new(236, 268);

    /// <summary>
    /// The minimap in its frame at the top right, on a canvas of its own above the screens, so it stays in
    /// view beside the pause card. The two markers are where it sits in play and while paused.
    /// </summary>
    public static MapParts Map(Runtime rt, SceneObject canvas, IReadOnlyList<EnvironmentSite> sites, Transform player)
    {
        var playSpot = rt.Create("Map Play Spot", canvas);
        playSpot.Add<UiRect>().Place(new Vector2(1, 0), MapSize, new Vector2(-24, 20));
        // Beside the pause card: its right edge a little left of the card, vertically centred.
        var pauseSpot = rt.Create("Map Pause Spot", canvas);
        pauseSpot.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), MapSize, new Vector2(-46, -MapSize.Y / 2), pivot: new Vector2(1, 0));

        var map = rt.Create("Map", canvas);
        map.Add<UiRect>().Place(new Vector2(1, 0), MapSize, new Vector2(-24, 20));
        map.Add<UiImage>(i => { i.Color = new Vector4(0.05f, 0.06f, 0.05f, 0.82f); i.CornerRadius = 14; });
        var picture = rt.Create("Map Image", map);
        picture.Add<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(MapSize.X - 16, MapSize.X - 16), new Vector2(0, 8));
        var image = picture.Add<UiImage>(i => i.PreserveAspect = false);

        var dots = new List<UiRect>();
        for (var i = 0; i < 12; i++)
        {
            var dot = rt.Create("Spotted " + i, picture);
            dots.Add(dot.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10)));
            dot.Add<UiImage>(d => d.Sprite = MinimapSprites.Dot);
            dot.SetActive(false);
        }
        var marker = rt.Create("Player Marker", picture);
        var markerRect = marker.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(22, 22));
        var markerImage = marker.Add<UiImage>(m => m.Sprite = MinimapSprites.Arrow(0));

        var title = UiKit.Label(rt, "Map Title", map, "", new Vector2(0.5f, 1), new Vector2(MapSize.X - 16, 28), fontSize: 16, bold: true, offset: new Vector2(0, -4));
        title.Color = new Vector4(0.92f, 0.9f, 0.84f, 1f);

        var minimap = map.Add<Minimap>(m =>
        {
            m.Player = player;
            m.MapImage = image;
            m.Marker = markerRect;
            m.MarkerImage = markerImage;
            m.SpotDots = dots;
            m.Title = title;
            foreach (var site in sites)
            {
                m.Environments.Add(site.Root);
                m.Grounds.Add(site.Ground);
            }
        });
        map.SetActive(false);
        return new MapParts { Map = map, Minimap = minimap, Mapmovepos = playSpot, Mapmovepos1 = pauseSpot };
    }

    /// <summary>The red flash when the player is hurt, over everything but the fade.</summary>
    public static PainFade PainFlash(Runtime rt, SceneObject canvas)
    {
        var o = rt.Create("Pain Flash", canvas);
        o.Add<UiRect>().Fill();
        o.Add<UiImage>(i => i.Color = new Vector4(0.7f, 0.05f, 0.02f, 0f));
        return o.Add<PainFade>();
    }

    /// <summary>The fade from and to black; its component stays on the canvas so switching the fade off does not stop it.</summary>
    public static LevelLoadFade LoadFade(Runtime rt, SceneObject canvas)
    {
        var o = rt.Create("Level Fade", canvas);
        o.Add<UiRect>().Fill();
        var image = o.Add<UiImage>(i => i.Color = new Vector4(0, 0, 0, 1f));
        o.SetActive(false);
        return canvas.Add<LevelLoadFade>(f => { f.LevelLoadFadeobj = o; f.fadeImage = image; });
    }

    // A translucent rounded box to group a readout.
    private static SceneObject Box(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = rt.Create(name, parent);
        o.Add<UiRect>().Place(anchor, size, offset);
        o.Add<UiImage>(i => { i.Color = CardColor; i.CornerRadius = 14; });
        return o;
    }

    /// <summary>A readout as the HUD has them: a shadow copy drawn first, a little offset, then the text; the owner writes both.</summary>
    private static (T text, T shadow) Readout<T>(Runtime rt, string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 offset,
        float fontSize, UiHorizontalAlign align, bool bold = false) where T : Component, new()
    {
        T Make(string objectName, Vector2 at, Vector4 colour)
        {
            var o = rt.Create(objectName, parent);
            o.Add<UiRect>().Place(anchor, size, at);
            o.Add<UiText>(t =>
            {
                t.Size = fontSize;
                t.Style = bold ? UiFontStyle.Bold : UiFontStyle.Regular;
                t.HorizontalAlign = align;
                t.VerticalAlign = UiVerticalAlign.Middle;
                t.Wrap = false;
                t.Color = colour;
            });
            var readout = o.Add<T>();
            SetColour(readout, colour);
            return readout;
        }
        var shadow = Make(name + " Shadow", offset + ShadowOffset, ShadowText);
        var text = Make(name, offset, UiKit.TextColor);
        return (text, shadow);
    }

    private static void SetColour(Component readout, Vector4 colour)
    {
        switch (readout)
        {
            case HealthText h: h.textColor = colour; break;
            case HungerText h: h.textColor = colour; break;
            case ThirstText t: t.textColor = colour; break;
            case AmmoText a: a.textColor = colour; break;
            case WaveText w: w.textColor = colour; break;
            case WarmupText w: w.textColor = colour; break;
        }
    }
}
