using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Animation;
using Quarry.Engine.Audio;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Timing;
using Quarry.Player;
using Quarry.Weapons;

namespace Quarry.Wildlife;

/// <summary>What an animal does when it smells or hears the hunter before it has been provoked.</summary>
public enum AlarmReaction
{
    /// <summary>No reaction: the creature has no nose for the hunter (companions, people).</summary>
    None = 0,
    /// <summary>Runs away from the hunter (deer, boar).</summary>
    Flee = 1,
    /// <summary>Stops and turns to look toward the hunter (a bear).</summary>
    Look = 2,
}

/// <summary>
/// Drives one creature: moves it on the navigation surface through its <see cref="NavAgent"/>, plays its
/// animations through the animator integer "AnimState" (0 stand, 1 walk, 2 run, 3 attack) and decides
/// what to do in a few cooperating timed sequences: entry (<see cref="SpawnNPC"/>), the idle loops
/// (<see cref="StandWatch"/>, <see cref="Patrol"/>), combat, a turn (<see cref="RotateTowards"/>) and the
/// footstep and model-yaw loops. Perception and locomotion live in the other parts of this class.
/// </summary>
public sealed partial class AI : Component
{
    public const string AnimStateParam = "AnimState";
    public const string AttackTrigger = "Attack";

    /// <summary>Layers the sight ray hits: scenery, 10, the player's body, creatures and the lean collider.</summary>
    public static readonly int SightLayers = Layers.Mask(0, 10, 11, 13, 20);

    public const string NavmeshWarning =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    // ---- references -----------------------------------------------------------------------------
    public bool spawned;
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public SceneObject? NPCMgrObj;
    public SceneObject? weaponObj;
    public FPSRigidBodyWalker? FPSWalker;
    public NPCAttack? NPCAttackComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public CharacterDamage? TargetCharacterDamageComponent;
    public CharacterDamage? CharacterDamageComponent;
    public NPCSpawner? NPCSpawnerComponent;
    public NPCRegistry? NPCRegistryComponent;
    public AI? TargetAIComponent;
    public NavAgent? agent;
    public List<Collider> colliders = new();
    public bool collisionState;
    public Animator? AnimatorComponent;
    public float animSpeed;
    public bool recycleNpcObjOnDeath;
    public Transform? objectWithAnims;
    public float randomSpawnChance = 1f;

    // ---- speeds and model yaw -------------------------------------------------------------------
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    public float speedAmt = 1f;
    public float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    public float yawAmt;

    // ---- faction and modes ----------------------------------------------------------------------
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public Transform? myTransform;
    public Vector3 upVec = Vector3.UnitY;
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public Transform? curWayPoint;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public bool orderedMove;
    public bool playerFollow;
    public bool animInit;
    public bool animInitialized;
    public float commandedTime;
    public float talkedTime;
    public bool countBackwards;
    public float pickNextDestDist = 2.5f;
    public Vector3 startPosition;
    public float spawnTime;

    // ---- voice ------------------------------------------------------------------------------------
    public float vocalVol = 0.7f;
    public AudioClip? stayFx1, stayFx2;
    public AudioClip? followFx1, followFx2;
    public AudioClip? moveToFx1, moveToFx2;
    public AudioClip? jokeFx, jokeFx2;
    public int jokeActivate = 33;
    public float jokePlaying;
    public int jokeCount;
    public AudioClip[] tauntSnds = [];
    public bool cancelAttackTaunt;
    public float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public AudioClip[] alertSnds = [];
    public float alertVol = 0.7f;
    public bool alertTaunt;
    public AudioSource? vocalFx;
    public AudioSource? footstepsFx;
    public AudioClip[] footSteps = [];
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    public float stepInterval;
    public float stepTime;

    // ---- attack and senses ------------------------------------------------------------------------
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    public float shootAnimSpeed = 1f;
    public float attackRangeAmt = 30f;
    public float sneakRangeMod = 0.4f;
    public float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float eyeHeight = 0.4f;
    public bool drawDebugGizmos;
    public Transform? target;
    public bool targetVisible;
    public float lastVisibleTime;
    public Vector3 targetPos;
    public float targetRadius;
    public float attackTime = -16f;
    public bool attackFinished = true;
    public bool turning;
    public bool cancelRotate;
    public bool followed;
    public float targetDistance;
    public Vector3 targetDirection;
    public List<CastHit> hits = new();
    public bool sightBlocked;
    public bool playerIsBehind;
    public float targetEyeHeight;
    public bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    public bool damagedState;
    public float lastDamageTime;
    public int searchMask = SightLayers;
    public CastHit attackHit;

