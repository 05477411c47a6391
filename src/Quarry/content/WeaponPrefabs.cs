using System.Numerics;
using Quarry.Content.Guns;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Weapons;

namespace Quarry.Content;

/// <summary>
/// The player's weapons as prefab functions: the holder's inventory, its sounds and the weapon camera,
/// the empty hand and the knife in the first two slots, then the five shop guns in gun-index order, each
/// a first-person model from the guns content whose <see cref="WeaponBehavior"/> is set from its
/// <see cref="GunProfile"/> plus the values that give it its own handling here.
/// </summary>
public static class WeaponPrefabs
{
    /// <summary>Slot of the empty hand.</summary>
    public const int UnarmedSlot = 0;
    /// <summary>Slot of the knife, the backup weapon.</summary>
    public const int KnifeSlot = 1;
    /// <summary>Slot of gun 0; gun i sits in slot <see cref="FirstGunSlot"/> + i.</summary>
    public const int FirstGunSlot = 2;
    /// <summary>Slot of the hand grenades, after the guns: thrown with its own key, never cycled to.</summary>
    public const int GrenadeSlot = FirstGunSlot + 5;
    /// <summary>Grenades a hunter goes into a level with.</summary>
    public const int StartGrenades = 3;

    /// <summary>What <see cref="Arm"/> made.</summary>
    public sealed class Kit
    {
        public required PlayerWeapons Inventory { get; init; }
        /// <summary>Every slot's weapon object in order: empty hand, knife, guns 0..4, the grenades.</summary>
        public required IReadOnlyList<SceneObject> Slots { get; init; }
        /// <summary>The guns' weapon objects by gun index: the level controller's weapon list.</summary>
        public required List<SceneObject> Guns { get; init; }
        public required Camera WeaponCamera { get; init; }
        public SceneObject? ScopeOverlay { get; init; }
        /// <summary>The grenade weapon (slot <see cref="GrenadeSlot"/>); it throws nothing until given a pool entry.</summary>
        public required WeaponBehavior Grenade { get; init; }
    }

    /// <summary>
    /// Arms the player: the weapon camera under the main camera, the holder's sources and inventory, and
    /// every weapon, all inactive until the inventory brings one up. With <paramref name="hud"/> the scope
    /// picture goes on that canvas; the player owns only the empty hand and the knife until the level
    /// controller (or a test) gives a gun.
    /// </summary>
    public static Kit Arm(Runtime rt, PlayerPrefab.PlayerParts parts, SceneObject? hud = null)
    {
        var main = parts.MainCamera.Get<Camera>()!;
        main.CullingMask &= ~(1u << GunCatalogue.WeaponLayer);
        var weaponCamera = rt.Create("Weapon Camera", parts.MainCamera);
        var weaponCam = weaponCamera.Add<Camera>(c =>
        {
            c.Depth = 1;                 // drawn after the world, over it
            c.ClearDepth = true;         // the gun is never cut by a wall in front of the eye
            c.DrawSky = false;
            c.DrawFog = false;
            c.FieldOfView = main.FieldOfView - 20f; // the aiming keeps this difference
            c.NearClip = 0.01f;          // metres: the hands are very near the eye
            c.FarClip = 5f;
            c.CullingMask = 1u << GunCatalogue.WeaponLayer;
        });

        var holder = parts.Weapons;
        // The fire, other and second fire sources every weapon plays through, all flat (the player hears them at the ear).
        for (var i = 0; i < 3; i++) holder.Add<AudioSource>(a => a.SpatialBlend = 0f);

        var mount = Sway(rt, holder);
        var slots = new List<SceneObject> { Unarmed(rt, mount), Knife(rt, mount) };
        var guns = new List<SceneObject>();
        for (var i = 0; i < GunCatalogue.Guns.Count; i++)
        {
            var gun = Gun(rt, mount, i);
            slots.Add(gun);
            guns.Add(gun);
        }
        var grenade = Grenade(rt, mount);
        slots.Add(grenade);
        foreach (var s in slots) s.SetActive(false);

        var inventory = holder.Add<PlayerWeapons>(p =>
        {
            p.weaponOrder = slots;
            p.firstWeapon = FirstGunSlot;  // gun 0 when nothing says which gun was chosen
            p.backupWeapon = KnifeSlot;    // the knife is always carried, never cycled to
            p.changesnd = GunSounds.Ready(170);
            p.maxWeapons = 2;              // the chosen gun and one picked up
            p.grenadeOrder = [grenade];
        });

        SceneObject? overlay = null;
        if (hud is not null) overlay = ScopeView(rt, hud);
        var sights = parts.Sights;
        sights.WeapCameraObj = weaponCam;
        sights.weaponObj = holder;
        sights.scopeOverlay = overlay;
        sights.sightsUpSnd = GunSounds.ShellInsert(220);
        sights.sightsDownSnd = GunSounds.ShellInsert(221);
        return new Kit
        {
            Inventory = inventory, Slots = slots, Guns = guns, WeaponCamera = weaponCam, ScopeOverlay = overlay,
            Grenade = grenade.Get<WeaponBehavior>()!,
        };
    }

