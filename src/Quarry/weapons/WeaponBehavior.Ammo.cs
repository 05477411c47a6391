using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Timing;

namespace Quarry.Weapons;

// Ammunition: the readouts, what starts a reload and what cancels it, and the reload itself, a magazine at
// once or shell by shell.
public sealed partial class WeaponBehavior
{
    /// <summary>Rounds one shell-by-shell step inserts: at least one, so every step makes progress.</summary>
    private int RoundsPerInsert => Math.Max(1, bulletsToReload);

    private void UpdateReadouts()
    {
        if (unarmed) return;
        WriteReadout(AmmoText1);
        WriteReadout(AmmoText2);
    }

    private void WriteReadout(Flow.AmmoText? text)
    {
        if (text is null || !text.Alive()) return;
        text.ammoGui = bulletsLeft;
        text.ammoGui2 = ammo;
        if (IsGun) text.showMags = doReload;
    }

    /// <summary>
    /// The last shell's insertion has run its time. The next insertion is due at that same moment and the
    /// reload's wait ends after this frame's weapon logic, so "at or after" (within a float's rounding of the
    /// clock) is the one frame where held fire can still win over the next shell; "strictly after" never came.
    /// </summary>
    private bool InsertionDone(float now) => now >= reloadEndTime + reloadTime - 1e-3f;

    /// <summary>Whether anything cancels a reload this frame (sprinting off, fire held past enough shells, the weapon hidden).</summary>
    private bool ReloadCancelled(float now)
    {
        var walker = FPSWalkerComponent;
        var fireHold = InputComponent is not null && InputComponent.fireHold;
        if (walker is not null && walker.sprintActive && walker.moving && !walker.sprintReload && !fireHold && !walker.cancelSprint) return true;
        if (fireHold && ShellByShell && bulletsReloaded >= 2 * bulletsToReload && InsertionDone(now)) return true;
        return walker is not null && walker.hideWeapon;
    }

    // B.1 and D: the automatic start and the cancellation, every frame.
    private void ReloadTriggers(float now)
    {
        if (!doReload || meleeActive) return;
        if (ReloadCancelled(now))
        {
            CancelReload(now);
            return;
        }
        var walker = FPSWalkerComponent;
        if (!Reloading && bulletsLeft < 1 && now - shootStartTime > fireRate
            && (canShoot || (walker is not null && walker.sprintReload)) && ammo > 0 && !Switching
            && !(walker is not null && walker.hideWeapon) && now > startTime + readyTimeAmt)
            StartSequence(Reload());
    }

    // B.2: the reload control.
    private void ReloadControl(float now)
    {
        if (InputComponent is not null && InputComponent.reloadPress) TryPlayerReload(now);
    }

    /// <summary>Starts a reload if one may start now; true if it did.</summary>
    public bool CheckForReload() => TryPlayerReload(Now);

    private bool TryPlayerReload(float now)
    {
        var fireHold = InputComponent is not null && InputComponent.fireHold;
        if (Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip || !(now - shootStartTime > fireRate) || fireHold) return false;
        sprintReloadState = true;
        StartSequence(Reload());
        return true;
    }

    private void CancelReload(float now)
    {
        if (!Reloading) return;
        IronsightsComponent!.reloading = false;
        StopSequence(nameof(Reload));
        var shells = ShellByShell;
        if (shells)
        {
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
            bulletsReloaded = 0;
        }
        CameraTrigger("CamIdle", 1f);
        var dropped = shells || now - reloadStartTime <= reloadTime * 0.5f || sprintReloadState;
        if (dropped)
        {
            if (otherfx is not null) otherfx.Clip = null;
            if (!shells) Trigger(WeaponAnimatorComponent, "Reload");
            return;
        }
        // An automatic magazine reload past half-way counts as done.
        LoadMagazine();
        sprintReloadState = true;
    }

    private void LoadMagazine()
    {
        var n = bulletsPerClip - bulletsLeft;
        if (n <= 0) return;
        if (ammo < n)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= n;
            bulletsLeft = bulletsPerClip;
        }
    }

    /// <summary>One reload step: a whole magazine, or one insertion of a shell-by-shell reload, which chains the next.</summary>
    private IEnumerator Reload()
    {
        var walker = FPSWalkerComponent;
        if (meleeActive || (walker is not null && walker.hideWeapon) || Time.LevelTime <= 2.0) yield break;
        if (walker is not null && walker.sprintActive && (Math.Abs(horizontal) > 0.75f || Math.Abs(vertical) > 0.75f)
            && !walker.cancelSprint && !walker.sprintReload) yield break;
        if (ammo < 1) yield break;
        if (FPSPlayerComponent is not null) FPSPlayerComponent.zoomed = false;
        var shells = ShellByShell;
        if (!shells)
        {
            if (otherfx is not null && reloadSnd is not null)
            {
                otherfx.Volume = 1f;
                otherfx.Clip = reloadSnd;
                otherfx.Play();
            }
            CameraTrigger(PistolSprintAnim ? "CamReloadPistol" : weaponNumber is 5 or 6 or 7 ? "CamReloadAK47" : "CamReloadMP5", 1f);
            Trigger(WeaponAnimatorComponent, "Reload");
        }
        if (IronsightsComponent is not null) IronsightsComponent.reloading = true;
        reloadStartTime = Now;
        burstState = false;
        burstShotsFired = 0;
        if (!shells || bulletsReloaded > 0)
        {
            // A reload time of nothing (or not a number) still waits a frame, so a chain of steps never runs in one.
            if (reloadTime > 0f) yield return Wait.Seconds(reloadTime);
            else yield return null;
        }

        var n = bulletsPerClip - bulletsLeft;
        bulletsNeeded = n;
        if (!shells)
        {
            if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
            LoadMagazine();
            yield break;
        }

        var k = RoundsPerInsert;
        if (n < k)
        {
            if (ammo < n)
            {
                bulletsLeft += ammo;
                ammo = 0;
            }
            else if (n > 0)
            {
                ammo -= n;
                bulletsLeft = bulletsPerClip;
                bulletsReloaded += k;
            }
        }
        else if (k <= ammo)
        {
            ammo -= k;
            bulletsLeft += k;
            bulletsReloaded += k;
        }
        else
        {
            bulletsLeft += ammo;
            ammo = 0;
        }

        if (n < 1)
        {
            if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

        StartSequence(Reload());
        Trigger(WeaponAnimatorComponent, "Reload");
        CameraTrigger("CamReloadSingle", 1f);
        var prone = walker is not null && walker.prone;
        if (n <= k || ammo <= 0)
        {
            if (otherfx is not null) otherfx.Clip = reloadLastSnd;
            Trigger(WeaponAnimatorComponent, "Neutral");
            if (!prone)
            {
                Trigger(PlayerModelAnim, "ReloadLast");
                if (tpUseShotgunAnims) Trigger(tpShotgunAnim, "Pump");
            }
            reloadLastStartTime = Now;
            if (IronsightsComponent is not null) IronsightsComponent.reloading = false;
        }
        else
        {
            if (otherfx is not null) otherfx.Clip = reloadSnd;
            if (!prone) Trigger(PlayerModelAnim, "ReloadSingle");
        }
        if (otherfx is not null)
        {
            otherfx.Volume = 1f;
            var scale = Time.Scale;
            otherfx.Pitch = Runtime.Random.Range(0.95f * scale, scale);
            if (otherfx.Clip is { } clip) otherfx.PlayOneShot(clip, 1f);
        }
        reloadEndTime = Now;
    }
}
