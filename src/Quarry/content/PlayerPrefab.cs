using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Player;
using Quarry.Weapons;

namespace Quarry.Content;

/// <summary>
/// The player as one prefab function: the body (rigid body and capsule on layer 11, tagged "Player") with
/// its vitals and input mapping, the camera rig with the main camera and the weapon holder, the audio
/// listener, and the hunter body the third-person view shows. Every designer value of the player is set
/// here, one line each; the movement's values are in PlayerPrefab.Movement.cs.
/// </summary>
public static partial class PlayerPrefab
{
    /// <summary>What the prefab made. The wrapper is gone before the first frame (the vitals lift the parts out of it).</summary>
    public sealed class PlayerParts
    {
        public required SceneObject Wrapper, Player, Rig, MainCamera, Weapons, Body;
        public required FPSPlayer Vitals;
        public required InputControl Input;
        public required SmoothMouseLook Look;
        public required CameraControl Camera;
        public required PlayerCharacter Character;
        public required Ironsights Sights;
    }

    /// <summary>The player's layer and tag, fixed by the game.</summary>
    public const int PlayerLayer = 11;
    public const string PlayerTag = "Player";

    /// <summary>How far the body's origin (the middle of its standing capsule) is above its feet, metres.</summary>
    public const float BodyAboveFeet = CapsuleHeight * 0.5f;

    /// <summary>Standing capsule height, metres, end caps included (the movement changes it for stances).</summary>
    public const float CapsuleHeight = 2f;

