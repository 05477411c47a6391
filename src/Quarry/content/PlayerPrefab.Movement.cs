using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;

namespace Quarry.Content;

// How content marks water, ladders and ledges for the player's movement
// ----------------------------------------------------------------------
// Water: one object per body of water, tag "Water", layer 18, carrying a trigger BoxCollider whose top is
//   the surface and a WaterZone (optionally its waterPlaneTop / waterPlane surfaces, effects, sounds; see
//   PlayerPrefab.Water). Layer 18 is outside the movement's clip mask, so the player falls into the water
//   instead of landing on its surface. Deep enough to swim: more than 1.05 m above the bottom.
// Ladder: a trigger BoxCollider around the ladder's front, from its foot to a little over its top, on
//   layer 2 (trigger volumes: outside the clip mask, so nothing stands on it), with a Ladder component.
//   Push forward while looking up to climb; jump and crouch climb straight up and down.
// Ledge: a trigger BoxCollider on the lip of the ledge face (layer 2) with an EdgeClimbTrigger: walking
//   into the face pulls the player up and over. It works once; a second trigger box at the foot of the
//   ledge with an EdgeClimbTriggerActivate (its triggerToActivate = the ledge's box) arms it again.
// Fences and foliage: trigger volumes on layer 2 with FenceRustle (its clips from PlayerSounds) or
//   FoliageRustle (clips from the player's Footsteps).
// Surfaces underfoot: a collider's SurfaceTag (else its object's tag: "Dirt", "Wood", "Metal", "Stone",
//   "Sand", "Grass", "Gravel"); on the terrain, the dominant paint layer (see Movement.TerrainLayers).

public static partial class PlayerPrefab
{
    /// <summary>The movement's designer values.</summary>
    public static class Movement
    {
        /// <summary>Layer of trigger volumes: ladders, ledges, fences, foliage. Movement casts do not see it.</summary>
        public const int TriggerLayer = 2;

        /// <summary>Layer of water volumes, fixed by the game.</summary>
        public const int WaterLayer = 18;

        /// <summary>Layer of the player's lean capsule, fixed by the game.</summary>
        public const int LeanLayer = 20;

        /// <summary>
        /// What the body stands on, bumps into and needs room under: scenery, props, breakables, unmarked
        /// surfaces and creatures. Not the player (11), water (18), trigger volumes (2) or the lean capsule (20).
        /// </summary>
        public static readonly int ClipMask = Layers.Mask(0, 1, 9, 10, 13);

        /// <summary>
        /// Terrain paint layer indices by footstep surface; the environments paint their terrains in this
        /// order (index: 0 grass, 1 dirt, 2 rock, 3 sand, 4 gravel).
        /// </summary>
        public const int GrassLayer = 0, DirtLayer = 1, StoneLayer = 2, SandLayer = 3, GravelLayer = 4;
    }