    // ---- wind, scent and alarm (beside the senses above; they change none of their rules) ----------
    /// <summary>How the creature answers a hunter it smells (or hears, while unprovoked).</summary>
    public AlarmReaction alarmReaction = AlarmReaction.None;
    /// <summary>How far downwind the creature smells the hunter, metres; 0 = no nose.</summary>
    public float scentRange;
    /// <summary>Half-angle of the scent plume around the wind's direction, degrees.</summary>
    public float scentConeAngle = 35f;
    /// <summary>How long one alarm lasts, seconds.</summary>
    public float alarmDuration = 6f;
    /// <summary>How far a fleeing animal runs from the hunter, metres.</summary>
    public float fleeDistance = 30f;
    /// <summary>An unprovoked animal with a reaction also startles at gunfire it would have heard.</summary>
    public bool alarmOnGunfire = true;
    /// <summary>The creature is alarmed by the hunter's scent or gunfire (never counts as provoked).</summary>
    public bool alarmed;
    /// <summary>Game time the current alarm ends.</summary>
    public float alarmEndTime;
    /// <summary>Where a fleeing animal is running to.</summary>
    public Vector3 fleePosition;
    /// <summary>Offset of this animal from its group's route points, so a small group walks side by side.</summary>
    public Vector3 groupOffset;

    // The entry and turn sequences carry a generation: a newer entry or turn makes older ones step aside,
    // however they were started. The background loops are kept so that a second entry never doubles them.
    private int _entryGeneration;
    private int _turnGeneration;
    private Sequence? _footStepsLoop;
    private Sequence? _modelYawLoop;
    private bool _warnedNoNavmesh;

    private float Now => (float)Time.Now;

    // ---- set-up ---------------------------------------------------------------------------------
    protected override void OnFirstFrame()
    {
        NPCMgrObj = Runtime.Find("NPC Manager");
        NPCRegistryComponent = NPCMgrObj?.Get<NPCRegistry>();
        NPCRegistryComponent?.Npcs.Add(this);
        playerObj = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>()?.playerObj;
        agent = Get<NavAgent>();
        if (Runtime.Random.Value() > randomSpawnChance)
        {
            // Removed at once, it leaves every list that holds it, so no scan or spawner slot reads it later.
            NPCRegistryComponent?.UnregisterNPC(this);
            if (NPCSpawnerComponent.Alive()) NPCSpawnerComponent!.UnregisterSpawnedNPC(this);
            Owner.Destroy();
        }
    }

    protected override void OnEnabled()
    {
        myTransform = Transform;
        upVec = Vector3.UnitY;
        startPosition = Transform.Position;
        attackedTime = -16f;
        timeout = 0f;
        if (jokeFx is not null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;

        // A re-enable keeps the sources it made before instead of piling up new ones.
        footstepsFx = MakeVoice(footstepsFx, footStepVol);
        vocalFx = MakeVoice(vocalFx, vocalVol);

        searchMask = SightLayers;
        objectWithAnims ??= Transform;
        AnimatorComponent = objectWithAnims.Owner.Get<Animator>();

        var cameraControl = Runtime.Rendering.MainCamera?.Owner.Get<CameraControl>();
        playerObj = cameraControl?.playerObj;
        playerTransform = playerObj?.Transform;
        PlayerWeaponsComponent = cameraControl?.weaponObj?.GetInChildren<PlayerWeapons>(true);
        FPSWalker = playerObj?.Get<FPSRigidBodyWalker>();
        NPCAttackComponent = Get<NPCAttack>();
        CharacterDamageComponent = Get<CharacterDamage>();
        colliders.Clear();
        Owner.GetAllInChildren(colliders, true);
        attackRangeAmt = attackRange;

        SetAnimState(0);
        if (!spawned)
        {
            StopAllSequences();
            StartSequence(SpawnNPC());
        }
    }

    private AudioSource MakeVoice(AudioSource? existing, float volume)
    {
        var source = existing.Alive() && existing!.Owner == Owner ? existing : Owner.Add<AudioSource>();
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.Pitch = 1f;
        source.DopplerLevel = 0f;
        source.BypassEffects = true;
        source.BypassListenerEffects = true;
        source.BypassReverbZones = true;
        source.MaxDistance = 10f;
        source.RollOff = AudioRollOff.Linear;
        source.PlayOnEnable = false;
        return source;
    }

    /// <summary>The entry sequence: onto the navigation surface, then into the creature's first mode.</summary>
    public IEnumerator SpawnNPC()
    {
        var generation = ++_entryGeneration;
        yield return Wait.Seconds(0.1f);
        if (generation != _entryGeneration) yield break;
        // An entry started again (a spawner's after the enable's, or a creature turned hunter) replaces
        // the idle loop of the earlier one rather than running beside it.
        StopSequence(nameof(StandWatch));
        StopSequence(nameof(Patrol));

        agent = Get<NavAgent>();
        if (agent is null)
        {
            WarnNoNavmesh();
            yield break;
        }
        agent.Enabled = false;
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = 60f;
        if (!agent.IsOnSurface)
        {
            yield return null;
            if (generation != _entryGeneration) yield break;
            if (!agent.IsOnSurface)
            {
                WarnNoNavmesh();
                yield break;
            }
        }

        spawnTime = Now;
        if (_footStepsLoop is not { IsRunning: true }) _footStepsLoop = StartSequence(PlayFootSteps());
        if (objectWithAnims != Transform && _modelYawLoop is not { IsRunning: true }) _modelYawLoop = StartSequence(UpdateModelYaw());

        if (huntPlayer && playerTransform is not null)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = PlayerEyeHeight();
            lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            attackRange = 2048f;
            StartSequence(AttackTarget());
            speedAmt = runSpeed;
            TravelToPoint(playerTransform.Position);
            yield break;
        }

        var route = waypointGroup is not null && waypointGroup.Alive() ? waypointGroup.wayPoints : null;
        if (standWatch || route is null || firstWaypoint < 1 || firstWaypoint > route.Count)
        {
            TravelToPoint(startPosition);
            StartSequence(StandWatch());
            yield break;
        }

        curWayPoint = route[firstWaypoint - 1];
        speedAmt = runSpeed;
        startPosition = curWayPoint.Position + groupOffset;
        TravelToPoint(startPosition);
        StartSequence(Patrol());
    }

