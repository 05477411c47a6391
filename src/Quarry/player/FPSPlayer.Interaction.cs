/*
 * Turns the aim and use controls into the aim state, the crosshair and hit marker, and actions on
 * whatever the view ray meets. SetUpReticle finds the images and the starting colour before the
 * first frame. The shared frame routine then calls InteractionStep last, with the held weapon and
 * zoomDelay already refreshed. That step handles aim, marker, crosshair and use press before it
 * casts the ray, so a press is paired with an earlier cast's hit. OnRayHit or NoInteraction acts
 * on the new result, and OnAfterFrame places the crosshair.
 */
using System.Globalization;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Player;

// The player's interaction half: the aim state from the aim control, the crosshair and hit marker, and
// the use ray that picks up usable objects, commands companions and chooses the reticle.
public sealed partial class FPSPlayer
{
    // ---- aiming -------------------------------------------------------------------------
    public bool zoomed;
    public float zoomStart = -2f, zoomEnd;
    /// <summary>
    /// Edge latches: zoomStartState is set once a press has been handled and zoomEndState once its
    /// end has, so each edge acts in one frame only.
    /// </summary>
    public bool zoomStartState, zoomEndState;
    /// <summary>Press length that tells a tap from a hold; set each frame from the zoom mode.</summary>
    public float zoomDelay = 0.4f;
    public bool zoomBtnState = true;
    /// <summary>
    /// Moment aiming last ended; the crosshair stays hidden until 0.2 seconds after it.
    /// </summary>
    public float zoomStopTime;
    public bool dzAiming;

    // ---- reticle ------------------------------------------------------------------------
    public bool crosshairEnabled = true;
    public bool crosshairVisibleState = true;
    /// <summary>
    /// True while the crosshair image carries the pick-up reticle; the colour step then leaves the
    /// image's colour alone.
    /// </summary>
    public bool crosshairTextureState;
    public bool useSwapReticle = true;
    public UiSprite? aimingReticle, hitmarkerReticle, pickupReticle, swapReticle, noPickupReticle;
    public UiSprite? pickupTex;
    public Vector4 pickupReticleColor = UiColors.White, reticleColor = UiColors.White, hitmarkerColor = UiColors.White;
    public Vector4 initialReticleColor;
    /// <summary>
    /// Starts far enough back that the 0.3 second marker window is already over at time zero.
    /// </summary>
    public float hitTime = -10f;
    public bool hitMarkerState;
    /// <summary>Played on the second audio source when the hit marker comes up.</summary>
    public AudioClip? hitMarker;
    public SceneObject? crosshairObj, hitmarkerObj;

    // ---- use ray ------------------------------------------------------------------------
    /// <summary>Layers the interaction and crosshair rays hit.</summary>
    public int rayMask = Layers.Mask(0, 1, 9, 10, 13);
    /// <summary>Interaction reach in metres (plus the movement's height modifier).</summary>
    public float reachDistance = 2.1f;
    /// <summary>
    /// hit is the result of the short interaction ray and means something only while hitValid is
    /// true; hit2 belongs to the long ray that sends followers to a point.
    /// </summary>
    public CastHit hit, hit2;
    public bool hitValid;
    public Vector2 camCrosshairPos = new(0.5f, 0.5f);
    public bool raycastCrosshair;
    public float usePressTime, useReleaseTime = -8f;
    public bool useState;
    public bool pressButtonUpState;
    /// <summary>
    /// True only if the use control was up at the end of the previous step, so a held control
    /// cannot act again frame after frame.
    /// </summary>
    public bool pickUpBtnState = true;
    /// <summary>
    /// The collider under the ray when the use control went down; a tap counts only if the ray is
    /// on the same collider when it completes.
    /// </summary>
    public Collider? objToPickup;
    public bool canBackstab;
    public AI? AIComponent;
    public float moveCommandedTime = -16f;

    private UiImage? _crosshairImage, _hitmarkerImage;
    private UiRect? _crosshairRect, _hitmarkerRect;