    static partial void AddMovement(Runtime rt, PlayerParts parts)
    {
        var player = parts.Player;
        var sounds = PlayerSounds.All;

        // The head sphere follows the lean sideways; it is off, so it never holds the body back under low cover.
        player.Add<SphereCollider>(s =>
        {
            s.Radius = 0.3f;
            s.Center = new Vector3(0f, 0.65f, 0f);
            s.Enabled = false;
        });

        // The lean capsule: what a creature sees and hits of a player leaning out round a corner.
        var lean = rt.Create("Lean Collider", player);
        lean.Layer = Movement.LeanLayer;
        lean.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        lean.Add<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Height = 1.5f;
            c.Radius = 0.45f;
            c.Enabled = false;
        });
        lean.Add<LeanColliderDamage>();

        player.Add<FPSRigidBodyWalker>(w =>
        {
            w.walkSpeed = 4f;                  // metres a second
            w.sprintSpeed = 9f;                // metres a second
            w.swimSpeed = 4f;                  // metres a second
            w.jumpSpeed = 4f;                  // jump strength (rescaled for the body's height before play)
            w.climbSpeed = 4f;                 // ladder speed factor
            w.backwardSpeedPercentage = 0.6f;  // share of speed walking backwards
            w.crouchSpeedPercentage = 0.55f;   // share of speed crouched
            w.proneSpeedPercentage = 0.45f;    // share of speed crawling
            w.strafeSpeedPercentage = 0.8f;    // share of speed strafing
            w.zoomSpeedPercentage = 0.6f;      // share of speed aiming down the sights
            w.sprintMode = sprintType.both;    // a tap toggles sprint, a hold sprints while held
            w.limitedSprint = true;            // sprinting spends stamina
            w.staminaForSprint = 5f;           // seconds of sprint on full stamina
            w.sprintRegenWait = true;          // exhausted stamina waits, then refills at once
            w.sprintRegenTime = 3f;            // seconds of that wait
            w.forwardSprintOnly = true;        // sprint only going forward
            w.allowLeaning = true;
            w.leanDistance = 0.75f;            // metres the view leans out
            w.slopeLimit = 40;                 // steepest walkable slope, degrees
            w.maxStepHeight = 0.8f;            // highest kerb the body is lifted onto, metres
            w.fallDamageThreshold = 5.5f;      // falls shorter than this hurt nothing, metres
            w.fallDamageMultiplier = 2f;       // damage per metre of the whole fall
            w.holdBreathDuration = 15f;        // seconds under water before drowning
            w.drownDamage = 7f;                // damage per drowning tick (every 1.75 s)
            w.standingCapsuleheight = 2f;      // metres
            w.crouchingCapsuleHeight = 1.25f;  // metres
            w.standingCamHeight = 0.89f;       // eye above the body's centre, standing, metres
            w.crouchingCamHeight = 0.45f;      // crouched, metres
            w.proneCamHeight = -0.2f;          // prone, metres
            w.clipMask = Movement.ClipMask;
            w.leanObj = lean;
            w.CameraObj = parts.Rig;
            w.mainObj = parts.Wrapper;
            w.weaponObj = parts.Weapons;
        });

        var rig = parts.Rig;
        rig.Add<Footsteps>(f =>
        {
            f.dirtSteps = sounds.Dirt;
            f.stoneSteps = sounds.Stone;
            f.grassSteps = sounds.Grass;
            f.gravelSteps = sounds.Gravel;
            f.sandSteps = sounds.Sand;
            f.defaultSteps = sounds.Default;
            f.woodSteps = sounds.Wood;
            f.metalSteps = sounds.Metal;
            f.waterSounds = sounds.Water;
            f.climbSounds = sounds.Climb;
            f.proneSteps = sounds.Prone;
            f.foliageRustles = sounds.Foliage;
            f.dirtLand = sounds.DirtLand;
            f.stoneLand = sounds.StoneLand;
            f.woodLand = sounds.WoodLand;
            f.metalLand = sounds.MetalLand;
            f.waterLand = sounds.WaterLand;
            f.dirtStepVol = 0.55f;
            f.stoneStepVol = 0.5f;
            f.grassStepVol = 0.45f;
            f.gravelStepVol = 0.55f;
            f.sandStepVol = 0.45f;
            f.defaultStepVol = 0.5f;
            f.woodStepVol = 0.6f;
            f.metalStepVol = 0.5f;
            f.waterSoundVol = 0.6f;
            f.climbSoundVol = 0.55f;
            f.proneStepVol = 0.5f;
            f.foliageRustleVol = 0.7f;
            // Terrain paint layers that sound like each surface; the rest sound like plain ground.
            f.grassTerrainIndex1 = Movement.GrassLayer;
            f.dirtTerrainIndex1 = Movement.DirtLayer;
            f.stoneTerrainIndex1 = Movement.StoneLayer;
            f.sandTerrainIndex1 = Movement.SandLayer;
            f.gravelTerrainIndex1 = Movement.GravelLayer;
        });
        rig.Add<Animator>(a => a.Controller = WalkCycleController.Value);
        rig.Add<WalkCycle>(c => c.gaitSpeeds = [1f, 4f, 9f, 2.2f, 1f, 1.2f, 4f]);

        parts.Vitals.jumpfx = sounds.Jump;
        parts.Vitals.catchBreath = sounds.CatchBreath;
        parts.Vitals.gasp = sounds.Gasp;
    }

    // ---- the walk cycle: head bob and footfalls --------------------------------------------------

    private static readonly Lazy<AnimatorController> WalkCycleController = new(BuildWalkCycle);

    private static AnimatorController BuildWalkCycle()
    {
        var c = new AnimatorController("Walk Cycle").AddInt(WalkCycle.GaitParameter);
        var layer = c.AddLayer("Gait");
        // Gait by gait: cycle seconds, the footfalls in it, bob depth (m) and sway (degrees of roll).
        var idle = layer.AddState("Idle", Gait("Idle", 2.4f, [], 0.004f, 0f));
        var states = new[]
        {
            idle,
            layer.AddState("Walk", Gait("Walk", 0.9f, [0.2f, 0.65f], 0.03f, 0.6f)),
            layer.AddState("Run", Gait("Run", 0.62f, [0.14f, 0.45f], 0.05f, 1.1f)),
            layer.AddState("Crouch", Gait("Crouch", 1.2f, [0.3f, 0.9f], 0.02f, 0.5f)),
            layer.AddState("Prone", Gait("Prone", 1.6f, [0.4f, 1.2f], 0.03f, 1.4f)),
            layer.AddState("Climb", Gait("Climb", 1f, [0.25f, 0.75f], 0.02f, 0.8f)),
            layer.AddState("Swim", Gait("Swim", 1.6f, [0.5f, 1.3f], 0.05f, 1.2f)),
        };
        layer.DefaultState = idle;
        for (var gait = 0; gait < states.Length; gait++)
            layer.AddAnyStateTransition(states[gait], 0.15f).When(WalkCycle.GaitParameter, AnimatorConditionMode.Equals, gait);
        return c;
    }

    // One loop of a gait: the view dips at each footfall and rocks from side to side once per pair of steps.
    private static AnimationClip Gait(string name, float seconds, float[] footfalls, float bob, float sway)
    {
        const int keys = 16;
        var position = new (float, Vector3)[keys + 1];
        var angles = new (float, Vector3)[keys + 1];
        for (var k = 0; k <= keys; k++)
        {
            var t = seconds * k / keys;
            var phase = 2f * MathF.PI * k / keys;
            // Two dips per loop, lowest a little after each footfall; a gentle breath when idle.
            var dip = footfalls.Length == 0 ? MathF.Sin(phase) * bob : -MathF.Abs(MathF.Sin(phase)) * bob;
            position[k] = (t, new Vector3(MathF.Sin(phase) * bob * 0.35f, dip, 0f));
            angles[k] = (t, new Vector3(0f, 0f, MathF.Sin(phase) * sway));
        }
        var clip = new AnimationClip(name)
            .Vector<CamAndWeapAnims>("", nameof(CamAndWeapAnims.camPosAnim), position)
            .Vector<CamAndWeapAnims>("", nameof(CamAndWeapAnims.camAngleAnim), angles);
        foreach (var at in footfalls) clip.Event(at, nameof(Footsteps.FootstepSfx));
        clip.WrapMode = AnimationWrapMode.Loop;
        return clip;
    }
}