    /// <summary>Builds the player standing at <paramref name="feet"/>, facing <paramref name="yawDegrees"/> right of forward.</summary>
    public static PlayerParts Build(Runtime rt, Vector3 feet, float yawDegrees = 0f)
    {
        var wrapper = rt.Create("Player Prefab");

        // ---- body -------------------------------------------------------------------------
        const float capsuleHeight = CapsuleHeight;
        var player = rt.Create("Player", wrapper);
        player.Layer = PlayerLayer;
        player.Tag = PlayerTag;
        // The body's origin is the capsule's centre, so the feet are half its height below.
        player.Transform.SetPositionAndRotation(feet + new Vector3(0f, BodyAboveFeet, 0f), Conventions.Look(yawDegrees, 0f));
        player.Add<PhysicsBody>(b =>
        {
            b.Mass = 80f;           // kg: a hunter with his kit
            b.Interpolate = true;   // drawn between physics steps, so the view glides at any display rate
        });
        player.Add<CapsuleCollider>(c =>
        {
            c.Height = capsuleHeight;
            c.Radius = 0.5f;        // metres
            c.Center = Vector3.Zero;
        });
        // The vitals' two sounds: pain, death and slow motion first, the hit marker second.
        player.Add<AudioSource>(a => a.SpatialBlend = 0f);
        player.Add<AudioSource>(a => a.SpatialBlend = 0f);
        var sounds = VitalsSounds.All;
        var hunter = player.Add<FPSPlayer>(p =>
        {
            p.hitPoints = 100f;            // health at the start, points
            p.maximumHitPoints = 200f;     // healing never goes above this, points
            p.showHealth = true;           // the health readout is shown
            p.invulnerable = false;        // hits still flash and kick but take no health
            p.regenerateHealth = false;    // no healing by waiting
            p.maxRegenHealth = 100f;       // regeneration stops here, points
            p.healthRegenDelay = 7f;       // seconds after the last hit before regeneration starts
            p.healthRegenRate = 25f;       // points a second while regenerating
            p.usePlayerHunger = false;     // hunger is off in the hunt
            p.hungerInterval = 7f;         // seconds per point of hunger
            p.starveInterval = 3f;         // seconds between starvation ticks
            p.starveDmgAmt = -5f;          // health change per starvation tick, points
            p.usePlayerThirst = false;     // thirst is off in the hunt
            p.thirstInterval = 7f;         // seconds per point of thirst
            p.thirstDmgInterval = 3f;      // seconds between thirst ticks
            p.thirstDmgAmt = -5f;          // health change per thirst tick, points
            p.painScreenKickAmt = 0.016f;  // view kick per point of damage (lower kicks harder)
            p.allowBulletTime = true;      // the bullet-time control slows the world
            p.bulletTimeSpeed = 0.35f;     // time scale reached in bullet time
            p.sloMoMoveSpeed = 2f;         // walk speed multiplier in bullet time
            p.removePrefabRoot = true;     // lift the parts out of the wrapper before the first frame
            p.showHelpText = true;         // the help hint shows at the start
            p.reachDistance = 2.1f;        // metres the use ray reaches
            p.rayMask = Layers.Mask(0, 1, 9, 10, 13); // what the use ray and crosshair see: scenery, props, creatures
            p.crosshairEnabled = true;     // the crosshair is drawn
            p.useSwapReticle = true;       // a full inventory shows the swap reticle on a gun
            p.reticleColor = new Vector4(1f, 1f, 1f, 0.85f);       // crosshair tint; its alpha is the resting alpha
            p.pickupReticleColor = new Vector4(1f, 0.86f, 0.45f, 1f); // pick-up reticle tint (alpha becomes 0.95)
            p.hitmarkerColor = new Vector4(1f, 0.35f, 0.25f, 1f);  // hit marker tint (drawn at alpha 0.7)
            p.painLittle = sounds.PainLittle;
            p.painBig = sounds.PainBig;
            p.painDrown = sounds.PainDrown;
            p.die = sounds.Die;
            p.dieDrown = sounds.DieDrown;
            p.enterBulletTimeFx = sounds.EnterBulletTime;
            p.exitBulletTimeFx = sounds.ExitBulletTime;
            p.hitMarker = sounds.HitMarker;
            p.aimingReticle = ReticleSprites.Aiming();
            p.hitmarkerReticle = ReticleSprites.HitMarker();
            p.pickupReticle = ReticleSprites.Pickup();
            p.swapReticle = ReticleSprites.Swap();
            p.noPickupReticle = ReticleSprites.NoPickup();
        });
        var input = player.Add<InputControl>(i =>
        {
            i.deadzone = 0.2f;             // radial dead zone of both sticks, share of full deflection
        });
        // Stands in for the aiming component until the weapons bring theirs (same name and fields).
        var sights = player.Add<Ironsights>(s =>
        {
            s.zoomMode = zoomType.both;    // a tap toggles aiming, a hold aims while held
            s.camPositionBobAmt = new Vector2(1f, 1f);    // head bob of the walk cycle, as animated
            s.camAngleBobAmt = new Vector3(1f, 1f, 1f);   // head sway of the walk cycle, as animated
            s.walkStrafeRoll = 1f;         // view roll per unit of strafe while walking
            s.sprintStrafeRoll = 2f;       // view roll per unit of strafe while sprinting
            s.lookRoll = 1f;               // view roll from weapon sway
            s.rollReturnSpeed = 4f;        // how fast rolls and kicks return, per second
        });

        var bodyModel = HunterModel.Build(rt, player);
        bodyModel.SetActive(false);
        var character = player.Add<PlayerCharacter>(c => c.bodyObj = bodyModel);

        // ---- camera rig -------------------------------------------------------------------
        var rig = rt.Create("Camera Rig", wrapper);
        rig.Transform.SetPositionAndRotation(player.Transform.Position + new Vector3(0f, 0.89f, 0f), Conventions.Look(yawDegrees, 0f));
        var look = rig.Add<SmoothMouseLook>(l =>
        {
            l.sensitivity = 4f;            // degrees per look unit; a mouse pixel is 0.025 units (0.1 degrees at 4)
            l.minimumY = -85f;             // lowest pitch, degrees
            l.maximumY = 85f;              // highest pitch, degrees
            l.smoothSpeed = 1f;            // 1: the view follows the mouse at once, with no smoothing lag
            l.invertVerticalLook = false;  // moving the mouse up looks up
        });
        rig.Add<CamAndWeapAnims>();
        var camera = rt.Create("Main Camera", rig);
        camera.Add<Camera>(c =>
        {
            c.IsMain = true;
            c.FieldOfView = 75f;           // degrees, vertical
            c.NearClip = 0.05f;            // metres: close enough for a weapon in front of the eye
            c.FarClip = 450f;              // metres
        });
        camera.Add<AudioListener>();
        var weapons = rt.Create("Weapons", rig);
        var view = camera.Add<CameraControl>(c =>
        {
            c.playerObj = player;
            c.weaponObj = weapons;
            c.allowThirdPerson = true;     // the view toggle shows the hunter from behind
            c.camSmoothSpeed = 0.075f;     // seconds the view takes to catch up with the body
            c.landTime = 0.35f;            // seconds of the landing dip
            c.landAmt = 1f;                // landing dip rate, metres per second
            c.offset = new Vector2(-0.5f, 0.55f); // third-person camera: over the right shoulder (x < 0 puts the hunter left of the aim), metres
            c.minZoom = 1.45f;             // nearest third-person distance, metres
            c.maxZoom = 6f;                // farthest third-person distance, metres
            c.verticalMin = -25f;          // lowest third-person pitch, degrees
            c.verticalMax = 70f;           // highest third-person pitch, degrees
            c.clipMask = Layers.Mask(0, 1, 9, 10); // what blocks the third-person view: scenery and props
        });

        var parts = new PlayerParts
        {
            Wrapper = wrapper, Player = player, Rig = rig, MainCamera = camera, Weapons = weapons, Body = bodyModel,
            Vitals = hunter, Input = input, Look = look, Camera = view, Character = character, Sights = sights,
        };
        AddMovement(rt, parts);
        return parts;
    }