    private void SetUpReticle()
    {
        _crosshairImage = crosshairObj?.Get<UiImage>();
        _crosshairRect = crosshairObj?.Get<UiRect>();
        _hitmarkerImage = hitmarkerObj?.Get<UiImage>();
        _hitmarkerRect = hitmarkerObj?.Get<UiRect>();
        if (_crosshairImage is not null && aimingReticle is not null) _crosshairImage.Sprite = aimingReticle;
        if (_hitmarkerImage is not null)
        {
            if (hitmarkerReticle is not null) _hitmarkerImage.Sprite = hitmarkerReticle;
            // Hidden until the first hit; InteractionStep switches it on and off from hitTime.
            _hitmarkerImage.Enabled = false;
        }
        pickupReticleColor.W = 0.95f;
        // The scene's own crosshair colour is kept because its alpha is the normal opacity the
        // colour step returns to, while reticleColor.W is overwritten each frame.
        initialReticleColor = _crosshairImage?.Color ?? reticleColor;
        if (!crosshairEnabled)
        {
            reticleColor.W = 0f;
            if (_crosshairImage is not null) _crosshairImage.Color = reticleColor;
            if (_hitmarkerImage is not null) _hitmarkerImage.Color = reticleColor;
        }
        else
        {
            reticleColor.W = initialReticleColor.W;
            if (_hitmarkerImage is not null) _hitmarkerImage.Color = hitmarkerColor;
        }
        // Gives UpdateReticle a sprite to show before any target has chosen one through
        // ReticleFor.
        pickupTex ??= pickupReticle;
    }

    /// <summary>true: the aiming reticle, pick-up button hidden; false: the pick-up reticle, button shown.</summary>
    public void UpdateReticle(bool reticleType)
    {
        var button = LevelController?.Pickupbutton;
        if (reticleType)
        {
            if (_crosshairImage is not null)
            {
                _crosshairImage.Sprite = aimingReticle;
                _crosshairImage.Color = reticleColor;
            }
            crosshairTextureState = false;
            if (button.Alive() && button!.ActiveSelf) button.SetActive(false);
        }
        else
        {
            if (_crosshairImage is not null)
            {
                _crosshairImage.Sprite = pickupTex;
                _crosshairImage.Color = pickupReticleColor;
            }
            crosshairTextureState = true;
            if (button.Alive() && !button!.ActiveSelf) button.SetActive(true);
        }
    }

    /// <summary>The weapon's shot hit something: the hit marker shows for the next 0.3 seconds.</summary>
    public void UpdateHitTime()
    {
        hitTime = Now;
        // Clearing the latch lets a second hit inside the 0.3 seconds play the marker sound again.
        hitMarkerState = false;
    }

    /// <summary>Uses what the ray last found: the pick-up button's call, and a tap of the use control.</summary>
    public void pickup()
    {
        if (hitValid && hit.Collider.Alive())
        {
            var target = hit.Object;
            target.SendUp("PickUpItem", Owner);
            // The pick-up message may have destroyed the target, so it is checked again before the
            // second message.
            if (target.Alive()) target.SendUp("ActivateObject");
        }
        // Also keeps OnRayHit from drawing the pick-up reticle in this frame for the object just
        // used.
        pickUpBtnState = false;
        if (FPSWalkerComponent.Alive()) FPSWalkerComponent!.cancelSprint = true;
        objToPickup = null;
        // Puts the press so far back that the 0.4 second tap test fails until the control is
        // pressed again; one tap thus uses one object.
        usePressTime = -8f;
    }

