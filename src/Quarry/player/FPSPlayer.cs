using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;
using Quarry.Engine.UI;
using Quarry.Flow;
using Quarry.Weapons;
using Quarry.Wildlife;

namespace Quarry.Player;

/// <summary>
/// The player's vitals: health, hunger and thirst; damage from every hazard and creature with the block
/// check, pain flash, view kick and pain sounds; healing and regeneration; bullet time; and death, which
/// raises the level controller's failure flag and nothing else. The other half of the component, the
/// aim state, reticle and use ray, is in FPSPlayer.Interaction.cs; both run in one frame routine.
/// </summary>
[HookOrder(-5)]
public sealed partial class FPSPlayer : Component
{
    // ---- health -------------------------------------------------------------------------
    [Sync] public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    /// <summary>Starting health, taken before the first frame: the health bar shows hitPoints / maxhit.</summary>
    public float maxhit;
    public bool showHealth = true;
    /// <summary>When false, damage arriving while dead clamps health to 0.</summary>
    public bool showHpUnderZero = true;
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;

    // ---- hunger and thirst --------------------------------------------------------------
    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    public float hungerInterval = 7f;
    [Sync] public float hungerPoints;
    public float lastHungerTime, lastStarveTime;
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;
    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstInterval = 7f;
    [Sync] public float thirstPoints;
    public float lastThirstTime, lastThirstDmgTime;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;

    // ---- pain ---------------------------------------------------------------------------
    public Vector4 PainColor = UiColors.White;
    public Vector4 painFadeColor;
    public float painScreenKickAmt = 0.016f;
    public float gotHitTimer = -1f;

    // ---- bullet time --------------------------------------------------------------------
    public bool allowBulletTime = true;
    public float bulletTimeSpeed = 0.35f;
    public float sloMoMoveSpeed = 2f;
    public bool bulletTimeActive;
    public bool bullettimefxstate;
    public float initialFixedTime;

    // ---- block and flow -----------------------------------------------------------------
    public bool blockState;
    public float blockAngle;
    public bool restarting;
    /// <summary>Before the first frame, lift the rig out of its wrapper object and destroy the wrapper.</summary>
    public bool removePrefabRoot = true;
    public bool showHelpText = true;

    // ---- sounds -------------------------------------------------------------------------
    public AudioClip? painLittle, painBig, painDrown, die, dieDrown, enterBulletTimeFx, exitBulletTimeFx;
    /// <summary>Played by the movement: jumping, catching breath after a sprint, surfacing.</summary>
    public AudioClip? jumpfx, catchBreath, gasp;
    /// <summary>The first and second audio sources of the player object, made flat (non-spatial) at start.</summary>
    public AudioSource? otherfx, hitmarkfx;

    // ---- references (scene data or found before the first frame) -------------------------
    public Transform? mainCamTransform;
    public Ironsights? IronsightsComponent;
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public SmoothMouseLook? MouseLookComponent;
    public CameraControl? CameraControlComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponPivot? WeaponPivotComponent;
    public NPCRegistry? NPCRegistryComponent;
    /// <summary>The held weapon's behaviour, refreshed from the inventory each frame.</summary>
    public WeaponBehavior? WeaponBehaviorComponent;
    public SceneObject? weaponObj;
    public SceneObject? painFadeObj;
    public PainFade? PainFadeComponent;
    /// <summary>The object carrying the level's fade from and to black.</summary>
    public SceneObject? levelLoadFadeObj;
    public LevelLoadFade? LevelLoadFadeComponent;
    public SceneObject? canvasObj;
    public SceneObject? healthUiObj, healthUiObjShadow;
    public SceneObject? hungerUiObj, hungerUiObjShadow;
    public SceneObject? thirstUiObj, thirstUiObjShadow;
    public SceneObject? helpGuiObj, helpGuiObjShadow;
    public SceneObject? waveUiObj, waveUiObjShadow, warmupUiObj, warmupUiObjShadow;
    public SceneObject? ammoUiObj, ammoUiObjShadow;