    /// <summary>
    /// The sway on the weapon root and the pivot under it: the pivot turns for free aim, its child pitches,
    /// and the weapons hang from a mount under that, which the aiming pitches on its own. Returns the mount.
    /// </summary>
    public static SceneObject Sway(Runtime rt, SceneObject holder)
    {
        holder.Add<GunSway>(g =>
        {
            g.swayAmount = 1f;           // overall trail of the gun behind turns
            g.rollSwayAmount = 1f;       // roll with turns
            g.dampSpeed = 0.001f;        // seconds the smoothed aim takes to catch up (the trail's length)
        });
        var pivotObj = rt.Create("Weapon Pivot", holder);
        var child = rt.Create("Pivot Pitch", pivotObj);
        var mount = rt.Create("Weapon Mount", child);
        pivotObj.Add<WeaponPivot>(p =>
        {
            p.deadzoneLooking = false;   // free aim off at start; the dead-zone control turns it on
            p.neutralSpeed = 0.2f;       // share of its offset the gun turns back each frame out of free aim
            p.maxFreeAimFOV = 15f;       // degrees: narrower scoped views never free-aim
            p.jumpAnimDepth = -1.2f;     // the gun dips up on a jump
            p.landAnimDepth = 1.6f;      // and down on a landing
        });
        return mount;
    }