    private void InteractionStep()
    {
        var now = Now;
        var w = WeaponBehaviorComponent.Alive() ? WeaponBehaviorComponent : null;
        var input = InputComponent.Alive() ? InputComponent : null;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        var sights = IronsightsComponent.Alive() ? IronsightsComponent : null;
        var pivot = WeaponPivotComponent.Alive() ? WeaponPivotComponent : null;
        var third = CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
        var reloading = sights is not null && sights.reloading;
        var proneMoving = walker is not null && walker.proneMove;
        var zoomHold = input is not null && input.zoomHold;
        var useDown = input is not null && input.useHold;
        var scale = Time.Scale;

        // 1. Aim input.
        var canAim = zoomHold && (w is null || w.canZoom) && !blockState && !reloading && !proneMoving
                     && !(walker is not null && walker.hideWeapon);
        if (canAim)
        {
            if (!zoomStartState)
            {
                zoomStart = now;
                zoomStartState = true;
                zoomEndState = false;
                // A new press flips the aim. With a zoomDelay of 0 (hold) the release below always
                // ends it; with 999 (toggle) the release practically never does, so the next press
                // must; with 0.4 a tap leaves the aim on and a longer hold ends it on release.
                if (zoomEnd - now < zoomDelay * scale) zoomed = !zoomed;
            }
        }
        else
        {
            // After a block canAim stays false until the aim control is let go, so the player must
            // press again to raise the guard.
            if (!zoomHold) blockState = false;
            if (!zoomEndState)
            {
                zoomEnd = now;
                zoomEndState = true;
                zoomStartState = false;
                // The limit is scaled because now is game time: at a time scale of 0.35 the 0.4
                // seconds become 0.14, which is still 0.4 seconds for the player's hand. A reload
                // or hidden weapon ends the press here too, even with the control held.
                if (now - zoomStart > zoomDelay * scale) zoomed = false;
            }
        }
        // Crawling ends even a toggled aim, whose press is long over. With zoomStartState cleared,
        // a control still held counts as a new press once the crawl stops.
        if (proneMoving)
        {
            zoomed = false;
            zoomStartState = false;
            zoomEndState = true;
        }
        // zoomBtnState is false while aiming, so the stop time is taken once, in the first frame
        // after the aim ends.
        if (!zoomed && !zoomBtnState)
        {
            zoomStopTime = now;
            zoomBtnState = true;
        }
        else if (zoomed)
        {
            zoomBtnState = false;
        }

        // 2. Hit marker.
        if (now < hitTime + 0.3f)
        {
            // The marker waits while a melee attack is active and does not come up for a weapon
            // with a swing delay.
            if (!hitMarkerState && (w is null || (w.meleeSwingDelay == 0f && !w.meleeActive)))
            {
                if (_hitmarkerImage is not null) _hitmarkerImage.Enabled = true;
                if (hitMarker is not null && hitmarkfx.Alive()) hitmarkfx!.PlayOneShot(hitMarker, 1f);
                hitMarkerState = true;
            }
        }
        else
        {
            hitMarkerState = false;
            if (_hitmarkerImage is not null && _hitmarkerImage.Enabled) _hitmarkerImage.Enabled = false;
        }

        // 3. Crosshair visibility.
        var armed = w is not null && !w.unarmed;
        var nonBlockingMelee = w is not null && w.meleeSwingDelay > 0f && !w.zoomIsBlock;
        var hideForAim = zoomed && w is not null && !w.showZoomedCrosshair && (!dzAiming || w.zoomIsBlock);
        if ((reloading || hideForAim) && !third && !nonBlockingMelee && armed)
        {
            SetCrosshairVisible(false);
        }
        else if (now > zoomStopTime + 0.2f && !crosshairVisibleState)
        {
            // For a weapon loaded in parts, the crosshair also waits until the last part's reload
            // time has run out.
            var shellByShell = w is not null && w.bulletsPerClip != w.bulletsToReload;
            if (!(shellByShell && w!.reloadLastStartTime + w.reloadLastTime >= now)) SetCrosshairVisible(true);
        }

        // 4. Crosshair colour.
        if (_crosshairImage is not null)
        {
            float alpha;
            if (!crosshairEnabled || (w is not null && !w.showAimingCrosshair)) alpha = 0f;
            else if (pivot is not null && pivot.deadzoneZooming)
                alpha = third ? initialReticleColor.W : zoomed ? 1f : pivot.swayLeadingMode ? initialReticleColor.W : 0f;
            else alpha = pivot is not null && pivot.deadzoneLooking ? 1f : initialReticleColor.W;
            reticleColor.W = alpha;
            // The pick-up reticle keeps the colour UpdateReticle gave it.
            if (!crosshairTextureState) _crosshairImage.Color = reticleColor;
        }

        // 5. Use control tracking.
        if (useDown)
        {
            if (!useState)
            {
                usePressTime = now;
                // The cast comes later in this step, so this is the hit from an earlier frame, the
                // one the player saw when pressing.
                objToPickup = hitValid ? hit.Collider : null;
                useState = true;
            }
        }
        else
        {
            if (useState)
            {
                useReleaseTime = now;
                useState = false;
            }
            pressButtonUpState = false;
        }

        // 6. The interaction ray.
        var switching = PlayerWeaponsComponent.Alive() && PlayerWeaponsComponent!.switching;
        var lastReload = w is not null && w.bulletsPerClip != w.bulletsToReload && w.reloadLastStartTime + w.reloadLastTime >= now;
        var holding = walker is not null && walker.holdingObject;
        var running = walker is not null && walker.canRun && input is not null && input.moveY != 0f;
        var sprintRecovered = walker is null || now > walker.sprintStopTime + 0.4f;
        // No ray while the hands are busy (reloading, switching, carrying) or while running, nor
        // for 0.4 seconds after a sprint, so nothing is picked up in passing.
        var cast = !reloading && !lastReload && !switching && !holding && !running && sprintRecovered && mainCamTransform is not null;
        if (!cast)
        {
            NoInteraction();
        }
        else
        {
            var cam = mainCamTransform!;
            RayFrom(cam, w, third, out var origin, out var direction);
            var reach = reachDistance + (walker?.playerHeightMod ?? 0f);
            hitValid = Runtime.Physics.CastRay(origin, direction, out hit, reach, rayMask, TriggerMode.Ignore);
            if (hitValid) OnRayHit(now, w, useDown);
            else
            {
                NoInteraction();
                if (now > moveCommandedTime + 0.5f)
                {
                    var commandDirection = third ? cam.Forward : direction;
                    if (Runtime.Physics.CastRay(origin, commandDirection, out hit2, 500f, rayMask, TriggerMode.Ignore)
                        && hit2.Layer == 0 && pickUpBtnState && useDown)
                    {
                        if (NPCRegistryComponent.Alive()) NPCRegistryComponent!.MoveFolowingNpcs(hit2.Point);
                        moveCommandedTime = now;
                        pickUpBtnState = false;
                    }
                }
            }
        }

        // 10. A new press may act only after the use control was up.
        pickUpBtnState = !useDown;
    }