    /// <summary>Health colours of the readout; at or below each bound.</summary>
    public static readonly Vector4 ReadoutRed = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 ReadoutYellow = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>The player has died: one death per life, whatever keeps hurting the body afterwards.</summary>
    public bool Dead { get; private set; }

    private HealthText? _health, _healthShadow;
    private HungerText? _hunger, _hungerShadow;
    private ThirstText? _thirst, _thirstShadow;
    private double _bulletTimeStart;
    private readonly List<AudioSource> _sources = new(4);
    private readonly List<ParticleEmitter> _particles = new(4);
    private bool _reportedBadAmount;

    private float Now => (float)Time.Now;

    /// <summary>Alive: at least 1 health and no death taken yet.</summary>
    public bool IsAlive => hitPoints >= 1f && !Dead;

    // ---- before the first frame ---------------------------------------------------------
    protected override void OnFirstFrame()
    {
        if (removePrefabRoot && Owner.Parent is { } wrapper)
        {
            for (var i = wrapper.Children.Count - 1; i >= 0; i--) wrapper.Children[i].SetParent(null, keepWorldPose: true);
            wrapper.Destroy();
        }

        FindReferences();
        if (painFadeObj.Alive())
        {
            painFadeObj!.SetActive(true);
            PainFadeComponent ??= painFadeObj.Get<PainFade>();
            if (painFadeObj.Get<UiImage>() is { } image) PainColor = image.Color;
            painFadeObj.SetActive(false);
        }
        if (canvasObj.Alive()) canvasObj!.SetActive(true);

        Time.Scale = 1f;
        initialFixedTime = Time.FixedStep;
        usePressTime = 0f;
        useReleaseTime = -8f;

        var physics = Runtime.Physics;
        foreach (var (a, b) in IgnoredLayerPairs) physics.SetLayersCollide(a, b, false);

        if (LevelLoadFadeComponent.Alive()) LevelLoadFadeComponent!.FadeAndLoadLevel(UiColors.Black, 1.5f, true);

        SetActive(helpGuiObj, showHelpText);
        SetActive(helpGuiObjShadow, showHelpText);

        SetUpReticle();

        SetHealthReadouts();
        if (healthUiObj.Alive() && healthUiObj!.Get<UiText>() is { } text) text.Color = UiColors.White;
        if (!showHealth)
        {
            SetActive(healthUiObj, false);
            SetActive(healthUiObjShadow, false);
        }
        SetHungerReadouts();
        SetThirstReadouts();
        SetActive(hungerUiObj, usePlayerHunger);
        SetActive(hungerUiObjShadow, usePlayerHunger);
        SetActive(thirstUiObj, usePlayerThirst);
        SetActive(thirstUiObjShadow, usePlayerThirst);

        var waves = Store.GetInt(ProgressKeys.GameType, 0) == 2;
        SetActive(waveUiObj, waves);
        SetActive(waveUiObjShadow, waves);
        SetActive(warmupUiObj, waves);
        SetActive(warmupUiObjShadow, waves);

        maxhit = hitPoints;
    }

    /// <summary>Layer pairs that never collide: the player's body, its helpers and the view objects.</summary>
    public static readonly (int, int)[] IgnoredLayerPairs = [(11, 12), (12, 12), (8, 2), (8, 13), (8, 12), (8, 11), (8, 10)];

