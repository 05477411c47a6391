using System.Numerics;
using Quarry.Ads;
using Quarry.Content.Environments;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Weapons;
using Quarry.Wildlife;
using Quarry.WorldSupport;

namespace Quarry.Content;

/// <summary>
/// Scene 1: one level. Every environment is built inactive for the level controller to draw from; the
/// player, the guns, the object pool, the level controller and its screens are built once around them.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>Guns in the shared gun index space: the level's weapon and ammunition lists have one entry each.</summary>
    public const int GunCount = 5;

    /// <summary>Positional sound emitters in the pool's entry 0.</summary>
    public const int SoundEmitters = 12;

    public static void Build(Runtime rt) => Build(rt, devKeys: false);

    public static void Build(Runtime rt, bool devKeys)
    {
        // Run on its own (--scene 1) the level still has its ad manager; from the menu it already exists.
        AdManager.EnsureExists(rt);

        IReadOnlyList<EnvironmentSite> sites = StandInSites.BuildAll(rt);

        // The player: a body at the start pose with the view at eye height.
        var player = rt.Create("Player");
        player.Tag = EmberObjectPool.PlayerTag;
        player.Layer = 11;
        player.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        var view = rt.Create("Main Camera", player);
        view.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        view.Add<Camera>(c => { c.IsMain = true; c.FieldOfView = 62f; c.FarClip = 450f; });
        view.Add<AudioListener>();
        var stand = player.Add<PlayerStandIn>(p => p.View = view.Transform);
        var guns = rt.Create("Weapons", view);
        var weapons = new List<SceneObject>();
        var ammoPickups = new List<SceneObject>();
        var pickupMesh = MeshShapes.Box(new Vector3(0.4f, 0.25f, 0.3f));
        var pickupMaterial = new Material("ammo box") { Color = new Vector4(0.36f, 0.42f, 0.22f, 1f) };
        for (var i = 0; i < GunCount; i++)
        {
            var gun = rt.Create("Gun " + i, guns);
            gun.Add<WeaponBehavior>();
            weapons.Add(gun);
            var pickup = rt.CreateTemplate("Ammo Pickup " + i);
            pickup.Tag = "PickUp";
            pickup.Add<MeshRenderer>(r => { r.Mesh = pickupMesh; r.Material = pickupMaterial; });
            ammoPickups.Add(pickup);
        }
        var companion = rt.Create("Companion");

        // Each environment brings its own start poses; the level controller swaps the drawn one's in,
        // index for index, so every list holds as many as the environment with the fewest.
        var poseCount = sites.Count == 0 ? 0 : sites.Min(s => Math.Min(s.StartPoses.Count, s.FriendlyPoses.Count));
        var playerpos = new List<SceneObject> { player };
        var friendliespos = new List<SceneObject> { companion };
        for (var i = 0; i < poseCount; i++)
        {
            playerpos.Add(sites[0].StartPoses[i]);
            friendliespos.Add(sites[0].FriendlyPoses[i]);
        }

        // The pool: entry 0 is the positional sound emitter.
        var emitter = rt.CreateTemplate("Positional Sound");
        var emitterSource = emitter.Add<AudioSource>(a => { a.SpatialBlend = 1f; a.MinDistance = 2f; a.MaxDistance = 120f; });
        emitter.Add<TempAudioTimer>(t => t.aSource = emitterSource);
        rt.Create("Object Pool").Add<EmberObjectPool>(p =>
            p.objRegistry.Add(new MultiDimensionalPool { prefab = emitter, poolSize = SoundEmitters }));

        var spawner = rt.Create("Enemy Spawner");
        spawner.SetActive(false);
        var ammoSpawner = rt.Create("Ammo Spawner");
        ammoSpawner.Add<ItemsSpawner>();

        // The level controller and its screens.
        var levelObject = rt.Create("Level Controller");
        var level = levelObject.Add<GameController>();

        var hudCanvas = UiKit.Canvas(rt, "HUD Canvas", lockPointerForPlay: true);
        var hud = Hud.InPlay(rt, hudCanvas, level, stand);
        var overlay = Hud.Overlay(rt, hudCanvas);

        var panelCanvas = UiKit.Canvas(rt, "Panel Canvas");
        panelCanvas.Get<UiCanvas>()!.SortOrder = 10;
        var start = LevelPanels.Start(rt, panelCanvas, level);
        var pause = LevelPanels.Pause(rt, panelCanvas, level);
        var failed = LevelPanels.Failed(rt, panelCanvas, level);
        var complete = LevelPanels.Complete(rt, panelCanvas, level);
        var revive = LevelPanels.Revive(rt, panelCanvas, level);
        var loading = LevelPanels.Loading(rt, panelCanvas);
        start.Panel.SetActive(false);

        var mapCanvas = UiKit.Canvas(rt, "Map Canvas");
        mapCanvas.Get<UiCanvas>()!.SortOrder = 20;
        var map = Hud.Map(rt, mapCanvas, sites, view.Transform);

        var flashCanvas = UiKit.Canvas(rt, "Pain Canvas");
        flashCanvas.Get<UiCanvas>()!.SortOrder = 30;
        Hud.PainFlash(rt, flashCanvas);
        var fadeCanvas = UiKit.Canvas(rt, "Fade Canvas");
        fadeCanvas.Get<UiCanvas>()!.SortOrder = 40;
        stand.Fade = Hud.LoadFade(rt, fadeCanvas);
        stand.Health = hud.Health;
        stand.HealthShadow = hud.HealthShadow;
        stand.AmmoReadout = hud.Ammo;
        stand.AmmoShadow = hud.AmmoShadow;

        level.Panels = [start.Panel, hud.Panel, pause, failed.Panel, complete.Panel, revive.Panel, loading, overlay];
        level.Weapons = weapons;
        level.Ammo = ammoPickups;
        level.playerpos = playerpos;
        level.friendliespos = friendliespos;
        level.Environments = sites.Select(s => s.Root).ToList();
        level.EnvironmentEffect = sites.Select(s => s.Effect).ToList();
        level.EnvironmentSkybox = sites.Select(s => s.Skybox).ToList();
        level.Enemyspawner = spawner;
        level.ammospawner = ammoSpawner;
        level.Pickupbutton = hud.Pickupbutton;
        level.Map = map.Map;
        level.Mapmovepos = map.Mapmovepos;
        level.Mapmovepos1 = map.Mapmovepos1;
        level.videoerror = revive.videoerror;
        level.Startbtn = start.Startbtn;
        level.PlayerHealth = hud.PlayerHealth;
        level.Enemytextfield = hud.Enemytextfield;
        level.GameOverText = [complete.Text, failed.Text];

        if (devKeys) levelObject.Add<DevKeys>();
        levelObject.Add<FocusPause>();
    }
}
