using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Terrain;

namespace Quarry.Player;

/// <summary>
/// Plays one step sound per footfall, picked by what the player stands on: a tagged surface, the
/// dominant paint layer of the terrain underfoot, water, a ladder, or crawling. The movement component
/// tells it the surface every physics step (<see cref="materialType"/>, <see cref="onTerrain"/>); the
/// walk cycle calls <see cref="FootstepSfx"/> at each footfall. It also holds the landing clips the
/// movement component chooses from and the foliage rustles.
/// </summary>
public sealed class Footsteps : Component
{
    /// <summary>Tag of the ground under the player (written by the movement component).</summary>
    public string materialType = "";

    /// <summary>The ground under the player is the terrain (written by the movement component).</summary>
    public bool onTerrain;

    public float volumeAmt = 1f;
    public AudioClip? footStepClip;
    public int terrainIndex;

    public int dirtTerrainIndex1, dirtTerrainIndex2 = -1, dirtTerrainIndex3 = -1;
    public int stoneTerrainIndex1, stoneTerrainIndex2 = -1, stoneTerrainIndex3 = -1;
    public int grassTerrainIndex1, grassTerrainIndex2 = -1, grassTerrainIndex3 = -1;
    public int gravelTerrainIndex1, gravelTerrainIndex2 = -1, gravelTerrainIndex3 = -1;
    public int sandTerrainIndex1, sandTerrainIndex2 = -1, sandTerrainIndex3 = -1;
    public int snowTerrainIndex1 = -1, snowTerrainIndex2 = -1, snowTerrainIndex3 = -1;

    public AudioClip[] dirtSteps = [];
    public AudioClip[] stoneSteps = [];
    public AudioClip[] grassSteps = [];
    public AudioClip[] gravelSteps = [];
    public AudioClip[] sandSteps = [];
    public AudioClip[] snowSteps = [];
    public AudioClip[] defaultSteps = [];
    public AudioClip[] woodSteps = [];
    public AudioClip[] metalSteps = [];
    public AudioClip[] waterSounds = [];
    public AudioClip[] climbSounds = [];
    public AudioClip[] proneSteps = [];

    public float dirtStepVol = 1f;
    public float stoneStepVol = 1f;
    public float grassStepVol = 1f;
    public float gravelStepVol = 1f;
    public float sandStepVol = 1f;
    public float snowStepVol = 1f;
    public float defaultStepVol = 1f;
    public float woodStepVol = 1f;
    public float metalStepVol = 1f;
    public float waterSoundVol = 1f;
    public float climbSoundVol = 1f;
    public float proneStepVol = 1f;

    public AudioClip? dirtLand, metalLand, woodLand, waterLand, stoneLand;

    public float foliageRustleVol = 1f;
    public AudioClip[] foliageRustles = [];

    /// <summary>The step player, made before the first frame on the player object.</summary>
    public AudioSource? aSource;

    /// <summary>The active terrain, its field and the world position of its first sample.</summary>
    public TerrainCollider? terrain;
    public Heightfield? terrainData;
    public Vector3 terrainPos;

    public SceneObject? playerObj;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;

    // The weights GetTexturesAtPoint hands back, kept so a footstep allocates nothing once it has its size.
    private float[] _weights = [];

    protected override void OnFirstFrame()
    {
        var cameraControl = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
        playerObj = cameraControl?.playerObj;
        FPSWalkerComponent = playerObj?.Get<FPSRigidBodyWalker>();
        FPSPlayerComponent = playerObj?.Get<FPSPlayer>();
        InputComponent = playerObj?.Get<InputControl>();
        aSource = playerObj!.Add<AudioSource>(a =>
        {
            a.SpatialBlend = 0f;
            a.PlayOnEnable = false;
        });
        FindActiveTerrain();
    }

    /// <summary>Plays one step for the ground under the player; called at each footfall of the walk cycle.</summary>
    public void FootstepSfx()
    {
        var walker = FPSWalkerComponent!;
        var input = InputComponent!;
        if (!(FPSPlayerComponent!.hitPoints > 1f) || (input.moveX == 0f && input.moveY == 0f)) return;

        if (walker.prone)
        {
            if (proneSteps.Length == 0) return;
            Play(Pick(proneSteps), proneStepVol);
            return;
        }
        if (walker.climbing)
        {
            if (climbSounds.Length == 0 || walker.noClimbingSfx) return;
            Play(Pick(climbSounds), climbSoundVol);
            return;
        }
        if (walker.inWater)
        {
            if (waterSounds.Length == 0) return;
            Play(Pick(waterSounds), walker.holdingBreath ? waterSoundVol * 0.5f : waterSoundVol);
            return;
        }
        // No step in the moment after a landing, which has its own sound.
        if (!walker.grounded || !(Time.Now - walker.landStartTime > 0.3)) return;

        AudioClip[]? steps;
        float volume;
        if (!onTerrain)
        {
            (steps, volume) = materialType switch
            {
                "Wood" => (woodSteps, woodStepVol),
                "Sand" => (sandSteps, sandStepVol),
                "Snow" => (snowSteps, snowStepVol),
                "Grass" => (grassSteps, grassStepVol),
                "Metal" => (metalSteps, metalStepVol),
                "Stone" => (stoneSteps, stoneStepVol),
                "Dirt" => (dirtSteps, dirtStepVol),
                "Gravel" => (gravelSteps, gravelStepVol),
                _ => (defaultSteps, defaultStepVol),
            };
        }
        else if (FindActiveTerrain())
        {
            terrainIndex = GetTerrainTextureIndex(Transform.Position);
            (steps, volume) = TerrainSteps(terrainIndex);
        }
        else
        {
            steps = null;
            volume = volumeAmt;
        }

        // A surface without clips of its own repeats the last step heard.
        if (steps is { Length: > 0 })
        {
            footStepClip = Pick(steps);
            volumeAmt = volume;
        }
        if (footStepClip is null) return;
        Play(footStepClip, volumeAmt);
    }