    private void FindReferences()
    {
        var camera = Runtime.Rendering.MainCamera;
        mainCamTransform ??= camera?.Transform;
        IronsightsComponent ??= Get<Ironsights>();
        InputComponent ??= Get<InputControl>();
        FPSWalkerComponent ??= Get<FPSRigidBodyWalker>();
        if (mainCamTransform is not null)
        {
            CameraControlComponent ??= mainCamTransform.Owner.Get<CameraControl>();
            MouseLookComponent ??= mainCamTransform.Owner.Parent?.Get<SmoothMouseLook>();
        }
        weaponObj ??= CameraControlComponent?.weaponObj;
        if (weaponObj.Alive())
        {
            PlayerWeaponsComponent ??= weaponObj!.Get<PlayerWeapons>();
            WeaponPivotComponent ??= weaponObj!.GetInChildren<WeaponPivot>(includeInactive: true);
        }
        NPCRegistryComponent ??= Runtime.Find("NPC Manager")?.Get<NPCRegistry>();
        if (levelLoadFadeObj.Alive()) LevelLoadFadeComponent ??= levelLoadFadeObj!.Get<LevelLoadFade>();
        _health = healthUiObj?.Get<HealthText>();
        _healthShadow = healthUiObjShadow?.Get<HealthText>();
        _hunger = hungerUiObj?.Get<HungerText>();
        _hungerShadow = hungerUiObjShadow?.Get<HungerText>();
        _thirst = thirstUiObj?.Get<ThirstText>();
        _thirstShadow = thirstUiObjShadow?.Get<ThirstText>();

        _sources.Clear();
        Owner.GetAll(_sources);
        otherfx ??= _sources.Count > 0 ? _sources[0] : null;
        hitmarkfx ??= _sources.Count > 1 ? _sources[1] : null;
        if (otherfx is not null) otherfx.SpatialBlend = 0f;
        if (hitmarkfx is not null) hitmarkfx.SpatialBlend = 0f;
    }

    // ---- each frame ---------------------------------------------------------------------
    protected override void OnFrame()
    {
        WeaponBehaviorComponent = PlayerWeaponsComponent.Alive() ? PlayerWeaponsComponent!.CurrentWeaponBehaviorComponent : WeaponBehaviorComponent;
        if (allowBulletTime) BulletTimeStep();

        zoomDelay = IronsightsComponent.Alive()
            ? IronsightsComponent!.zoomMode switch { zoomType.hold => 0f, zoomType.toggle => 999f, _ => 0.4f }
            : 0.4f;

        var now = Now;
        if (regenerateHealth && hitPoints < maxRegenHealth && now > timeLastDamaged + healthRegenDelay)
            HealPlayer(healthRegenRate * Time.DeltaTime, false);

        if (usePlayerHunger)
        {
            SetActive(hungerUiObj, true);
            SetActive(hungerUiObjShadow, true);
            if (now > lastHungerTime + hungerInterval) UpdateHunger(1f);
            // Only a living player starves: the tick's own damage may be the one that kills, and a body
            // left with a fraction of a point is already dead and must not die again on the next tick.
            if (hungerPoints == maxHungerPoints && now > lastStarveTime + starveInterval && IsAlive)
            {
                HealPlayer(starveDmgAmt, true);
                PainFlash(PainColor);
                if (hitPoints < 1f) Die();
                timeLastDamaged = now;
                lastStarveTime = now;
            }
        }
        else
        {
            SetActive(hungerUiObj, false);
            SetActive(hungerUiObjShadow, false);
        }

        if (usePlayerThirst)
        {
            SetActive(thirstUiObj, true);
            SetActive(thirstUiObjShadow, true);
            if (now > lastThirstTime + thirstInterval) UpdateThirst(1f);
            if (thirstPoints == maxThirstPoints && now > lastThirstDmgTime + thirstDmgInterval && IsAlive)
            {
                HealPlayer(thirstDmgAmt, true);
                PainFlash(PainColor);
                if (hitPoints < 1f) Die();
                timeLastDamaged = now;
                lastThirstDmgTime = now;
            }
        }
        else
        {
            SetActive(thirstUiObj, false);
            SetActive(thirstUiObjShadow, false);
        }

        InteractionStep();
    }

