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
/// Scene 1: one level. The four outdoor environments are built inactive for the level controller to
/// draw from (or to show the one --environment names); the player, the guns, the object pool, the level
/// controller and its screens are built once around them.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>Guns in the shared gun index space: the level's weapon and ammunition lists have one entry each.</summary>
    public const int GunCount = 5;

    /// <summary>Positional sound emitters in the pool's entry 0.</summary>
    public const int SoundEmitters = 12;

    public static void Build(Runtime rt) => Build(rt, devKeys: false);

    /// <param name="environment">Shown instead of the level controller's draw; null lets it draw.</param>
    /// <param name="startPose">The shown environment's start pose to stand at instead of a drawn one; null lets it draw.</param>
    public static void Build(Runtime rt, bool devKeys, int? environment = null, int? startPose = null)
    {
        // Run on its own (--scene 1) the level still has its ad manager; from the menu it already exists.
        AdManager.EnsureExists(rt);

        var sites = EnvironmentCatalog.BuildAll(rt);
        foreach (var site in sites) Hazards.PlaceAtSite(rt, site.Root, site.Ground, site.Routes);
        foreach (var site in sites) Pickups.PlaceAtCamp(rt, site);

        // The player, at the first start pose and above every environment's ground there: the level
        // controller may leave it where it is (its own pose is one of the draws).
        var firstPose = sites.Count > 0 && sites[0].StartPoses.Count > 0 ? sites[0].StartPoses[0].Transform : null;
        var feet = firstPose?.Position ?? Vector3.Zero;
        foreach (var site in sites) feet.Y = MathF.Max(feet.Y, site.Ground.HeightAt(feet.X, feet.Z));
        // The level controller puts the player's body where a start pose is, and the body's origin is the
        // middle of its capsule: the poses, marked on the ground, are lifted by that much.
        foreach (var site in sites)
            foreach (var pose in site.StartPoses)
                pose.Transform.Position += new Vector3(0f, PlayerPrefab.BodyAboveFeet, 0f);
        var hunter = PlayerPrefab.Build(rt, feet, firstPose is null ? 0f : Conventions.YawOf(firstPose.Forward));
        var player = hunter.Player;
        var view = hunter.MainCamera;
        view.Add<FrameTimeReport>();
        foreach (var site in sites) ConnectToPlayer(rt, site, hunter);
        var ammoPickups = new List<SceneObject>();
        var pickupMesh = MeshShapes.Box(new Vector3(0.4f, 0.25f, 0.3f));
        var pickupMaterial = new Material("ammo box") { Color = new Vector4(0.36f, 0.42f, 0.22f, 1f) };
        for (var i = 0; i < GunCount; i++)
        {
            var pickup = rt.CreateTemplate("Ammo Pickup " + i);
            pickup.Tag = "PickUp";
            pickup.Add<MeshRenderer>(r => { r.Mesh = pickupMesh; r.Material = pickupMaterial; });
            ammoPickups.Add(pickup);
        }
        // The empty hand, the knife and the five guns on the player's weapon holder; the scope picture
        // sits under the HUD's readouts.
        var scopeCanvas = UiKit.Canvas(rt, "Scope Canvas");
        scopeCanvas.Get<UiCanvas>()!.SortOrder = -5;
        var arms = WeaponPrefabs.Arm(rt, hunter, scopeCanvas);
        var weapons = arms.Guns;
        // The hunter's dog is the level's companion: the level controller puts it beside the start pose.
        var companion = WildlifeDog.Build(rt, feet + new Vector3(1.5f, 0f, 1f)).Owner;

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
        var pool = rt.Create("Object Pool").Add<EmberObjectPool>(p =>
            p.objRegistry.Add(new MultiDimensionalPool { prefab = emitter, poolSize = SoundEmitters }));
        // Then the bullet marks and spent shells, and the impact effects on the weapon holder that use them.
        var fxPool = EffectsPrefabs.Register(rt, pool);
        EffectsPrefabs.Effects(rt, hunter.Weapons, fxPool);
        foreach (var gun in weapons)
            if (gun.Get<WeaponBehavior>() is { } held) held.shellRBPoolIndex = fxPool.Shell;
        if (weapons[Pickups.BowGun].Get<WeaponBehavior>() is { } bow) Pickups.ArmBow(rt, pool, bow);
        Pickups.ArmGrenades(rt, pool, arms.Grenade);

        // The registry every creature and the player look up by name.
        rt.Create("NPC Manager").Add<NPCRegistry>();
        rt.Create("Navigation").Add<NavigationFallback>(n => n.grounds = sites.Select(s => s.Ground).ToList());

        // The animals: switched on by the level controller when the hunt begins, they come from spawners
        // placed at the drawn environment's spawn points, onto its routes.
        var spawner = rt.Create("Enemy Spawner");
        spawner.SetActive(false);
        spawner.Add<WildlifeHunt>(h =>
        {
            h.templates = Enum.GetValues<AnimalKind>().Select(sp => WildlifeSpecies.Build(rt, sp)).ToArray();
            h.spawnPoints = sites.Select(s => s.SpawnPoints.ToList()).ToList();
            h.routes = sites.Select(s => s.Routes.Select(r => r.Get<WaypointGroup>() ?? r.Add<WaypointGroup>()).ToList()).ToList();
        });
        var ammoSpawner = rt.Create("Ammo Spawner");
        ammoSpawner.Add<ItemsSpawner>();

        // The level controller and its screens.
        var levelObject = rt.Create("Level Controller");
        var level = levelObject.Add<GameController>();

        var hudCanvas = UiKit.Canvas(rt, "HUD Canvas", lockPointerForPlay: true);
        var hud = Hud.InPlay(rt, hudCanvas, level, hunter.Vitals);
        PlayerPrefab.AddReticle(rt, hunter, hud.Panel);
        Hud.Grenades(rt, hud.Panel, arms.Inventory);
        var overlay = Hud.Overlay(rt, hudCanvas);
        // The player's reticle, which follows the aim and shows what can be used, takes the fixed sight's place.
        overlay.FindChild("Sight")?.SetActive(false);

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
        WindHud.Wind(rt);
        WindHud.Arrow(rt, map.Map, view.Transform);

        var flashCanvas = UiKit.Canvas(rt, "Pain Canvas");
        flashCanvas.Get<UiCanvas>()!.SortOrder = 30;
        var pain = Hud.PainFlash(rt, flashCanvas);
        // The flash's strength is its image's alpha, which the player's vitals read before the first frame.
        if (pain.Get<UiImage>() is { } painImage) painImage.Color = painImage.Color with { W = 0.45f };
        var fadeCanvas = UiKit.Canvas(rt, "Fade Canvas");
        fadeCanvas.Get<UiCanvas>()!.SortOrder = 40;
        var fade = Hud.LoadFade(rt, fadeCanvas);
        PlayerPrefab.ConnectHud(hunter, hudCanvas, hud.Health, hud.HealthShadow, hud.Hunger, hud.HungerShadow, hud.Thirst, hud.ThirstShadow,
            pain, fade, hud.Help.Owner, hud.Ammo, hud.AmmoShadow);

        level.Panels = [start.Panel, hud.Panel, pause, failed.Panel, complete.Panel, revive.Panel, loading, overlay];
        level.Weapons = weapons;
        level.Ammo = ammoPickups;
        level.playerpos = playerpos;
        level.friendliespos = friendliespos;
        level.Environments = sites.Select(s => s.Root).ToList();
        level.EnvironmentEffect = sites.Select(s => s.Effect).ToList();
        level.EnvironmentSkybox = sites.Select(s => s.Skybox).ToList();
        level.ForcedEnvironment = environment;
        level.ForcedStart = startPose;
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

        if (devKeys)
        {
            levelObject.Add<DevKeys>();
            levelObject.Add<Player.DevTeleport>(t => t.playerObj = hunter.Player);
            levelObject.Add<WildlifeDevKeys>();
        }
        levelObject.Add<FocusPause>();
    }

    /// <summary>
    /// What the player needs from an environment: its starts for the level controller, its water to wade
    /// and swim in, the stand's ladder and ledge to climb, and its paint layers' surfaces for footsteps
    /// once it is shown.
    /// </summary>
    private static void ConnectToPlayer(Runtime rt, EnvironmentSite site, PlayerPrefab.PlayerParts hunter)
    {
        var root = site.Root;
        if (root.Get<EnvironmentPoses>() is null)
            root.Add<EnvironmentPoses>(p => { p.StartPoses = site.StartPoses.ToList(); p.FriendlyPoses = site.FriendlyPoses.ToList(); });

        var waters = 0;
        foreach (var water in root.Children)
            if (water.FindChild("Water Volume") is { } volume)
            {
                PlayerPrefab.Movement.MakeWater(volume, water.FindChild("Water Surface")?.Transform, water.FindChild("Water Underside")?.Transform);
                waters++;
            }
        if (waters == 0) rt.Log.Warning($"{site.Name} has no \"Water Volume\": nobody can swim there");

        if (root.FindDescendant("Ladder") is { } ladder) PlayerPrefab.Movement.MakeLadder(ladder);
        else rt.Log.Warning($"{site.Name} has no \"Ladder\" to climb");
        if (root.FindDescendant("Ledge Climb") is { } ledge) PlayerPrefab.Movement.MakeLedge(ledge, root.FindDescendant("Ledge Rearm"));
        else rt.Log.Warning($"{site.Name} has no \"Ledge Climb\"");

        if (hunter.Rig.Get<Player.Footsteps>() is { } steps)
            root.Add<TerrainFootsteps>(t => { t.Steps = steps; t.Surfaces = site.StepSurfaces ?? site.PaintSurfaces; });
    }
}