    private void OnRayHit(float now, WeaponBehavior? w, bool useDown)
    {
        var target = hit.Object;
        AIComponent = null;
        // The ray may strike a body part, whose LocationDamage leads to the creature it belongs
        // to.
        var agent = target.Get<AI>() ?? target.Get<LocationDamage>()?.AIComponent;
        canBackstab = w is not null && w.meleeSwingDelay > 0f && hit.Layer == 13 && agent.Alive()
                      && agent!.playerIsBehind && agent.CharacterDamageComponent is { hitPoints: > 0f };
        if (agent.Alive()) AIComponent = agent;

        if (hit.Tag == "Usable")
        {
            // Pressed at 10.0 and released at 10.2, a tap acts in the frame after release: the
            // first difference is -0.2 and now is still below 10.4. Held for 0.5 seconds it does
            // nothing. A press within 0.4 seconds of the last release acts at once.
            if (pickUpBtnState && usePressTime - useReleaseTime < 0.4f && now < usePressTime + 0.4f
                && ReferenceEquals(objToPickup, hit.Collider))
            {
                Log.Info(usePressTime.ToString(CultureInfo.InvariantCulture) + " " + useReleaseTime.ToString(CultureInfo.InvariantCulture));
                pickup();
            }
            if (pickUpBtnState)
            {
                if (!useDown) pickupTex = ReticleFor(target);
                UpdateReticle(false);
            }
            return;
        }

        // Once the ray touches something that is not usable, the press no longer counts for the
        // object it began on.
        objToPickup = null;
        if (hit.Layer == 13 && agent.Alive() && agent!.factionNum == 1 && agent.followOnUse && agent.Enabled)
        {
            pickupTex = pickupReticle;
            UpdateReticle(false);
            if (pickUpBtnState && useDown)
            {
                agent.CommandNPC();
                pickUpBtnState = false;
                if (FPSWalkerComponent.Alive()) FPSWalkerComponent!.cancelSprint = true;
            }
            return;
        }
        if (crosshairTextureState) UpdateReticle(true);
    }

