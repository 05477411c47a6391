/*
 * Assembles the menu scene in one pass, from the backdrop and the carousel stage through sounds
 * and screens to the wiring of the menu. Build creates the MenuManager early, because the panel
 * builders take it as an argument, and fills in its references only once the objects they point to
 * exist. The gun catalogue drives the shop: models, prices, names and statistics are separate
 * lists that share one gun index. The carousel camera and the shop panel are joined by a single
 * render target, which one draws into and the other receives.
 */
using System.Numerics;
using Quarry.Ads;
using Quarry.Content.Guns;
using Quarry.Content.Sounds;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;

namespace Quarry.Content;

/// <summary>
/// Scene 0: the main menu over a live valley at dusk, with the shop's turning gun drawn by its own
/// camera into a picture inside the shop panel.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>The layer of the shop's gun models: only the carousel camera draws it.</summary>
    public const int GunLayer = 25;

    /// <summary>Where the carousel stands: far above the valley, out of every other camera's way.</summary>
    public static readonly Vector3 StagePosition = new(0f, 400f, 0f);

    /// <summary>
    /// The order is a contract with the statistic values built at the end of Build: label n names
    /// the nth value of each gun, so reorder or extend both together.
    /// </summary>
    public static readonly string[] StatNames = { "Damage", "Range", "Fire rate", "Magazine" };

    public static void Build(Runtime rt)
    {
        // Placed with the menu every time; the first one lives for the whole run and later ones remove themselves.
        AdPrefabs.Manager(rt);

        var backdrop = MenuBackdrop.Build(rt);
        // The listener goes on the backdrop's owner, not on the carousel camera, whose stage is
        // switched off below.
        backdrop.Owner.Add<AudioListener>();

        var menuObject = rt.Create("Main Menu");
        // Its references stay unset until the block of assignments near the end, so a panel
        // builder may keep this object but must not read those fields while building.
        var menu = menuObject.Add<MenuManager>();
        var guns = GunCatalogue.Guns.Select(g => g.Profile).ToList();

        // ---- the carousel stage ----
        var stage = rt.Create("Weapons");
        stage.Transform.Position = StagePosition;
        var picture = rt.Rendering.CreateRenderTarget("Gun Carousel", 960, 640);
        var eye = rt.Create("Carousel Camera", stage);
        eye.Transform.LocalPosition = new Vector3(0f, 0.12f, 1.75f);
        eye.Transform.LocalEulerAngles = new Vector3(-5f, 0, 0);
        eye.Add<Camera>(c =>
        {
            c.Target = picture;
            c.FieldOfView = 38f;
            c.NearClip = 0.05f;
            // The stage is 400 units up, so a range of 20 keeps the valley out of the picture.
            c.FarClip = 20f;
            // A mask with bit 25 alone set; the models must be given the same GunLayer or the
            // picture shows no gun.
            c.CullingMask = 1u << GunLayer;
            // Zero alpha leaves the picture transparent wherever no gun is drawn.
            c.BackgroundColor = new Vector4(0, 0, 0, 0);
            c.DrawSky = false;
            c.DrawFog = false;
        });
        var keyLight = rt.Create("Carousel Key Light", stage);
        keyLight.Transform.LocalPosition = new Vector3(0.6f, 1.1f, 1.2f);
        keyLight.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(1f, 0.93f, 0.8f); l.Intensity = 1.6f; l.Range = 4f; });
        var rimLight = rt.Create("Carousel Rim Light", stage);
        rimLight.Transform.LocalPosition = new Vector3(-0.9f, 0.5f, -1f);
        rimLight.Add<Light>(l => { l.Kind = LightKind.Point; l.Color = new Vector3(0.55f, 0.7f, 1f); l.Intensity = 1.1f; l.Range = 3.5f; });
        var turntable = rt.Create("Turntable", stage);
        turntable.Add<GunTurntable>();
        var models = new List<SceneObject>();
        // Models are added in catalogue order, so models[i] belongs to guns[i]; skipping an entry
        // would pair later guns with the wrong price and name.
        for (var i = 0; i < guns.Count; i++)
        {
            var model = GunCatalogue.Display(rt, i, turntable, GunLayer).Root;
            model.SetActive(false);
            models.Add(model);
        }
        stage.SetActive(false);

        // ---- sounds ----
        var click = rt.Create("Click Sound", menuObject);
        click.Add<AudioSource>(a => a.Clip = UiSounds.Click());
        var music = rt.Create("Menu Music", menuObject);
        var musicSource = music.Add<AudioSource>(a => { a.Loop = true; a.PlayOnEnable = true; a.Group = rt.Audio.Music; a.Volume = 0.7f; });
        // The loop takes most of a second to make: made in the background, it starts when ready instead of holding the first frame.
        menuObject.Add<MusicLoader>(l => { l.Source = musicSource; l.Pending = PreparedClip.Start(rt, "menu music", MenuMusic.Loop); });

        // ---- the screens, bottom to top ----
        var canvas = UiKit.Canvas(rt, "Menu Canvas");
        var (switchOn, switchOff) = MenuPanels.SwitchSprites();
        var main = MenuPanels.MainPanel(rt, canvas, menu);
        main.Add<AdsdkNativeBannerEnableDisable>();
        var shop = MenuPanels.Shop(rt, canvas, menu, picture, StatNames);
        var levels = MenuPanels.LevelSelect(rt, canvas, menu);
        var bar = MenuPanels.Bar(rt, canvas);
        var settings = MenuPanels.Settings(rt, canvas, menu, switchOn);
        var screen = SettingsPanels.Screen(rt, canvas);
        var privacy = MenuPanels.Privacy(rt, canvas, menu);
        var exit = MenuPanels.Exit(rt, canvas, menu);
        var videoError = MenuPanels.Notice(rt, canvas, "Video Error", "The video could not be played. Try again later.", new Vector4(0.6f, 0.14f, 0.11f, 0.95f));
        var reward = MenuPanels.Notice(rt, canvas, "Reward Notice", "", new Vector4(0.22f, 0.46f, 0.2f, 0.95f));
        var loading = MenuPanels.Loading(rt, canvas);
        // Created last so that it lies over all the screens above.
        MenuPanels.OpeningFade(rt, canvas);

        // Position identifies a panel here, and it differs from the creation order: main is 0,
        // shop 1, levels 2, exit 3, loading 4, settings 5 and privacy 6. Insert a new panel at the
        // end to keep these numbers.
        menu.Panels = new List<SceneObject> { main, shop.Panel, levels.Panel, exit, loading, settings.Panel, privacy };
        menu.Guns = models;
        menu.Levels = levels.Levels;
        menu.Weapons = stage;
        menu.Weaponsspecs = shop.Weaponsspecs;
        menu.Buybtn = shop.Buybtn;
        menu.Selectbtn = shop.Selectbtn;
        menu.Soundbtn = settings.Soundbtn;
        menu.Soundobj = click;
        menu.Musicbtn = settings.Musicbtn;
        menu.Musicobj = music;
        menu.videoerror = videoError;
        menu.Gunprice = guns.Select(g => g.Price).ToList();
        // On comes first, at index 0, and off second.
        menu.SoundsImage = new List<UiSprite> { switchOn, switchOff };
        menu.Coinstext = bar.Coinstext;
        menu.Killstext = bar.Killstext;
        menu.magstext = shop.magstext;
        menu.Gunpricetext = shop.Gunpricetext;
        menu.SettingsScreenComponent = screen;
        menu.Rewardnotice = reward;
        menu.ShopDisplayComponent = menuObject.Add<ShopDisplay>(d =>
        {
            d.Gunnames = guns.Select(g => g.Name).ToList();
            d.Statnames = StatNames.ToList();
            // One flat list with four values per gun, so statistic s of gun g is at g * 4 + s: the
            // fire rate (2) of the third gun (2) is at 10.
            d.Statvalues = guns.SelectMany(g => new[] { g.Bars.Damage, g.Bars.Range, g.Bars.FireRate, g.Bars.Magazine }).ToList();
            d.Statbars = shop.Statbars;
            d.Nametext = shop.Nametext;
            d.Indextext = shop.Indextext;
            d.Equipped = shop.Equipped;
            d.Pricerow = shop.Pricerow;
            d.Ownedtag = shop.Ownedtag;
        });
    }
}