    // ---- movement: PlayerPrefab.Movement.cs -------------------------------------------------
    static partial void AddMovement(Runtime rt, PlayerParts parts);

    /// <summary>
    /// The crosshair and hit marker at the centre of <paramref name="panel"/> (the HUD), handed to the
    /// player's reticle; the vitals place and tint them.
    /// </summary>
    public static void AddReticle(Runtime rt, PlayerParts parts, SceneObject panel)
    {
        var size = new Vector2(ReticleSprites.Size, ReticleSprites.Size);
        var crosshair = rt.Create("Crosshair", panel);
        crosshair.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), size);
        crosshair.Add<UiImage>(i => { i.Sprite = parts.Vitals.aimingReticle; i.Color = parts.Vitals.reticleColor; });
        var marker = rt.Create("Hit Marker", panel);
        marker.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), size);
        marker.Add<UiImage>(i => { i.Sprite = parts.Vitals.hitmarkerReticle; i.Color = parts.Vitals.hitmarkerColor; });
        parts.Vitals.crosshairObj = crosshair;
        parts.Vitals.hitmarkerObj = marker;
    }

    /// <summary>The level's readouts and fades the vitals write to; any may be missing.</summary>
    public static void ConnectHud(PlayerParts parts, SceneObject? canvas, HealthText? health, HealthText? healthShadow,
        HungerText? hunger, HungerText? hungerShadow, ThirstText? thirst, ThirstText? thirstShadow,
        PainFade? pain, LevelLoadFade? fade, SceneObject? help, AmmoText? ammo = null, AmmoText? ammoShadow = null)
    {
        var v = parts.Vitals;
        v.canvasObj = canvas;
        v.healthUiObj = health?.Owner;
        v.healthUiObjShadow = healthShadow?.Owner;
        v.hungerUiObj = hunger?.Owner;
        v.hungerUiObjShadow = hungerShadow?.Owner;
        v.thirstUiObj = thirst?.Owner;
        v.thirstUiObjShadow = thirstShadow?.Owner;
        v.painFadeObj = pain?.Owner;
        v.PainFadeComponent = pain;
        v.levelLoadFadeObj = fade?.Owner;
        v.LevelLoadFadeComponent = fade;
        v.helpGuiObj = help;
        v.ammoUiObj = ammo?.Owner;
        v.ammoUiObjShadow = ammoShadow?.Owner;
    }
}
