using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.Flow;
using Quarry.Player;

namespace Quarry.Weapons;

/// <summary>
/// On the player's weapon holder: the ordered weapons the player may carry, which of them are owned, and
/// the one in hand. Lowers the old weapon and raises the new one (<see cref="SelectWeapon"/>), reads the
/// number, cycle, holster, drop and grenade controls, drops weapons (by hand or at death) and keeps the
/// holder at the eye.
/// </summary>
/// <remarks>
/// Starts after the level controller, which decides before play which gun the player carries and with
/// how much ammunition; the first selection must see that.
/// </remarks>
[HookOrder(10)]
public sealed class PlayerWeapons : Component
{
    /// <summary>How long after a selection starts no other may be asked for and the weapon cannot fire, seconds.</summary>
    public const float SwitchLength = 0.87f;
    /// <summary>How long the old weapon takes to go down before the new one comes up, seconds.</summary>
    public const float LowerTime = 0.2f;
    /// <summary>Level clock before which a selection is instant, silent and without a ready delay.</summary>
    public const float LevelStartGrace = 2f;

    // ---- the weapons ------------------------------------------------------------------------
    /// <summary>Every weapon in slot order; slot 0 is the empty hand.</summary>
    public List<SceneObject> weaponOrder = new();
    public WeaponBehavior[] weaponBehaviors = [];
    /// <summary>The grenade weapons, each also a slot of <see cref="weaponOrder"/>; may be empty.</summary>
    public List<SceneObject> grenadeOrder = new();
    /// <summary>Slot brought up at start when the player owns it and no level controller names the chosen gun.</summary>
    public int firstWeapon;
    /// <summary>Never cycled to and not counted; taken up when the last other weapon is dropped.</summary>
    public int backupWeapon = 1;
    /// <summary>Slot of the current grenade; −1 while there is none.</summary>
    public int grenadeWeapon = -1;
    public int currentGrenade;
    public WeaponBehavior? GrenadeWeaponBehaviorComponent;
    public int totalWeapons;
    /// <summary>How many counted weapons the player may carry (a full hand offers a swap at a gun pickup).</summary>
    public int maxWeapons = 10;
    [Sync] public int currentWeapon;
    public WeaponBehavior? CurrentWeaponBehaviorComponent;
    public int prevWepToGrenIndex;

    // ---- switching state --------------------------------------------------------------------
    public float switchTime = -16f;
    public bool switching;
    public float sprintSwitchTime = -16f;
    public bool sprintSwitching;
    public bool displayingGrenade;
    public float grenDisplayTime = -16f;
    public bool pullGrenadeState, grenadeThrownState, offhandThrowActive;
    public bool dropWeapon, deadDropped;
    public bool cameraToggleState;

    // ---- sound and look -----------------------------------------------------------------------
    public AudioClip? changesnd;
    public AudioSource[] aSources = [];
    public AudioSource? aSource;
    public bool audioPaused;
    public Transform? sunLightObj;
    public Vector4 shadeColor = new(0.45f, 0.45f, 0.5f, 1f);
    public Vector4 waterMuzzleFlashColor = new(0.4f, 0.6f, 0.8f, 1f);
    public float shellParentTime = 0.5f, shellDzParentTime = 0.1f, shellBtParentTime = 0.2f;

    // ---- references -------------------------------------------------------------------------
    public SceneObject? playerObj, cameraObj;
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public Ironsights? IronsightsComponent;
    public CameraControl? CameraControlComponent;
    public Transform? myTransform, mainCamTransform;
    public Animator? WeaponObjAnimatorComponent, CurWeaponObjAnimatorComponent, CameraAnimatorComponent;

    private readonly List<AudioSource> _sourceScratch = new(4);
    private readonly List<Light> _lightScratch = new(4);
    private bool _toldBadSlot;

    private float Now => (float)Time.Now;

    // ---- A. start -----------------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        FindReferences();
        var list = new List<WeaponBehavior>();
        Owner.GetAllInChildren(list, includeInactive: true);
        weaponBehaviors = list.ToArray();
        for (var i = 0; i < weaponOrder.Count; i++)
            if (BehaviorAt(i) is { } w) w.weaponNumber = i;