    /// <summary>The scope picture over the whole view: the round window in the middle, black bars to the sides.</summary>
    public static SceneObject ScopeView(Runtime rt, SceneObject canvas)
    {
        var texture = Guns.ScopeOverlay.Create(512);
        var sprite = UiSprite.Generate(texture.Width, texture.Height, (x, y) => texture[x, y].ToVector());
        var root = rt.Create("Scope Overlay", canvas);
        root.Add<UiRect>().Fill();
        // The canvas is 720 units high whatever the window: the picture is a square of that height in
        // the middle, and the sides beyond it are black, so the window reads as a tube.
        const float half = 360f;
        var left = rt.Create("Left", root);
        left.Add<UiRect>().Stretch(new Vector2(0f, 0f), new Vector2(0.5f, 1f), right: half - 1f);
        left.Add<UiImage>(i => i.Color = new Vector4(0.02f, 0.02f, 0.02f, 1f));
        var right = rt.Create("Right", root);
        right.Add<UiRect>().Stretch(new Vector2(0.5f, 0f), new Vector2(1f, 1f), left: half - 1f);
        right.Add<UiImage>(i => i.Color = new Vector4(0.02f, 0.02f, 0.02f, 1f));
        var glass = rt.Create("Scope", root);
        glass.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(2f * half, 2f * half));
        glass.Add<UiImage>(i => { i.Sprite = sprite; i.Color = new Vector4(1f, 1f, 1f, 1f); });
        root.SetActive(false);
        return root;
    }

    /// <summary>The empty hand: nothing in it, nothing to fire.</summary>
    public static SceneObject Unarmed(Runtime rt, SceneObject holder)
    {
        var o = rt.Create("Empty Hand", holder);
        o.Layer = GunCatalogue.WeaponLayer;
        o.Add<WeaponBehavior>(w =>
        {
            w.unarmed = true;
            w.haveWeapon = true;     // held while nothing else is
            w.droppable = false;
            w.addsToTotalWeaps = false;
            w.canZoom = false;
            w.doReload = false;
            w.nonReloadWeapon = true;
            w.showAimingCrosshair = true;
            w.readyTime = 0.2f;
            w.bulletsPerClip = 0;
            w.bulletsToReload = 0;
            w.ammo = 0;
        });
        return o;
    }

    /// <summary>The hunting knife: melee, carried beside whichever gun was chosen.</summary>
    public static SceneObject Knife(Runtime rt, SceneObject holder)
    {
        var kind = GunCatalogue.Knife;
        var sounds = kind.Sounds();
        var m = kind.View(rt, holder, sounds);
        var w = m.Root.Add<WeaponBehavior>();
        FromProfile(w, m, sounds);
        w.haveWeapon = true;
        w.droppable = false;         // the backup is never thrown away
        w.canZoom = false;
        w.doReload = false;
        w.nonReloadWeapon = true;
        w.meleeSwingDelay = MathF.Max(kind.Profile.MeleeSwingDelay, 0.12f); // seconds from swing to cut
        w.range = kind.Profile.Range;
        w.force = 60;                // a cut barely pushes
        w.ammo = 0;
        w.useWeaponKick = false;
        w.zoomFOV = 75f;
        return m.Root;
    }

    /// <summary>
    /// The hand grenades: a hand holding one, pulled back while the throw key is down and thrown overarm
    /// when it is let go; the reserve is the grenades carried. Owned from the start, never cycled to,
    /// dropped or counted among the guns carried: the throw key takes it out and puts the gun back.
    /// </summary>
    public static SceneObject Grenade(Runtime rt, SceneObject holder)
    {
        var sounds = HandGrenade.Sounds();
        var m = HandGrenade.View(rt, holder, sounds);
        var w = m.Root.Add<WeaponBehavior>();
        FromProfile(w, m, sounds);
        w.haveWeapon = true;
        w.cycleSelect = false;
        w.droppable = false;
        w.addsToTotalWeaps = false;
        // Thrown from the reserve, and not put away when the last one has gone: the gun comes back instead.
        w.doReload = false;
        w.nonReloadWeapon = true;
        w.canZoom = false;
        w.useWeaponKick = false;
        w.ammo = StartGrenades;
        w.fuseTime = HandGrenade.FuseTime;
        w.pullProjectileForce = false;   // every throw carries as far; holding on only burns the fuse
        w.projSpawnForward = 0.5f;       // metres in front of the eye, past the hand
        w.projRotUp = 3f;                // it tumbles end over end
        w.projRotSide = 1f;
        w.force = 0;
        w.shotOrigin = null;
        return m.Root;
    }

    /// <summary>Shop gun <paramref name="gunIndex"/> with its model, values and sounds; not owned until the level gives it.</summary>
    public static SceneObject Gun(Runtime rt, SceneObject holder, int gunIndex)
    {
        var kind = GunCatalogue.Guns[gunIndex];
        var sounds = kind.Sounds();
        var m = kind.View(rt, holder, sounds);
        var w = m.Root.Add<WeaponBehavior>();
        FromProfile(w, m, sounds);
        Handling(w, gunIndex);
        w.weaponDropObj = DropModel(rt, kind);
        if (kind.Profile.Scoped) m.Root.Add<ScopedSight>();
        // A bow has no flash, no tracer and no case to throw out.
        if (!kind.Profile.FireOnRelease) EffectsPrefabs.Feedback(rt, w, m, shellPool: -1, shells: true, tracers: true);
        return m.Root;
    }

    /// <summary>Copies a profile's values and a model's parts into the weapon component.</summary>
    public static void FromProfile(WeaponBehavior w, GunModel m, GunSoundSet sounds)
    {
        var p = m.Profile;
        w.weaponMesh = m.WeaponMesh;
        w.damage = p.Damage;
        w.range = p.Range;
        w.fireRate = p.FireRate;
        w.bulletsPerClip = p.BulletsPerClip;
        w.bulletsToReload = p.BulletsToReload;
        w.bulletsLeft = p.BulletsPerClip;      // a gun comes up loaded; its reserve is the level's to give
        w.projectileCount = Math.Max(1, p.Pellets);
        w.shotSpread = p.ShotSpread;
        w.zoomFOV = p.ZoomFov;
        w.kickUp = p.KickUp;
        w.kickSide = p.KickSide;
        w.reloadTime = p.ReloadTime;
        w.reloadLastTime = p.ReloadLastTime;
        w.readyTime = p.ReadyTime;
        w.doReload = p.DoReload;
        w.maxAmmo = p.MaxAmmo;
        w.semiAuto = p.SemiAuto;
        w.fireModeSelectable = p.FireModeSelectable;
        w.burstAndAuto = p.BurstAndAuto;
        w.burstShots = p.BurstShots;
        w.fireOnRelease = p.FireOnRelease;
        if (p.FireOnRelease)
        {
            w.maxHoldTime = p.MaxHoldTime;
            w.pullTime = p.PullTime;
            w.releaseTime = p.ReleaseTime;
            w.projectileForce = p.ProjectileForce;
            w.minimumProjForce = p.MinimumProjForce;
        }
        w.meleeSwingDelay = p.MeleeSwingDelay;
        w.offhandMeleeAttack = p.OffhandMeleeAttack;
        w.offhandMeleeDamage = p.OffhandMeleeDamage;
        (w.unzoomXPosition, w.unzoomYPosition, w.unzoomZPosition) = (p.UnzoomPosition.X, p.UnzoomPosition.Y, p.UnzoomPosition.Z);
        (w.zoomXPosition, w.zoomYPosition, w.zoomZPosition) = (p.ZoomPosition.X, p.ZoomPosition.Y, p.ZoomPosition.Z);
        (w.backstabXPosition, w.backstabYPosition, w.backstabZPosition) = (p.UnzoomPosition.X, p.UnzoomPosition.Y, p.UnzoomPosition.Z);
        w.kickBackAmtUnzoom = p.KickBackUnzoom;
        w.kickBackAmtZoom = p.KickBackUnzoom * 0.7f;
        w.fireSnd = sounds.Shot;
        w.noammoSnd = sounds.DryClick;
        w.readySnd = sounds.Ready;
        w.reloadSnd = sounds.Reload;
        w.reloadLastSnd = sounds.ReloadLast;
        w.shotOrigin = m.Muzzle.Transform;
        w.shotOriginDist = 0f;
        w.bulletMask = Layers.Mask(0, 1, 9, 10, 13, 18);
    }

    /// <summary>
    /// What makes each gun handle as itself beyond the profile: how hard the view climbs and rolls, how
    /// much the aim steadies and slows the look, how far the model sways and bobs.
    /// </summary>
    private static void Handling(WeaponBehavior w, int gunIndex)
    {
        switch (gunIndex)
        {
            case 0: // bolt rifle: one heavy shot, a steady scope, the look slowed to the scope's narrow field
                w.force = 400;
                w.kickRoll = 6f;
                w.zoomSensitivity = 0.22f;     // at 18 degrees a quarter of the look keeps the reticle calm
                w.zoomIdleSwayAmt = 0.6f;      // the rifle rests steady in the shoulder
                w.idleSwayAmt = 1f;
                w.walkBobPosition = new Vector3(1.1f, 1.1f, 1f);
                w.zoomBobPosition = new Vector3(0.3f, 0.3f, 0.3f);
                w.verticalWeapon = false;
                break;
            case 1: // pump shotgun: a shove and a lift, a wide bead sight, shells one at a time
                w.force = 320;
                w.kickRoll = 14f;
                w.useRecoilIncrease = false;
                w.zoomSensitivity = 0.65f;
                w.strafeSideUnzoom = 0.6f;
                w.walkBobPosition = new Vector3(1.3f, 1.3f, 1f);
                w.sprintBobPosition = new Vector3(1.3f, 1.2f, 1f);
                w.zoomBobPosition = new Vector3(0.6f, 0.6f, 0.6f);
                break;
            case 2: // lever rifle: quick to the shoulder, a lively muzzle, iron sights
                w.force = 260;
                w.kickRoll = 10f;
                w.zoomSensitivity = 0.5f;
                w.walkBobPosition = new Vector3(1f, 1f, 1f);
                w.zoomBobPosition = new Vector3(0.5f, 0.5f, 0.5f);
                break;
            case 3: // carbine: light kick that climbs when held, a red dot
                w.force = 180;
                w.kickRoll = 4f;
                w.useViewClimb = true;
                w.viewClimbUp = 0.8f;
                w.viewClimbSide = 0.5f;
                w.useRecoilIncrease = true;
                w.shotsBeforeRecoil = 4;
                w.zoomSensitivity = 0.45f;
                w.zoomBobPosition = new Vector3(0.4f, 0.4f, 0.4f);
                // The sight's housing is solid: it rides just under the aim point so the quarry stays in view above its rim.
                w.zoomYPosition -= 0.024f;
                break;
            case 4: // bow: no report to speak of, a drawn string that pulls the bow back to the cheek
                w.force = 120;
                w.kickRoll = 2f;
                w.pullBackAmt = -0.05f;        // metres the bow comes back at full draw
                w.zoomSensitivity = 0.55f;
                w.zoomIdleSwayAmt = 1.4f;      // a held draw trembles
                w.verticalWeapon = true;       // the tall bow goes down further when put away
                break;
        }
    }

    /// <summary>What is thrown into the world when the gun is dropped: its shop model on a light rigid body.</summary>
    private static SceneObject DropModel(Runtime rt, GunKind kind)
    {
        var t = rt.CreateTemplate(kind.Profile.Name + " (dropped)");
        t.Tag = "Usable";
        kind.Display(rt, t, 0);
        t.Add<PhysicsBody>(b => b.Mass = 3.5f);                       // kg
        t.Add<BoxCollider>(b => b.Size = new Vector3(1.1f, 0.2f, 0.12f)); // metres: the gun's bounding box, lying muzzle to +X
        return t;
    }
}
