using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>
/// Every weapon model the player holds carries one. This file holds its fields, its start and what happens
/// when it is selected; the per-frame fire control and shot cadence are in WeaponBehavior.FireControl.cs,
/// the shot and its hits in WeaponBehavior.Shot.cs, ammunition and reloading in WeaponBehavior.Ammo.cs.
/// </summary>
public sealed partial class WeaponBehavior : Component
{
    // ---- references (found before the first frame and again on selection) ------------------
    public SceneObject? playerObj, weaponObj;
    public Transform? myTransform, mainCamTransform;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public WeaponEffects? WeaponEffectsComponent;
    public WeaponPivot? WeaponPivotComponent;
    public CameraControl? CameraControlComponent;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    public PlayerCharacter? PlayerCharacterComponent;
    /// <summary>On this weapon object: the sprint animations; its layer 0 progress gates the dry click and the mode switch.</summary>
    public Animator? AnimatorComponent;
    /// <summary>On <see cref="weaponMesh"/>: fire, reload, pull and melee triggers.</summary>
    public Animator? WeaponAnimatorComponent;
    /// <summary>On the main camera: camera shakes.</summary>
    public Animator? CameraAnimatorComponent;
    public Animator? PlayerModelAnim, tpPistolAnim, tpShotgunAnim, tpBowAnim;
    public SceneObject? weaponMesh;
    public CapsuleCollider? capsule;
    /// <summary>The weapon holder's audio sources; the first three are the fire, other and second fire sources.</summary>
    public AudioSource[] aSources = [];
    public AudioSource? firefx, otherfx, autoFireAsource1, autoFireAsource2;

    // ---- identity ---------------------------------------------------------------------------
    /// <summary>Slot of this weapon in the inventory's weapon order.</summary>
    public int weaponNumber;
    /// <summary>The empty hand: never fires, reloads or shows ammunition.</summary>
    public bool unarmed;
    /// <summary>The player owns this weapon.</summary>
    public bool haveWeapon;
    /// <summary>Reachable by the next and previous controls.</summary>
    public bool cycleSelect = true;
    public bool droppable = true;
    /// <summary>Counts toward the inventory's total.</summary>
    public bool addsToTotalWeaps = true;
    /// <summary>Dropping it would leave a second copy in the level.</summary>
    public bool dropWillDupe;
    /// <summary>Thrown into the world when the weapon is dropped.</summary>
    public SceneObject? weaponDropObj;

    // ---- damage and reach --------------------------------------------------------------------
    public int damage = 10;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public float rangeAmt;
    public int bulletMask = Layers.Mask(0, 1, 9, 10, 13, 18);
    /// <summary><see cref="bulletMask"/> without the water layer: what the second cast under a water surface can hit.</summary>
    public int liquidMask;
    public int projectileCount = 1;
    public int hitCount;

    // ---- projectiles --------------------------------------------------------------------------
    /// <summary>Object-pool entry of the projectile; 0: the weapon fires rays.</summary>
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public SceneObject? projectile;
    public PhysicsBody? projBody;
    public float projectileForce = 20f;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projectileForceAmt;
    public float projRotUp, projRotSide;
    public float fuseTime = 2f;

    // ---- melee --------------------------------------------------------------------------------
    /// <summary>Above 0 this is a melee weapon: seconds from swing start to the hit test.</summary>
    public float meleeSwingDelay;
    public float tpMeleeSwingDelay = 1f;
    public float offhandMeleeDelay = 0.15f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDamage = 100f;
    public bool swingSide;

    // ---- aim geometry and recoil ---------------------------------------------------------------
    public float shotSpread = 0.02f;
    public float shotSpreadAmt;
    public Vector3 direction;
    public Vector3 weaponRayOrigin, weaponRayDirection;
    /// <summary>Unit forward of the weapon's parent, world space: where shots and the use ray go.</summary>
    public Vector3 weaponLookDirection = -Vector3.UnitZ;
    public Vector3 lookDirection;
    /// <summary>Where shots start, world space.</summary>
    public Vector3 origin;
    public Transform? shotOrigin;
    public float shotOriginDist = 0.5f;
    public bool useWeaponKick = true;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public float kickUpAmt, kickSideAmt, kickRollAmt = 20f;
    public Quaternion kickRotation = Quaternion.Identity;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float viewKickIncrease = 1.75f;
    public float aimDirRecoilIncrease = 2f;
    /// <summary>Designer Euler angles (pitch, yaw, roll) of the weapon in its parent, and their smoothing.</summary>
    public Vector3 gunAnglesTarget, gunAngles, gunAngleVel;