    private void BulletTimeStep()
    {
        var walker = FPSWalkerComponent;
        if (InputComponent.Alive() && InputComponent!.bulletTimePress)
        {
            if (bulletTimeActive)
            {
                if (walker.Alive()) walker!.moveSpeedMult = 1f;
                bulletTimeActive = false;
            }
            else
            {
                if (walker.Alive()) walker!.moveSpeedMult = MathF.Max(1f, sloMoMoveSpeed);
                bulletTimeActive = true;
            }
        }
        var scale = Time.Scale;
        if (otherfx.Alive()) otherfx!.Pitch = scale;
        if (hitmarkfx.Alive()) hitmarkfx!.Pitch = scale;
        if (!(scale > 0f) || restarting) return;

        if (initialFixedTime > 0f) Time.FixedStep = initialFixedTime * scale;
        var step = 3f * Time.DeltaTime;
        if (bulletTimeActive)
        {
            if (!bullettimefxstate)
            {
                PlayOther(enterBulletTimeFx);
                bullettimefxstate = true;
            }
            Time.Scale = Smoothing.MoveToward(scale, bulletTimeSpeed, step);
        }
        else
        {
            if (bullettimefxstate)
            {
                PlayOther(exitBulletTimeFx);
                if (walker.Alive()) walker!.moveSpeedMult = 1f;
                bullettimefxstate = false;
            }
            Time.Scale = MathF.Abs(1f - MathF.Abs(scale)) > 0.05f ? Smoothing.MoveToward(scale, 1f, step) : 1f;
        }
    }

    // ---- damage and healing -------------------------------------------------------------
    /// <summary>
    /// Damage from any source. A hit from an attacker in front of an aimed blocking weapon is reduced; every
    /// hit flashes the screen (unless blocked), kicks the view and may play a pain sound; health below 1 dies.
    /// </summary>
    public void ApplyDamage(float damage, Transform? attacker = null, bool isMeleeAttack = false)
    {
        if (!IsAlive)
        {
            if (!showHpUnderZero) hitPoints = 0f;
            return;
        }
        if (!float.IsFinite(damage))
        {
            ReportBadAmount("damage", damage);
            return;
        }
        var now = Now;
        var w = WeaponBehaviorComponent.Alive() ? WeaponBehaviorComponent : null;

        if (attacker is not null && w is not null && w.zoomIsBlock && w.blockDefenseAmt > 0f && zoomed
            && (!w.onlyBlockMelee || isMeleeAttack) && w.shootStartTime + w.fireRate < now)
        {
            // An attacker standing exactly where the player is has no direction: it is not in front.
            var toAttacker = Vectors.NormalizeOrZero(attacker.Position - Transform.Position);
            var facing = Vector3.Dot(toAttacker, Transform.Forward);
            blockAngle = facing;
            if (facing > w.blockCoverage)
            {
                PlayOther(w.blockSound);
                if (w.blockParticles.Alive()) ShowBlockParticles(w);
                blockState = true;
                damage = (1f - w.blockDefenseAmt) * damage;
            }
        }

        timeLastDamaged = now;
        if (!invulnerable) hitPoints -= damage;
        SetHealthReadouts();

        if (!blockState) PainFlash(PainColor with { W = PainColor.W + Runtime.Random.Value() * 0.1f });

        if (now > gotHitTimer)
        {
            if (FPSWalkerComponent.Alive() && FPSWalkerComponent!.holdingBreath)
            {
                PlayOther(painDrown);
            }
            else if (!blockState && painBig is not null && painLittle is not null)
            {
                PlayOther(damage > 30f || hitPoints < 40f ? painBig : painLittle);
            }
            gotHitTimer = now + Runtime.Random.Range(0.5f, 0.75f);
        }

        KickView(damage, w);

        if (w is not null && w.zoomIsBlock)
        {
            if (w.hitCancelsBlock) zoomed = false;
            else blockState = false;
        }

        if (hitPoints < 1f) Die();
        ReportHealth();
    }

    /// <summary>The message form: element 0 the damage, 1 the attacker's transform, 2 the melee flag.</summary>
    public void ApplyDamageDaderoz(object[] DamageArray)
    {
        if (DamageArray is null || DamageArray.Length == 0) return;
        var damage = DamageArray[0] switch { float f => f, int i => i, double d => (float)d, _ => float.NaN };
        var attacker = DamageArray.Length > 1 ? DamageArray[1] as Transform : null;
        var melee = DamageArray.Length > 2 && DamageArray[2] is true;
        ApplyDamage(damage, attacker, melee);
    }

