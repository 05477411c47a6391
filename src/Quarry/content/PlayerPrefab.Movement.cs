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
//   the surface, and a WaterZone: Movement.MakeWater(volume, drawnSurface) adds it with its values.
//   Layer 18 is outside the movement's clip mask, so the player falls into the water instead of landing
//   on its surface. Deep enough to swim: more than 1.05 m above the bottom.
// Ladder: a trigger BoxCollider around the ladder's front, from its foot to a little over its top, on
//   layer 2 (trigger volumes: outside the clip mask, so nothing stands on it), with a Ladder component
//   (Movement.MakeLadder). Push forward while looking up to climb; jump and crouch climb straight up and down.
// Ledge: a trigger BoxCollider on the lip of the ledge face (layer 2) with an EdgeClimbTrigger: walking
//   into the face pulls the player up and over. It works once; a second trigger box at the foot of the
//   ledge with an EdgeClimbTriggerActivate (its triggerToActivate = the ledge's box) arms it again
//   (Movement.MakeLedge does both).
// Fences and foliage: trigger volumes on layer 2 with FenceRustle (its clips from PlayerSounds) or
//   FoliageRustle (clips from the player's Footsteps).
// Surfaces underfoot: a collider's SurfaceTag (else its object's tag: "Dirt", "Wood", "Metal", "Stone",
//   "Sand", "Grass", "Gravel"); on the terrain, the dominant paint layer, mapped to a surface by
//   Movement.UseTerrainSurfaces (call it with the shown environment's surface per paint layer).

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
        /// Makes <paramref name="volume"/> (an object with a trigger BoxCollider whose top is the surface) a
        /// body of water the player wades and swims in: tag "Water", layer 18, a WaterZone with the
        /// under-water fog, light and sound. <paramref name="surface"/> is the surface drawn from above,
        /// hidden while the view is under water, and <paramref name="underside"/> the one drawn from below,
        /// shown only then; neither may be the volume or hold it.
        /// </summary>
        public static WaterZone MakeWater(SceneObject volume, Transform? surface = null, Transform? underside = null)
        {
            volume.Tag = "Water";
            volume.Layer = WaterLayer;
            return volume.Get<WaterZone>() ?? volume.Add<WaterZone>(w =>
            {
                w.underwaterSound = PlayerSounds.All.Underwater;
                w.waterPlaneTop = surface;
                w.waterPlane = underside;
                w.rippleEmitDelay = 0.5f;              // seconds between ripples round a player standing still
                w.underwaterFogEnabled = true;
                w.underwaterFogMode = Engine.Rendering.FogMode.Linear;
                w.underwaterFogColor = new Vector4(0.15f, 0.32f, 0.4f, 1f);
                w.underwaterLinearFogStart = 0f;       // metres
                w.underwaterLinearFogEnd = 15f;        // metres: murky water
                w.underwaterLightEnabled = true;
                w.underwaterLightColor = new Vector4(0.15f, 0.32f, 0.4f, 1f);
                w.changeSunlightColor = true;
                w.underwaterSunightColor = new Vector4(0.15f, 0.32f, 0.4f, 1f);
            });
        }

        /// <summary>Makes <paramref name="trigger"/> (an object with a trigger BoxCollider along a ladder) a ladder the player climbs.</summary>
        public static Ladder MakeLadder(SceneObject trigger, bool climbingSounds = true)
        {
            trigger.Layer = TriggerLayer;
            return trigger.Get<Ladder>() ?? trigger.Add<Ladder>(l => l.playClimbingAudio = climbingSounds);
        }

        /// <summary>
        /// Makes <paramref name="lip"/> (a trigger BoxCollider on the top of a face) pull the player up and
        /// over, and, when given, <paramref name="rearm"/> (a trigger box at the foot) arm it again.
        /// </summary>
        public static EdgeClimbTrigger MakeLedge(SceneObject lip, SceneObject? rearm = null)
        {
            lip.Layer = TriggerLayer;
            var ledge = lip.Get<EdgeClimbTrigger>() ?? lip.Add<EdgeClimbTrigger>(e => e.upwardPullForce = 0.3f);
            if (rearm is not null)
            {
                rearm.Layer = TriggerLayer;
                var box = lip.Get<BoxCollider>();
                if (rearm.Get<EdgeClimbTriggerActivate>() is null) rearm.Add<EdgeClimbTriggerActivate>(a => a.triggerToActivate = box);
            }
            return ledge;
        }

        /// <summary>
        /// Points the footsteps' terrain index fields at the paint layers of the terrain being shown:
        /// <paramref name="surfaces"/>[i] is the surface tag of paint layer i ("Grass", "Dirt", "Stone",
        /// "Sand", "Gravel"; anything else sounds like plain ground). Up to three layers per surface.
        /// </summary>
        public static void UseTerrainSurfaces(Footsteps steps, IReadOnlyList<string> surfaces)
        {
            int[] dirt = [-1, -1, -1], stone = [-1, -1, -1], grass = [-1, -1, -1], gravel = [-1, -1, -1], sand = [-1, -1, -1], snow = [-1, -1, -1];
            for (var layer = 0; layer < surfaces.Count; layer++)
            {
                var slots = surfaces[layer] switch
                {
                    "Dirt" => dirt,
                    "Stone" => stone,
                    "Grass" => grass,
                    "Gravel" => gravel,
                    "Sand" => sand,
                    "Snow" => snow,
                    _ => null,
                };
                if (slots is null) continue;
                var free = Array.IndexOf(slots, -1);
                if (free >= 0) slots[free] = layer;
            }
            (steps.dirtTerrainIndex1, steps.dirtTerrainIndex2, steps.dirtTerrainIndex3) = (dirt[0], dirt[1], dirt[2]);
            (steps.stoneTerrainIndex1, steps.stoneTerrainIndex2, steps.stoneTerrainIndex3) = (stone[0], stone[1], stone[2]);
            (steps.grassTerrainIndex1, steps.grassTerrainIndex2, steps.grassTerrainIndex3) = (grass[0], grass[1], grass[2]);
            (steps.gravelTerrainIndex1, steps.gravelTerrainIndex2, steps.gravelTerrainIndex3) = (gravel[0], gravel[1], gravel[2]);
            (steps.sandTerrainIndex1, steps.sandTerrainIndex2, steps.sandTerrainIndex3) = (sand[0], sand[1], sand[2]);
            (steps.snowTerrainIndex1, steps.snowTerrainIndex2, steps.snowTerrainIndex3) = (snow[0], snow[1], snow[2]);
        }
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
            f.snowSteps = sounds.Snow;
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
            f.snowStepVol = 0.5f;
            f.defaultStepVol = 0.5f;
            f.woodStepVol = 0.6f;
            f.metalStepVol = 0.5f;
            f.waterSoundVol = 0.6f;
            f.climbSoundVol = 0.55f;
            f.proneStepVol = 0.5f;
            f.foliageRustleVol = 0.7f;
        });
        // Terrain paint layers that sound like each surface, in the engine palette's order; a shown
        // environment with its own order sets them with Movement.UseTerrainSurfaces.
        Movement.UseTerrainSurfaces(rig.Get<Footsteps>()!, DefaultPaintSurfaces);
        rig.Add<Animator>(a => a.Controller = WalkCycleController.Value);
        rig.Add<WalkCycle>(c => c.gaitSpeeds = [1f, 4f, 9f, 2.2f, 1f, 1.2f, 4f]);

        parts.Vitals.jumpfx = sounds.Jump;
        parts.Vitals.catchBreath = sounds.CatchBreath;
        parts.Vitals.gasp = sounds.Gasp;
    }

    /// <summary>The surface of each paint layer in the engine palette's order: grass, dirt, rock, sand, gravel.</summary>
    public static readonly IReadOnlyList<string> DefaultPaintSurfaces = ["Grass", "Dirt", "Stone", "Sand", "Gravel"];

    // ---- the walk cycle: head bob and footfalls --------------------------------------------------

    private static readonly Lazy<AnimatorController> WalkCycleController = new(BuildWalkCycle);

    private static AnimatorController BuildWalkCycle()
    {
        var c = new AnimatorController("Walk Cycle").AddInt(WalkCycle.GaitParameter);
        var layer = c.AddLayer("Gait");
        // Gait by gait: cycle seconds, the footfalls in it, bob depth (m) and sway. The camera adds the
        // sway to its roll every frame and pulls the roll back toward level at its return rate, so the
        // roll it settles at is about 19 times the keyed value at 60 frames a second: 0.035 rocks the
        // view by some 0.65 degrees.
        var idle = layer.AddState("Idle", Gait("Idle", 2.4f, [], 0.004f, 0f));
        var states = new[]
        {
            idle,
            layer.AddState("Walk", Gait("Walk", 0.9f, [0.2f, 0.65f], 0.03f, 0.035f)),
            layer.AddState("Run", Gait("Run", 0.62f, [0.14f, 0.45f], 0.05f, 0.06f)),
            layer.AddState("Crouch", Gait("Crouch", 1.2f, [0.3f, 0.9f], 0.02f, 0.03f)),
            layer.AddState("Prone", Gait("Prone", 1.6f, [0.4f, 1.2f], 0.03f, 0.07f)),
            layer.AddState("Climb", Gait("Climb", 1f, [0.25f, 0.75f], 0.02f, 0.04f)),
            layer.AddState("Swim", Gait("Swim", 1.6f, [0.5f, 1.3f], 0.05f, 0.06f)),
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