    private UiSprite? ReticleFor(SceneObject target)
    {
        if (target.Get<WeaponPickup>() is { } gunPickup)
        {
            var weapons = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent : null;
            // The unsigned cast turns a negative number into a huge one, so a single comparison
            // covers both ends of the list.
            var offered = weapons is not null && (uint)gunPickup.weaponNumber < (uint)weapons.weaponOrder.Count
                ? weapons.weaponOrder[gunPickup.weaponNumber]?.Get<WeaponBehavior>()
                : null;
            var has = offered is not null && offered.haveWeapon;
            var dupe = offered is not null && offered.dropWillDupe;
            // Every slot is taken and the weapon would need one, so taking it means giving one up.
            if (weapons is not null && offered is not null && weapons.totalWeapons == weapons.maxWeapons
                && offered.addsToTotalWeaps && !has && !dupe)
            {
                if (useSwapReticle) return swapReticle;
            }
            if ((!has && !dupe) || gunPickup.removeOnUse) return gunPickup.weaponPickupReticle ?? pickupReticle;
            // The player already has this weapon, or it would be a duplicate, and the pickup is
            // not removed by use.
            return noPickupReticle;
        }
        if (target.Get<HealthPickup>() is { healthPickupReticle: { } health }) return health;
        if (target.Get<AmmoPickup>() is { ammoPickupReticle: { } ammo }) return ammo;
        return pickupReticle;
    }

    // 9. Nothing to interact with.
    private void NoInteraction()
    {
        canBackstab = false;
        if (crosshairTextureState) UpdateReticle(true);
    }

    private void RayFrom(Transform cam, WeaponBehavior? w, bool third, out Vector3 origin, out Vector3 direction)
    {
        if (third)
        {
            var cc = CameraControlComponent!;
            // The ray starts ahead of the pulled-back camera, so the reach is measured from there:
            // distances of 1 and 2 put the origin 3.5 metres forward.
            origin = cam.Position + cam.Forward * (cc.zoomDistance + cc.currentDistance + 0.5f);
            direction = cam.Forward;
            return;
        }
        origin = cam.Position;
        // Without a weapon (or before it has aimed once) the ray goes where the view looks.
        var look = w is not null && !w.unarmed ? Vectors.NormalizeOrZero(w.weaponLookDirection) : Vector3.Zero;
        direction = look == Vector3.Zero ? cam.Forward : look;
    }

    private void SetCrosshairVisible(bool visible)
    {
        crosshairVisibleState = visible;
        if (_crosshairImage is not null && _crosshairImage.Enabled != visible) _crosshairImage.Enabled = visible;
    }

    // After every frame's updates: where the crosshair and hit marker sit.
    protected override void OnAfterFrame()
    {
        var w = WeaponBehaviorComponent.Alive() ? WeaponBehaviorComponent : null;
        var lookAiming = MouseLookComponent.Alive() && MouseLookComponent!.dzAiming;
        var at = new Vector2(0.5f, 0.5f);
        var camera = mainCamTransform?.Owner.Get<Camera>();
        if ((lookAiming || raycastCrosshair) && w is not null && !w.unarmed && camera is not null)
        {
            var from = mainCamTransform!.Position;
            var dir = Vectors.NormalizeOrZero(w.weaponLookDirection);
            if (dir != Vector3.Zero)
            {
                // With nothing hit within 100 metres, a point 200 metres along the aim stands in
                // for the target.
                var point = Runtime.Physics.CastRay(from, dir, out var aimHit, 100f, rayMask, TriggerMode.Ignore) ? aimHit.Point : w.origin + dir * 200f;
                var v = camera.WorldToViewport(point);
                // A point behind the camera has no usable screen position, so the crosshair then
                // stays in the centre.
                if (v.Z > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y)) at = new Vector2(v.X, v.Y);
            }
        }
        camCrosshairPos = at;
        Pin(_crosshairRect, at);
        Pin(_hitmarkerRect, at);
        if (_hitmarkerImage is not null) _hitmarkerImage.Color = hitmarkerColor with { W = 0.7f };
    }

    private static void Pin(UiRect? rect, Vector2 at)
    {
        if (rect is null || (rect.AnchorMin == at && rect.AnchorMax == at)) return;
        // Equal anchors tie the rectangle to one point of its parent, where (0.5, 0.5) is the
        // middle.
        rect.AnchorMin = rect.AnchorMax = at;
    }
}