    /// <summary>Heals (or, for a negative amount that is not hunger or thirst, hurts) the player, never above the maximum.</summary>
    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        if (!IsAlive) return;
        if (!float.IsFinite(healAmt))
        {
            ReportBadAmount("healing", healAmt);
            return;
        }
        if (hitPoints + healAmt > maximumHitPoints) hitPoints = maximumHitPoints;
        else if (healAmt < 0f && !isHungryThirsty) ApplyDamage(-healAmt);
        else hitPoints += healAmt;
        SetHealthReadouts();
        ReportHealth();
    }

    public void UpdateHunger(float hungerAmt)
    {
        if (!IsAlive || !float.IsFinite(hungerAmt)) return;
        hungerPoints = MathF.Max(MathF.Min(hungerPoints + hungerAmt, maxHungerPoints), 0f);
        SetHungerReadouts();
        lastHungerTime = Now;
    }

    public void UpdateThirst(float thirstAmt)
    {
        if (!IsAlive || !float.IsFinite(thirstAmt)) return;
        thirstPoints = MathF.Max(MathF.Min(thirstPoints + thirstAmt, maxThirstPoints), 0f);
        SetThirstReadouts();
        lastThirstTime = Now;
    }

    /// <summary>
    /// The player dies: the death sound, movement stopped, and the level controller's failure flag, once.
    /// Damage, starvation and thirst can each find the body below 1 health; only the first death counts.
    /// </summary>
    public void Die()
    {
        if (Dead) return;
        Dead = true;
        bulletTimeActive = false;
        var walker = FPSWalkerComponent.Alive() ? FPSWalkerComponent : null;
        PlayOther(walker is not null && walker.drowning && dieDrown is not null ? dieDrown : die);
        if (walker is not null)
        {
            walker.inputX = 0f;
            walker.inputY = 0f;
            walker.cancelSprint = true;
        }
        var level = LevelController;
        if (level is not null) level.failbool = true;
        else Log.Warning("<color=red>No level controller</color>: the player died and nobody was told");
    }

    /// <summary>Slow motion for <paramref name="duration"/> seconds of game time; the frame routine does the slowing.</summary>
    public IEnumerator ActivateBulletTime(float duration)
    {
        if (bulletTimeActive) yield break;
        bulletTimeActive = true;
        _bulletTimeStart = Time.Now;
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            if (Time.Now >= _bulletTimeStart + duration)
            {
                bulletTimeActive = false;
                yield break;
            }
        }
    }

    /// <summary>Fades the view to black and stops the player; it reloads nothing.</summary>
    public void RestartMap()
    {
        Time.Scale = 1f;
        if (LevelLoadFadeComponent.Alive())
        {
            LevelLoadFadeComponent!.StopAllSequences();
            LevelLoadFadeComponent.FadeAndLoadLevel(UiColors.Black, 1.2f, false);
        }
        restarting = true;
        if (FPSWalkerComponent.Alive())
        {
            FPSWalkerComponent!.inputX = 0f;
            FPSWalkerComponent.inputY = 0f;
            FPSWalkerComponent.cancelSprint = true;
        }
        if (WeaponBehaviorComponent.Alive()) WeaponBehaviorComponent!.shooting = true;
    }

    // ---- helpers ------------------------------------------------------------------------
    private GameController? LevelController
    {
        get
        {
            var level = GameController._instance;
            return level.Alive() && ReferenceEquals(level!.Runtime, Runtime) ? level : null;
        }
    }

    private void ReportHealth() => LevelController?.UpdateHealth(maxhit > 0f ? hitPoints / maxhit : 0f);

    private void KickView(float damage, WeaponBehavior? w)
    {
        if (mainCamTransform is null || (CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive)) return;
        var a = KickAngle(Runtime.Random.Range(-100, 100));
        var b = KickAngle(Runtime.Random.Range(-100, 100));
        var fraction = KickFraction(damage, painScreenKickAmt, zoomed && w is not null && !w.zoomIsBlock, blockState);
        if (fraction <= 0f) return;
        var current = mainCamTransform.LocalRotation;
        var angles = Conventions.ToDesignerEuler(current);
        var target = Conventions.FromDesignerEuler(angles - new Vector3(a, b, 0f));
        mainCamTransform.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(current, target, fraction));
    }

    /// <summary>A drawn kick of 1..49 becomes 50 and one of −50..−1 becomes −50, so every kick is felt.</summary>
    public static float KickAngle(int drawn) => drawn is >= 1 and <= 49 ? 50f : drawn is >= -50 and <= -1 ? -50f : drawn;

    /// <summary>
    /// How far the view turns toward the kick: damage over ten times the kick setting, a third of it while
    /// aiming a gun, 0.1 for a blocked hit, held to 0..0.15. No damage with no kick setting is 0/0: no kick.
    /// </summary>
    public static float KickFraction(float damage, float kickAmt, bool aimingGun, bool blocked)
    {
        var f = damage / (10f * kickAmt);
        if (aimingGun) f /= 3f;
        if (blocked) f = 0.1f;
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 0.15f);
    }

    private void ShowBlockParticles(WeaponBehavior w)
    {
        var particles = w.blockParticles!;
        var cam = mainCamTransform;
        if (cam is null) return;
        var third = CameraControlComponent.Alive() && CameraControlComponent!.thirdPersonActive;
        var from = third ? Transform.Position + Transform.Up * 0.5f : cam.Position;
        particles.Transform.Position = from + cam.Forward * w.blockParticlesPos;
        _particles.Clear();
        particles.GetAllInChildren(_particles, includeInactive: false);
        foreach (var p in _particles) p.Emit(Math.Max(1, p.BurstCount));
    }

    private void PainFlash(Vector4 colour)
    {
        painFadeColor = colour;
        if (!painFadeObj.Alive()) return;
        painFadeObj!.SetActive(true);
        if (PainFadeComponent.Alive()) PainFadeComponent!.FadeIn(colour, 0.75f);
    }

    private void PlayOther(AudioClip? clip)
    {
        if (clip is not null && otherfx.Alive()) otherfx!.PlayOneShot(clip, 1f);
    }

    private void SetHealthReadouts()
    {
        var shown = MathF.Round(hitPoints, MidpointRounding.ToEven);
        if (_health.Alive()) _health!.healthGui = shown;
        if (_healthShadow.Alive()) _healthShadow!.healthGui = shown;
        if (_health.Alive() && _health!.Get<UiText>() is { } text)
            text.Color = hitPoints <= 25f ? ReadoutRed : hitPoints <= 40f ? ReadoutYellow : _health.textColor;
    }

    private void SetHungerReadouts()
    {
        var shown = MathF.Round(hungerPoints, MidpointRounding.ToEven);
        if (_hunger.Alive()) _hunger!.hungerGui = shown;
        if (_hungerShadow.Alive()) _hungerShadow!.hungerGui = shown;
        if (_hunger.Alive() && _hunger!.Get<UiText>() is { } text)
            text.Color = hungerPoints > 85f ? ReadoutRed : hungerPoints > 65f ? ReadoutYellow : _hunger.textColor;
    }

    private void SetThirstReadouts()
    {
        var shown = MathF.Round(thirstPoints, MidpointRounding.ToEven);
        if (_thirst.Alive()) _thirst!.thirstGui = shown;
        if (_thirstShadow.Alive()) _thirstShadow!.thirstGui = shown;
        if (_thirst.Alive() && _thirst!.Get<UiText>() is { } text)
            text.Color = thirstPoints > 85f ? ReadoutRed : thirstPoints > 65f ? ReadoutYellow : _thirst.textColor;
    }

    private void ReportBadAmount(string what, float value)
    {
        if (_reportedBadAmount) return;
        _reportedBadAmount = true;
        Log.Warning($"<color=red>Player {what} is not a number</color> ({value}); ignored (further ones are not logged)");
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive() && o!.ActiveSelf != active) o.SetActive(active);
    }
}