    // ---- cadence and fire modes ----------------------------------------------------------------
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.097f;
    public bool fireModeSelectable, fireModeState;
    public bool semiAuto, semiState;
    public bool burstFire, burstAndAuto;
    public int burstShots = 3;
    public bool burstState, burstHold;
    public int burstShotsFired;
    public bool canShoot = true;
    /// <summary>A shot was fired less than 0.2 s ago.</summary>
    public bool shooting;
    /// <summary>Game clock of the last attack start.</summary>
    public float shootStartTime = -16f;
    public int bulletsJustFired;
    public bool disableFiring;
    public bool fireableUnderwater = true;
    public bool waterFireState, cantFireState;
    public bool silentShots, initialSilentShots;
    public double nextFireTime, lastFireTime;
    public double schedulingTime = 0.1;
    public double firingPauseMinimumTime = 0.05;
    public double time, oldTime;
    public float oldTimeChecked;
    /// <summary>The cadence runs on the game clock (the audio clock is stalled, or the weapon fires slowly).</summary>
    public bool audioDisabled;
    /// <summary>Pitch of the last shot; 1 until the first one, so the fire source never starts silent.</summary>
    public float firePitch = 1f;
    public AudioClip? fireSnd, meleeSnd, noammoSnd, readySnd, pullSnd;
    public float fireVol = 0.9f;
    public bool curAutofireAsource;

    // ---- readiness and sprinting ----------------------------------------------------------------
    /// <summary>Seconds after selection before the weapon is ready.</summary>
    public float readyTime = 0.6f;
    public float readyTimeAmt;
    public float offhandThrowReadyMod = 0.4f;
    public bool isOffhandThrow;
    public float startTime = -16f;
    public float recoveryTime = -16f;
    public float recoveryTimeAmt = 0.4f;
    public bool PistolSprintAnim;
    public bool sprintState, sprintAnimState, hideAnimState;
    public float horizontal, vertical;
    public bool thirdpersonState;
    public Vector3 initialWeaponMeshScale = Vector3.One;

    // ---- pull and release ---------------------------------------------------------------------
    public bool fireOnRelease, fireOnReleaseState, doReleaseFire;
    public float pullTime = 0.5f, pullTimer = 0.5f;
    public float releaseTime = 0.5f, releaseTimer = 0.5f;
    public float maxHoldTime = 3f;
    public float fireHoldTimer, fireHoldMult;
    public bool pullAnimState, releaseAnimState;
    public bool doCamPullAnim1, doCamPullAnim2, doCamReleaseAnim1, doCamReleaseAnim2;
    public float CamPullAnim1speed = 1f, CamPullAnim2speed = 1f, CamReleaseAnim1speed = 1f, CamReleaseAnim2speed = 1f;
    /// <summary>Third-person animation set: 6 a bow, 7 a thrown weapon.</summary>
    public int tpWeaponAnimType;
    public bool tpUseShotgunAnims;

    // ---- offhand strike -----------------------------------------------------------------------
    public bool offhandMeleeAttack;
    public float meleeAttackTime = 0.3f;
    public bool allowDownwardMelee = true;
    public bool meleeIfNoAmmo;
    public float lastMeleeTime = -16f;
    /// <summary>An offhand strike is in progress.</summary>
    public bool meleeActive;
    public bool meleeBlendState;