    private (AudioClip[] steps, float volume) TerrainSteps(int index)
    {
        if (Is(index, dirtTerrainIndex1, dirtTerrainIndex2, dirtTerrainIndex3)) return (dirtSteps, dirtStepVol);
        if (Is(index, stoneTerrainIndex1, stoneTerrainIndex2, stoneTerrainIndex3)) return (stoneSteps, stoneStepVol);
        if (Is(index, grassTerrainIndex1, grassTerrainIndex2, grassTerrainIndex3)) return (grassSteps, grassStepVol);
        if (Is(index, gravelTerrainIndex1, gravelTerrainIndex2, gravelTerrainIndex3)) return (gravelSteps, gravelStepVol);
        if (Is(index, sandTerrainIndex1, sandTerrainIndex2, sandTerrainIndex3)) return (sandSteps, sandStepVol);
        if (Is(index, snowTerrainIndex1, snowTerrainIndex2, snowTerrainIndex3)) return (snowSteps, snowStepVol);
        return (defaultSteps, defaultStepVol);
    }

    private static bool Is(int index, int a, int b, int c) => index == a || index == b || index == c;

    private AudioClip Pick(AudioClip[] clips) => clips[Runtime.Random.Range(0, clips.Length)];

    private void Play(AudioClip clip, float volume)
    {
        var source = aSource!;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>
    /// The weight of every terrain paint layer in the paint cell under <paramref name="WorldPos"/>. A point on
    /// the terrain's far edge, or off the terrain altogether, reads the nearest edge cell, never past the map.
    /// Without an active painted terrain: a single layer 0 of weight 1. The array is reused by the next call.
    /// </summary>
    public float[] GetTexturesAtPoint(Vector3 WorldPos)
    {
        FindActiveTerrain();
        var paint = terrainData?.Paint;
        if (terrainData is null || paint is null)
        {
            EnsureWeights(1);
            _weights[0] = 1f;
            return _weights;
        }
        var mapX = MapCell(WorldPos.X - terrainPos.X, terrainData.SizeX, paint.CellsX);
        var mapZ = MapCell(WorldPos.Z - terrainPos.Z, terrainData.SizeZ, paint.CellsZ);
        EnsureWeights(paint.LayerCount);
        for (var layer = 0; layer < paint.LayerCount; layer++) _weights[layer] = paint.GetWeight(mapX, mapZ, layer);
        return _weights;
    }

    // The integer part of how far across the terrain the point lies, in cells; a point at the far edge
    // (exactly one terrain width along) or beyond it, or before the start, takes the nearest cell.
    private static int MapCell(float offset, float size, int cells)
    {
        if (!(size > 0f)) return 0;
        var f = offset / size * cells;
        if (!(f > 0f)) return 0;
        return f >= cells ? cells - 1 : (int)f;
    }

    /// <summary>The paint layer with the largest weight under <paramref name="WorldPos"/>; the first of equals, and 0 when all are 0.</summary>
    public int GetTerrainTextureIndex(Vector3 WorldPos)
    {
        var weights = GetTexturesAtPoint(WorldPos);
        var count = terrainData?.Paint?.LayerCount ?? 1;
        var best = 0;
        var bestWeight = 0f;
        for (var i = 0; i < count; i++)
        {
            if (weights[i] > bestWeight)
            {
                best = i;
                bestWeight = weights[i];
            }
        }
        return best;
    }

    private void EnsureWeights(int count)
    {
        if (_weights.Length < count) _weights = new float[count];
    }

    /// <summary>True when <paramref name="collider"/> is the terrain that is active now.</summary>
    public bool IsActiveTerrain(TerrainCollider collider) => FindActiveTerrain() && ReferenceEquals(terrain, collider);

    // The gameplay scene holds every environment and switches one on, so the active terrain can change
    // after the first frame; look again whenever the remembered one is not live.
    private bool FindActiveTerrain()
    {
        if (terrain is { IsActiveAndEnabled: true } && terrain.Heightfield is not null)
        {
            terrainPos = terrain.Origin;
            terrainData = terrain.Heightfield;
            return true;
        }
        terrain = Runtime.FindComponent<TerrainCollider>();
        terrainData = terrain?.Heightfield;
        if (terrain is null || terrainData is null)
        {
            terrain = null;
            terrainData = null;
            return false;
        }
        terrainPos = terrain.Origin;
        return true;
    }
}