    // Logged once per creature: a creature that is re-entered keeps quiet about the same fault.
    private void WarnNoNavmesh()
    {
        if (_warnedNoNavmesh) return;
        _warnedNoNavmesh = true;
        Log.Info(NavmeshWarning);
    }

    // ---- commands -------------------------------------------------------------------------------
    /// <summary>Move order: run (or walk) to <paramref name="position"/> and guard it.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
    }

    /// <summary>The one-frame shortcut: the first call sets <see cref="animInit"/>, the second clears it for good.</summary>
    public void InitializeAnim()
    {
        if (animInit || animInitialized) animInit = false;
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    /// <summary>The player's use command on a companion: toggles follow and stay, with a voice line or a joke.</summary>
    public void CommandNPC()
    {
        if (factionNum != 1 || !followOnUse) return;
        var now = Now;
        if (now > commandedTime + 0.5f)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform is not null)
                StartTurn(playerTransform.Position, 10f, 2f, false);
            if (followPlayer)
            {
                PlayCommandVoice(stayFx1, stayFx2, now);
                startPosition = Transform.Position;
                followPlayer = false;
            }
            else
            {
                PlayCommandVoice(followFx1, followFx2, now);
                followPlayer = true;
            }
        }

        if (jokeFx is null) return;
        if (jokeCount == 0) talkedTime = now;
        if (now < talkedTime + 0.5f)
        {
            talkedTime = now;
            jokeCount++;
            if (jokeCount <= jokeActivate) return;
            var clip = jokeFx2 is not null && Runtime.Random.Value() <= 0.5f ? jokeFx2 : jokeFx;
            PlayVoice(clip, Runtime.Random.Range(0.94f, 1f), 1f);
            jokePlaying = now;
        }
        jokeCount = 0;
    }

    private void PlayCommandVoice(AudioClip? first, AudioClip? second, float now)
    {
        if (first is null && second is null) return;
        if (jokeFx is not null && jokePlaying + jokeFx.Length > now) return;
        var clip = Runtime.Random.Value() > 0.5f ? first : second;
        PlayVoice(clip, Runtime.Random.Range(0.94f, 1f), 1f);
    }

    /// <summary>Plays a voice line once on the creature's voice source.</summary>
    internal void PlayVoice(AudioClip? clip, float pitch, float spatialBlend)
    {
        if (clip is null || vocalFx is null) return;
        vocalFx.Clip = clip;
        vocalFx.Pitch = pitch;
        vocalFx.SpatialBlend = spatialBlend;
        vocalFx.Play();
    }

    // ---- small helpers shared by the parts ------------------------------------------------------
    internal void SetAnimState(int state) => AnimatorComponent?.SetInteger(AnimStateParam, state);

    /// <summary>The player's chest height above its origin: a quarter of its body capsule.</summary>
    internal float PlayerEyeHeight() => FPSWalker?.Capsule is { } capsule ? 0.25f * capsule.Height : 0f;

    internal bool TargetIsPlayer => target is not null && target == playerTransform;

    internal bool TargetIsLean => target is not null && FPSWalker?.leanObj is { } lean && target == lean.Transform;

    internal bool TargetIsLiveCreature => target is not null && TargetAIComponent is not null
                                          && TargetAIComponent.Alive() && TargetAIComponent.IsActiveAndEnabled;
}