    // ---- ammunition -----------------------------------------------------------------------------
    /// <summary>Reserve rounds, carried from level to level through the store.</summary>
    [Sync] public int ammo = 150;
    [Sync] public int bulletsLeft;
    public int bulletsPerClip = 30;
    public int bulletsToReload = 50;
    public int maxAmmo = 999;
    public bool doReload = true;
    public bool nonReloadWeapon;
    public int bulletsNeeded;
    public int bulletsReloaded;
    public float reloadTime = 1.75f;
    public float reloadStartTime = -16f, reloadEndTime = -16f;
    /// <summary>Length of the closing animation after the last shell, seconds.</summary>
    public float reloadLastTime = 1.2f;
    /// <summary>Game clock when the last shell of a shell-by-shell reload went in.</summary>
    public float reloadLastStartTime = -16f;
    public bool sprintReloadState;
    public AudioClip? reloadSnd, reloadLastSnd;
    public Flow.AmmoText? AmmoText1, AmmoText2;

    // ---- what the effects, aiming and inventory read ------------------------------------------------
    public SceneObject? muzzleFlash;
    public bool muzzActive = true;
    public float muzzleFlashReduction = 6.5f;
    public bool spawnShell;
    public bool useTracers;
    public bool useLight;
    public bool verticalWeapon;
    /// <summary>The player may jump while aiming with this weapon.</summary>
    public bool canJumpZoom = true;
    /// <summary>This weapon can aim down its sights.</summary>
    public bool canZoom = true;
    /// <summary>Keep the crosshair while aiming.</summary>
    public bool showZoomedCrosshair;
    /// <summary>Show the crosshair at all with this weapon.</summary>
    public bool showAimingCrosshair = true;
    /// <summary>Leave third person for the sights while aiming.</summary>
    public bool fpZoomForTp;
    public float zoomFOV = 55f, zoomFOVTp, zoomFOVDz = 53f;
    public float zoomSensitivity = 0.3f;
    public float kickBackAmtUnzoom = -0.025f, kickBackAmtZoom = -0.0175f;
    public float pullBackAmt;
    /// <summary>The aim control raises a melee block instead of aiming.</summary>
    public bool zoomIsBlock;
    public bool shootFromBlock;
    /// <summary>Share of a blocked hit's damage that the block stops (0..1).</summary>
    public float blockDefenseAmt = 0.5f;
    /// <summary>Facing (dot product of forward and the direction to the attacker) above which a hit can be blocked.</summary>
    public float blockCoverage = 0.45f;
    public AudioClip? blockSound;

    // ---- sway and free aim (read by the weapon sway and pivot) ----------------------------------
    /// <summary>How much this gun trails turns at the hip and down the sights.</summary>
    public float swayAmountUnzoomed = 1f, swayAmountZoomed = 1f;
    /// <summary>Roll, degrees, the gun kicks to while shooting; the fire control picks it per shot.</summary>
    public float randZkick;
    /// <summary>The free-aim box, degrees: half its width, and how far up and down the gun may swing.</summary>
    public float horizontalDZ = 5f, verticalDZUpper = 4f, verticalDZLower = 4f;
    /// <summary>Particles shown in front of the view when a hit is blocked; optional.</summary>
    public SceneObject? blockParticles;
    /// <summary>Distance in front of the view of the block particles, metres.</summary>
    public float blockParticlesPos = 0.5f;
    /// <summary>A hit ends the block instead of only clearing the blocked state.</summary>
    public bool hitCancelsBlock = true;
    /// <summary>Only melee attacks can be blocked.</summary>
    public bool onlyBlockMelee;

    private const int WaterLayer = 18;
    private const string WaterTag = "Water";
    private bool _toldFewSources;
    private readonly List<AudioSource> _sourceScratch = new(4);

    private float Now => (float)Time.Now;

    /// <summary>A gun, as opposed to a melee weapon.</summary>
    public bool IsGun => meleeSwingDelay == 0f;

    /// <summary>Reloads shell by shell (one group of <see cref="bulletsToReload"/> at a time) rather than a magazine at once.</summary>
    public bool ShellByShell => bulletsToReload != bulletsPerClip;