        // No grenades is a normal kit: the grenade controls then have nothing to do.
        currentGrenade = 0;
        GrenadeWeaponBehaviorComponent = GrenadeAt(0);
        grenadeWeapon = GrenadeWeaponBehaviorComponent?.weaponNumber ?? -1;

        if (aSource is null && playerObj.Alive())
            aSource = playerObj!.Add<AudioSource>(a => { a.SpatialBlend = 0f; a.PlayOnEnable = false; });
        _sourceScratch.Clear();
        Owner.GetAll(_sourceScratch);
        aSources = _sourceScratch.ToArray();

        var first = FirstSelection();
        SelectWeapon(BehaviorAt(first) is { haveWeapon: true } ? first : 0, false, false);
        if (BehaviorAt(backupWeapon) is { } backup)
        {
            backup.cycleSelect = false;
            backup.addsToTotalWeaps = false;
        }
        UpdateTotalWeapons();
        if (sunLightObj is null)
        {
            _lightScratch.Clear();
            Runtime.FindComponents(_lightScratch);
            foreach (var l in _lightScratch)
                if (l.Kind == LightKind.Directional && l.Enabled) { sunLightObj = l.Transform; break; }
        }
    }

    /// <summary>
    /// The slot the level starts with: the gun the level controller armed (the one chosen in the menu),
    /// wherever it sits in the order; <see cref="firstWeapon"/> when there is no level controller or its
    /// gun is not one of ours.
    /// </summary>
    public int FirstSelection()
    {
        var level = GameController._instance;
        if (level.Alive() && ReferenceEquals(level!.Runtime, Runtime) && (uint)level.Weaponselected < (uint)level.Weapons.Count)
        {
            var slot = weaponOrder.IndexOf(level.Weapons[level.Weaponselected]);
            if (slot >= 0) return slot;
        }
        return firstWeapon;
    }

    private void FindReferences()
    {
        myTransform = Transform;
        var camera = Runtime.Rendering.MainCamera;
        if (camera is not null && camera.Alive())
        {
            mainCamTransform = camera.Transform;
            CameraControlComponent ??= camera.Owner.Get<CameraControl>();
            CameraAnimatorComponent ??= camera.Owner.Get<Animator>();
            cameraObj ??= camera.Owner.Parent;
        }
        if (CameraControlComponent is not null) playerObj ??= CameraControlComponent.playerObj;
        if (playerObj.Alive())
        {
            InputComponent ??= playerObj!.Get<InputControl>();
            FPSWalkerComponent ??= playerObj!.Get<FPSRigidBodyWalker>();
            FPSPlayerComponent ??= playerObj!.Get<FPSPlayer>();
            IronsightsComponent ??= playerObj!.Get<Ironsights>();
        }
    }

    /// <summary>The weapon in a slot, or null for a slot out of range or without a weapon.</summary>
    public WeaponBehavior? BehaviorAt(int slot)
    {
        if ((uint)slot >= (uint)weaponOrder.Count) return null;
        var o = weaponOrder[slot];
        return o.Alive() ? o.Get<WeaponBehavior>() : null;
    }

    private WeaponBehavior? GrenadeAt(int index)
    {
        if ((uint)index >= (uint)grenadeOrder.Count) return null;
        var o = grenadeOrder[index];
        return o.Alive() ? o.Get<WeaponBehavior>() : null;
    }

    // ---- B. selection -------------------------------------------------------------------------
    /// <summary>Lowers the weapon in hand and raises the one in <paramref name="index"/>, as a timed sequence.</summary>
    public Sequence? SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        if ((uint)index >= (uint)weaponOrder.Count)
        {
            if (!_toldBadSlot)
            {
                _toldBadSlot = true;
                Log.Warning($"<color=red>PlayerWeapons:</color> no weapon slot {index} (the holder has {weaponOrder.Count}); the selection is ignored");
            }
            return null;
        }
        return StartSequence(Selection(index, isOffhandThrow, endOffhandThrow));
    }

    private IEnumerator Selection(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        FindReferences();
        var current = BehaviorAt(currentWeapon);
        WeaponObjAnimatorComponent = current?.AnimatorComponent ?? ObjectAnimatorOf(currentWeapon);
        dropWeapon = false;

        var target = BehaviorAt(index);
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        // The backup weapon is kept out of cycling, not out of reach: its number key and the fall-back
        // after the last drop still bring it up.
        if (target is null
            || (!target.haveWeapon && index != 0)
            || (!target.cycleSelect && !isOffhandThrow && index != backupWeapon)
            || (walker is not null && walker.hideWeapon)
            || pullGrenadeState)
            yield break;

        if (index != 0 && BehaviorAt(0) is { } hand) hand.haveWeapon = false;
        if (FPSPlayerComponent.Alive()) FPSPlayerComponent!.zoomed = false;
        if (current is not null && current.useLight) SwitchOffLight(current);

        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        if (current is not null)
        {
            if (current.ShellByShell && sights is not null && sights.reloading)
            {
                Trigger(current.WeaponAnimatorComponent, "Neutral");
                current.bulletsReloaded = 0;
            }
            if (sights is not null) sights.reloading = false;
            current.StopSequence("Reload");
        }

        switchTime = Now;
        var levelTime = Time.LevelTime;
        if (levelTime > 1.0)
        {
            if (!isOffhandThrow && !displayingGrenade && changesnd is not null && aSource.Alive())
            {
                aSource!.Volume = 1f;
                aSource.PlayOneShot(changesnd, 1f);
            }
            if (CameraAnimatorComponent.Alive() && CameraAnimatorComponent!.Controller is not null)
            {
                CameraAnimatorComponent.Speed = 1f;
                CameraAnimatorComponent.SetTrigger("CamSwitch");
            }
        }

        var running = walker is not null && (walker.canRun || walker.proneMove);
        var oldAnimator = ObjectAnimatorOf(currentWeapon);
        if (oldAnimator is not null && oldAnimator.Owner.ActiveInHierarchy)
        {
            if (!running) Trigger(oldAnimator, "Switch");
            else
            {
                Trigger(oldAnimator, "SprintBack");
                if (current is not null) current.sprintAnimState = true;
            }
        }

        if (levelTime > LevelStartGrace)
        {
            if (sights is not null) sights.switchMove = current is not null && current.verticalWeapon && !isOffhandThrow ? -1.2f : -0.4f;
            yield return Wait.Seconds(LowerTime);
        }

        // Whatever happened during the wait, the slot list may have changed; look again.
        for (var i = 0; i < weaponOrder.Count; i++)
        {
            var o = weaponOrder[i];
            if (!o.Alive()) continue;
            var w = o.Get<WeaponBehavior>();
            if (i == index)
            {
                Bring(o, w, index, endOffhandThrow);
            }
            else
            {
                o.Transform.LocalPosition = Vector3.Zero;
                var a = w?.AnimatorComponent ?? o.Get<Animator>();
                if (a is not null && o.ActiveInHierarchy)
                {
                    Trigger(a, "SprintBack");
                    if (CurrentWeaponBehaviorComponent is not null && !ReferenceEquals(CurrentWeaponBehaviorComponent, w))
                        CurrentWeaponBehaviorComponent.sprintAnimState = true;
                }
                if (w is not null) w.sprintState = true;
                o.SetActive(false);
            }
        }
    }

    private void Bring(SceneObject o, WeaponBehavior? w, int index, bool endOffhandThrow)
    {
        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        if (sights is not null)
        {
            sights.gun = o.Transform;
            sights.gunObj = o;
            sights.WeaponBehaviorComponent = w;
        }
        if (FPSPlayerComponent.Alive()) FPSPlayerComponent!.WeaponBehaviorComponent = w;
        CurrentWeaponBehaviorComponent = w;
        o.SetActive(true);
        if (w is not null)
        {
            if (endOffhandThrow)
            {
                w.isOffhandThrow = true;
                switchTime = Now - 0.5f;
            }
            w.InitializeWeapon();
        }
        currentWeapon = index;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(0f, p.Y - 0.3f, 0f);

        var a = w?.AnimatorComponent ?? o.Get<Animator>();
        CurWeaponObjAnimatorComponent = a;
        // Triggers set while it was put away were never taken (its animator stood still); they must not
        // win over the raise.
        ClearObjectTriggers(a);
        if (Time.LevelTime <= LevelStartGrace)
        {
            Trigger(a, "IdleForward");
            return;
        }
        if (sights is not null) sights.switchMove = 0f;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        if (walker is not null && (walker.canRun || walker.proneMove))
        {
            Trigger(a, "SprintBack");
            if (w is not null) w.sprintAnimState = true;
        }
        else
        {
            Trigger(a, "SwitchReverse");
        }
    }

    private static readonly string[] ObjectTriggers = ["Switch", "SwitchReverse", "SprintBack", "IdleForward", "Sprinting", "SprintingReverse"];

    private static void ClearObjectTriggers(Animator? a)
    {
        if (a is null || !a.Alive() || a.Controller is null) return;
        foreach (var t in ObjectTriggers) a.ResetTrigger(t);
    }

    private Animator? ObjectAnimatorOf(int slot)
    {
        if ((uint)slot >= (uint)weaponOrder.Count || !weaponOrder[slot].Alive()) return null;
        return weaponOrder[slot].Get<WeaponBehavior>()?.AnimatorComponent ?? weaponOrder[slot].Get<Animator>();
    }

    private void SwitchOffLight(WeaponBehavior w)
    {
        _lightScratch.Clear();
        w.Owner.GetAllInChildren(_lightScratch, includeInactive: true);
        foreach (var l in _lightScratch) l.Enabled = false;
    }

    /// <summary>Counts the owned weapons from slot 1 up that count toward the total.</summary>
    public void UpdateTotalWeapons()
    {
        var n = 0;
        for (var i = 1; i < weaponOrder.Count; i++)
            if (BehaviorAt(i) is { haveWeapon: true, addsToTotalWeaps: true }) n++;
        totalWeapons = n;
    }

    /// <summary>Gives the player every weapon with a full reserve.</summary>
    public void GiveAllWeaponsAndAmmo()
    {
        foreach (var w in weaponBehaviors)
        {
            if (!w.Alive()) continue;
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
        }
        UpdateTotalWeapons();
    }

    private IEnumerator DisplayGrenadeSwitch()
    {
        yield return Wait.Seconds(1f);
        SelectWeapon(prevWepToGrenIndex, false, true);
    }

    // ---- C. per frame -------------------------------------------------------------------------
    protected override void OnFrame()
    {
        var now = Now;
        var current = BehaviorAt(currentWeapon);
        var input = InputComponent.Alive() ? InputComponent : null;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;

        if (cameraToggleState)
        {
            SelectWeapon(current?.weaponNumber ?? currentWeapon, false, false);
            CurWeaponObjAnimatorComponent = current?.AnimatorComponent;
            Trigger(CurWeaponObjAnimatorComponent, "IdleForward");
            if (current is not null)
            {
                current.gunAnglesTarget = Vector3.Zero;
                if (current.bulletsToReload < 2 && current.weaponNumber != 0) Trigger(current.WeaponAnimatorComponent, "Neutral");
            }
            if (CameraControlComponent.Alive()) CameraControlComponent!.CameraAnglesAnim = Vector3.Zero;
            if (CameraAnimatorComponent.Alive() && CameraAnimatorComponent!.Controller is not null)
            {
                CameraAnimatorComponent.Speed = 1f;
                CameraAnimatorComponent.SetTrigger("CamIdle");
            }
            cameraToggleState = false;
        }

        if (grenadeThrownState)
        {
            SelectWeapon(prevWepToGrenIndex, false, true);
            offhandThrowActive = pullGrenadeState = grenadeThrownState = false;
        }

        var scale = Time.Scale;
        var dead = player is not null && player.hitPoints < 1f;
        if (input is not null && Time.LevelTime > LevelStartGrace && scale > 0f
            && !(walker is not null && walker.sprintActive && !walker.grounded)
            && !switching && !input.toggleCameraHold
            && !(current is not null && current.shooting && !dead)
            && !(walker is not null && walker.holdingObject))
            Controls(input, walker, player, current, dead, now);

        // C.5: the state the other weapon parts read.
        switching = now < switchTime + SwitchLength;
        if (displayingGrenade && now > grenDisplayTime + 2f) displayingGrenade = false;
        sprintSwitching = now < sprintSwitchTime + 0.44f;
        var second = aSources.Length > 1 && aSources[1].Alive() ? aSources[1] : null;
        if (second is not null)
        {
            if (scale <= 0f)
            {
                if (second.IsPlaying)
                {
                    second.Pause();
                    audioPaused = true;
                }
            }
            else if (audioPaused)
            {
                second.UnPause();
                audioPaused = false;
            }
        }
    }

    private void Controls(InputControl input, FPSRigidBodyWalker? walker, FPSPlayer? player, WeaponBehavior? current, bool dead, float now)
    {
        var turning = CameraControlComponent.Alive() && CameraControlComponent!.rotating;
        var grenade = GrenadeWeaponBehaviorComponent.Alive() ? GrenadeWeaponBehaviorComponent : null;

        // 1. Next grenade, shown for a moment.
        if (input.selectGrenPress && !displayingGrenade && grenadeOrder.Count > 0)
        {
            var next = currentGrenade + 1 < grenadeOrder.Count ? currentGrenade + 1 : 0;
            if (GrenadeAt(next) is { haveWeapon: true, ammo: > 0 }) currentGrenade = next;
            if (GrenadeAt(currentGrenade) is { haveWeapon: true, ammo: > 0 } shown)
            {
                GrenadeWeaponBehaviorComponent = grenade = shown;
                grenadeWeapon = shown.weaponNumber;
                prevWepToGrenIndex = currentWeapon;
                displayingGrenade = true;
                grenDisplayTime = now;
                SelectWeapon(grenadeWeapon, true, false);
                StartSequence(DisplayGrenadeSwitch());
            }
        }

        // 2. The offhand throw: out comes the grenade, and back the weapon once it is thrown.
        if (grenade is not null && grenadeWeapon >= 0 && currentWeapon != grenadeWeapon && grenade.ammo > 0 && !displayingGrenade
            && input.grenadeHold && !pullGrenadeState && !turning)
        {
            current?.CancelWeaponPull(false);
            offhandThrowActive = true;
            prevWepToGrenIndex = currentWeapon;
            SelectWeapon(grenadeWeapon, true, false);
            pullGrenadeState = true;
            grenadeThrownState = false;
        }

        // 3.
        if (sprintSwitching) return;

        // 4. Drop.
        var sprinting = walker is not null && walker.sprintActive;
        if ((input.dropPress || input.xboxDpadDownPress) && currentWeapon != 0 && !pullGrenadeState && !sprinting
            && current is not null && current.droppable && !current.dropWillDupe)
            DropWeapon(currentWeapon);

        // 5. Death lets go of the weapon once.
        if (player is not null && player.hitPoints < 1f && !deadDropped)
        {
            if (current is not null)
            {
                current.droppable = true;
                if (current.muzzleFlash.Alive()) current.muzzleFlash!.SetActive(false);
            }
            deadDropped = true;
            DropWeapon(currentWeapon);
        }

        // 6. Cycling.
        var next1 = (input.mouseWheel > 0f && !turning) || input.selectNextPress || input.xboxDpadRightPress || (dropWeapon && totalWeapons != 0);
        var prev = (input.mouseWheel < 0f && !turning) || input.selectPrevPress || input.xboxDpadLeftPress;
        if (prev || next1)
        {
            var found = prev ? FindPrevious() : FindNext();
            // Nothing to cycle to: the request is spent, so a drop does not search again every frame.
            dropWeapon = false;
            if (found >= 0)
            {
                SelectWeapon(found, false, false);
                return;
            }
        }

        // 7. Holster and the number controls.
        if (input.holsterPress && currentWeapon != 0)
        {
            SelectWeapon(0, false, false);
            return;
        }
        var n = NumberPressed(input);
        if (n > 0 && weaponOrder.Count > n && n != currentWeapon) SelectWeapon(n, false, false);
    }

    private static int NumberPressed(InputControl i) =>
        i.selectWeap1Press ? 1 : i.selectWeap2Press ? 2 : i.selectWeap3Press ? 3 : i.selectWeap4Press ? 4 : i.selectWeap5Press ? 5
        : i.selectWeap6Press ? 6 : i.selectWeap7Press ? 7 : i.selectWeap8Press ? 8 : i.selectWeap9Press ? 9 : 0;

    private bool Eligible(int slot, bool forNext) =>
        slot != currentWeapon && BehaviorAt(slot) is { haveWeapon: true, cycleSelect: true }
        && !(forNext && dropWeapon && slot == backupWeapon);

    /// <summary>The next eligible slot above the current one, else from slot 0 up; −1 when there is none. Each slot is looked at once.</summary>
    public int FindNext()
    {
        var count = weaponOrder.Count;
        for (var i = currentWeapon + 1; i < count; i++)
            if (Eligible(i, true)) return i;
        for (var i = 0; i < Math.Min(currentWeapon + 1, count - 1); i++)
            if (Eligible(i, true)) return i;
        return -1;
    }

    /// <summary>The next eligible slot below the current one, else from the last slot down; −1 when there is none.</summary>
    public int FindPrevious()
    {
        var count = weaponOrder.Count;
        for (var i = Math.Min(currentWeapon, count) - 1; i >= 0; i--)
            if (Eligible(i, false)) return i;
        for (var i = count - 1; i > currentWeapon; i--)
            if (Eligible(i, false)) return i;
        return -1;
    }

    // ---- D. dropping --------------------------------------------------------------------------
    /// <summary>Throws the weapon in <paramref name="weapon"/> into the world and lets go of it.</summary>
    public void DropWeapon(int weapon)
    {
        var w = BehaviorAt(weapon);
        if (w is null || !w.haveWeapon) return;
        FindReferences();
        w.haveWeapon = false;
        if (aSources.Length > 1 && aSources[1].Alive()) aSources[1].Stop();

        var player = FPSPlayerComponent.Alive() ? FPSPlayerComponent : null;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var alive = player is null || player.hitPoints >= 1f;
        var inputY = walker?.inputY ?? 0f;
        var speed = alive ? inputY > 0f ? 8f : inputY < 0f ? 2f : 4f
            : inputY > 0f ? 4f : 2f;

        if ((currentWeapon != backupWeapon || !alive) && currentWeapon != 0) dropWeapon = true;
        UpdateTotalWeapons();

        if (w.weaponDropObj.Alive() && playerObj.Alive())
        {
            var third = CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
            var body = playerObj!.Transform;
            var eye = mainCamTransform ?? body;
            var forward = body.Forward;
            var at = (third ? body.Position : eye.Position) + forward * 0.25f - Vector3.UnitY * 0.25f;
            var copy = Runtime.Instantiate(w.weaponDropObj!, at, eye.Rotation);
            copy.SetActive(true);
            if (copy.Get<PhysicsBody>() is { } rb)
            {
                rb.ApplyImpulse(forward * speed);
                var t = copy.Transform;
                rb.ApplyAngularImpulse(t.Up * (Runtime.Random.Range(0, 2) == 0 ? 7f : -7f));
                rb.ApplyAngularImpulse(t.Right * (Runtime.Random.Range(0, 2) == 0 ? 7f : -7f));
            }
        }

        if (alive)
        {
            if (totalWeapons == 0 && currentWeapon != 0 && currentWeapon != backupWeapon)
            {
                var backup = BehaviorAt(backupWeapon);
                if (backup is { haveWeapon: true } && player is not null && player.hitPoints > 1f) SelectWeapon(backupWeapon, false, false);
                else SelectEmptyHand();
            }
        }
        else
        {
            SelectEmptyHand();
        }
    }

    private void SelectEmptyHand()
    {
        if (BehaviorAt(0) is { } hand) hand.haveWeapon = true;
        dropWeapon = false;
        SelectWeapon(0, false, false);
    }

    // ---- C.6. the holder stays at the eye -----------------------------------------------------
    protected override void OnAfterFrame()
    {
        if (mainCamTransform is not null && myTransform is not null) myTransform.Position = mainCamTransform.Position;
    }

    private static void Trigger(Animator? animator, string name)
    {
        if (animator is not null && animator.Alive() && animator.Controller is not null) animator.SetTrigger(name);
    }
}