    // ---- start ----------------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        FindReferences();
        if (unarmed) return;
        if (IsGun) bulletsLeft = Math.Clamp(bulletsLeft, 0, Math.Max(0, bulletsPerClip));
        else bulletsLeft = bulletsPerClip;
        liquidMask = bulletMask & ~(1 << WaterLayer);
        shootStartTime = -1f;
        shotSpreadAmt = shotSpread;
        gunAngles = gunAnglesTarget;
        ApplyGunAngles();
        initialSilentShots = silentShots;
        ammo = Math.Clamp(ammo, 0, Math.Max(0, maxAmmo));
        bulletsToReload = Math.Clamp(bulletsToReload, 0, Math.Max(0, bulletsPerClip));
        recoveryTimeAmt = PistolSprintAnim ? 0.2f : 0.4f;
        if (weaponMesh.Alive())
        {
            var s = weaponMesh!.Transform.LocalScale;
            // A model built at zero scale would come back from third person invisible for good.
            initialWeaponMeshScale = s.X == 0f || s.Y == 0f || s.Z == 0f ? Vector3.One : s;
        }
    }

    /// <summary>Called by the inventory when this weapon becomes the current one.</summary>
    public void InitializeWeapon()
    {
        FindReferences();
        if (firefx is not null)
        {
            firefx.Clip = fireSnd;
            firefx.SpatialBlend = 0f;
            firefx.StereoPan = 0f;
        }
        if (autoFireAsource2 is not null) autoFireAsource2.Clip = fireSnd;
        firingPauseMinimumTime = fireRate;
        CancelWeaponPull(false);
        muzzActive = true;
        ShowTorch();
        if (FPSPlayerComponent?.canvasObj is { } canvas && canvas.Alive()) canvas.SetActive(true);
        var walker = FPSWalkerComponent;
        if (!unarmed && !doReload && !nonReloadWeapon && ammo < 1 && walker is not null) walker.hideWeapon = true;

        var switching = PlayerWeaponsComponent.Alive() && PlayerWeaponsComponent!.switching;
        if (!unarmed && (ammo > 0 || doReload || meleeSwingDelay > 0f) && Time.LevelTime > 2.0 && switching)
        {
            StopSequence(nameof(Reload));
            if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
            startTime = Now;
            gunAngles = gunAnglesTarget;
            gunAngleVel = Vector3.Zero;
            ApplyGunAngles();
            if (!isOffhandThrow)
            {
                readyTimeAmt = readyTime;
                PlayOther(readySnd);
                if (!(PlayerWeaponsComponent!.offhandThrowActive)) Trigger(WeaponAnimatorComponent, "Ready");
            }
            else
            {
                isOffhandThrow = false;
                readyTimeAmt = readyTime * offhandThrowReadyMod;
            }
        }
    }

    /// <summary>Abandons a bow or grenade pull.</summary>
    public void CancelWeaponPull(bool neutralAnim)
    {
        fireOnReleaseState = false;
        pullAnimState = false;
        releaseAnimState = false;
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
        if (otherfx.Alive()) otherfx!.Stop();
        if (neutralAnim && weaponNumber != 0) Trigger(WeaponAnimatorComponent, "Neutral");
    }

    private void FindReferences()
    {
        myTransform = Transform;
        var camera = Runtime.Rendering.MainCamera;
        if (camera is not null && camera.Alive())
        {
            mainCamTransform = camera.Transform;
            CameraControlComponent = camera.Owner.Get<CameraControl>() ?? CameraControlComponent;
            CameraAnimatorComponent ??= camera.Owner.Get<Animator>();
        }
        if (CameraControlComponent.Alive())
        {
            playerObj = CameraControlComponent!.playerObj ?? playerObj;
            weaponObj = CameraControlComponent.weaponObj ?? weaponObj;
        }
        if (playerObj.Alive())
        {
            FPSPlayerComponent = playerObj!.Get<FPSPlayer>() ?? FPSPlayerComponent;
            FPSWalkerComponent = playerObj.Get<FPSRigidBodyWalker>() ?? FPSWalkerComponent;
            IronsightsComponent ??= playerObj.Get<Ironsights>();
            InputComponent ??= playerObj.Get<InputControl>();
            capsule ??= playerObj.Get<CapsuleCollider>();
            WeaponEffectsComponent ??= playerObj.Get<WeaponEffects>();
        }
        if (FPSPlayerComponent is not null)
        {
            MouseLookComponent ??= FPSPlayerComponent.MouseLookComponent;
            WeaponPivotComponent ??= FPSPlayerComponent.WeaponPivotComponent;
            if (FPSPlayerComponent.ammoUiObj.Alive()) AmmoText1 ??= FPSPlayerComponent.ammoUiObj!.Get<Flow.AmmoText>();
            if (FPSPlayerComponent.ammoUiObjShadow.Alive()) AmmoText2 ??= FPSPlayerComponent.ammoUiObjShadow!.Get<Flow.AmmoText>();
        }
        if (mainCamTransform is not null)
        {
            MouseLookComponent ??= mainCamTransform.Owner.Parent?.Get<SmoothMouseLook>();
            CamAndWeapAnimsComponent ??= mainCamTransform.Owner.Parent?.Get<CamAndWeapAnims>();
        }
        if (CameraControlComponent.Alive()) PlayerCharacterComponent ??= CameraControlComponent!.PlayerCharacterComponent;
        WeaponEffectsComponent ??= Runtime.FindComponent<WeaponEffects>();
        if (weaponObj.Alive()) PlayerWeaponsComponent = weaponObj!.Get<PlayerWeapons>() ?? PlayerWeaponsComponent;
        AnimatorComponent ??= Get<Animator>();
        if (weaponMesh.Alive()) WeaponAnimatorComponent ??= weaponMesh!.Get<Animator>();
        FindSources();
    }

    private void FindSources()
    {
        if (!weaponObj.Alive()) return;
        _sourceScratch.Clear();
        weaponObj!.GetAll(_sourceScratch);
        if (_sourceScratch.Count < 3)
        {
            // The fire, other and second fire sources are all needed; a holder set up with fewer still gets a gun
            // that sounds, with flat sources of its own, and one line for whoever built it.
            if (!_toldFewSources)
            {
                _toldFewSources = true;
                Log.Warning($"<color=red>WeaponBehavior:</color> the weapon holder '{weaponObj.Name}' has {_sourceScratch.Count} audio sources, 3 are needed; adding the missing ones");
            }
            while (_sourceScratch.Count < 3) _sourceScratch.Add(weaponObj.Add<AudioSource>(a => a.SpatialBlend = 0f));
        }
        if (aSources.Length != _sourceScratch.Count) aSources = new AudioSource[_sourceScratch.Count];
        _sourceScratch.CopyTo(aSources);
        firefx = autoFireAsource1 = aSources[0];
        otherfx = aSources[1];
        autoFireAsource2 = aSources[2];
    }

    // ---- small helpers ----------------------------------------------------------------------
    private static void Trigger(Animator? animator, string name)
    {
        if (animator is not null && animator.Alive() && animator.Controller is not null) animator.SetTrigger(name);
    }

    private void CameraTrigger(string name, float speed)
    {
        var a = CameraAnimatorComponent;
        if (a is null || !a.Alive() || a.Controller is null) return;
        a.Speed = speed;
        a.SetTrigger(name);
    }

    /// <summary>Progress through the current state of layer 0 of this weapon's own animator; a weapon without one is always through.</summary>
    private float AnimatorProgress()
    {
        var a = AnimatorComponent;
        if (a is null || !a.Alive() || a.Controller is null || a.LayerCount == 0) return 1f;
        var info = a.GetCurrentStateInfo(0);
        return info.Length > 0f ? info.NormalizedTime : 1f;
    }

    private void PlayOther(AudioClip? clip)
    {
        if (clip is null || !otherfx.Alive()) return;
        otherfx!.Volume = 1f;
        otherfx.PlayOneShot(clip, 1f);
    }

    private void ApplyGunAngles()
    {
        if (myTransform is null) return;
        var e = gunAngles;
        if (float.IsFinite(e.X) && float.IsFinite(e.Y) && float.IsFinite(e.Z))
            myTransform.LocalRotation = Conventions.FromDesignerEuler(e);
    }

    private bool ThirdPerson => CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
    private bool Zoomed => FPSPlayerComponent is not null && FPSPlayerComponent.zoomed;
    private bool Reloading => IronsightsComponent is not null && IronsightsComponent.reloading;
    private bool Switching => PlayerWeaponsComponent.Alive() && PlayerWeaponsComponent!.switching;
    private bool DzAiming => MouseLookComponent is not null && MouseLookComponent.dzAiming;
}
