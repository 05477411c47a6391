using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>
/// A spent cartridge from the pool: it spins off the ejection port, rides with the weapon for a moment so it
/// does not hang in the air behind a walking player, then falls free, clicks once when it first lands and
/// hands itself back to the pool after its lifetime.
/// </summary>
public sealed class ShellEjection : Component
{
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public PhysicsBody? RigidbodyComponent;
    public PhysicsBody? PlayerRigidbodyComponent;
    public SceneObject? playerObj, gunObj;
    public int RBPoolIndex;
    public bool dzAiming;
    public Transform? myTransform;
    public List<AudioClip?> shellSounds = new();
    public bool parentState = true;
    public bool soundState = true;
    public float shellRotateUp, shellRotateSide;
    public int shellDuration = 5;
    public float startTime, shellRemovalTime;

    /// <summary>Set from <see cref="InitializeShell"/> until the shell has been handed back.</summary>
    private bool _live;

    /// <summary>Called by the weapon after each spawn: spin, start riding, start the lifetime.</summary>
    public void InitializeShell()
    {
        // The weapon hands the player over; a search of the scene only when it did not.
        if (!FPSPlayerComponent.Alive() && Runtime.FindComponent<CameraControl>() is { } cam && cam.FPSPlayerComponent is { } player)
            FPSPlayerComponent = player;
        if (FPSPlayerComponent is not null)
        {
            PlayerWeaponsComponent = FPSPlayerComponent.PlayerWeaponsComponent ?? PlayerWeaponsComponent;
            FPSWalkerComponent = FPSPlayerComponent.FPSWalkerComponent ?? FPSWalkerComponent;
        }
        myTransform = Transform;
        parentState = true;
        soundState = true;
        var w = WeaponBehaviorComponent;
        if (w is not null)
        {
            shellRotateUp = w.shellRotateUp;
            shellRotateSide = w.shellRotateSide;
            shellDuration = w.shellDuration;
        }
        var now = (float)Time.Now;
        startTime = now;
        shellRemovalTime = now + shellDuration;
        var body = RigidbodyComponent ??= Owner.Get<PhysicsBody>();
        if (body is not null)
        {
            body.AngularVelocity = Vector3.Zero;
            body.MaxAngularSpeed = 1000f;
            var rng = Runtime.Random;
            if (rng.Value() < 0.5f) shellRotateUp = -shellRotateUp;
            body.ApplyLocalAngularImpulse(Vector3.UnitY * (rng.Range(0.1f, 0.12f) * shellRotateSide));
            body.ApplyLocalAngularImpulse(Vector3.UnitX * (rng.Range(0.25f, 0.9f) * shellRotateUp));
        }
        _live = true;
    }

    protected override void OnFrame()
    {
        if (!_live) return;
        var now = (float)Time.Now;
        if (parentState) Ride(now);
        if (now > shellRemovalTime)
        {
            _live = false;
            var pool = EmberObjectPool.instance;
            var index = WeaponBehaviorComponent?.shellRBPoolIndex ?? RBPoolIndex;
            if (pool.Alive()) pool!.RecyclePooledObj(index, Owner);
            else Owner.SetActive(false);
        }
    }

    /// <summary>One frame of riding with the weapon; releases the shell when its time or the player's motion says so.</summary>
    private void Ride(float now)
    {
        var t = startTime;
        var inv = PlayerWeaponsComponent;
        var p = FPSPlayerComponent;
        var m = FPSWalkerComponent;
        var bt = p is not null && p.bulletTimeActive;
        var parent = inv?.shellParentTime ?? 0.5f;
        var btParent = inv?.shellBtParentTime ?? 0.2f;
        var dzParent = inv?.shellDzParentTime ?? 0.1f;
        var timeUp = (now > t + parent && !bt) || (now > t + btParent && bt);
        var velocity = PlayerRigidbodyComponent?.Velocity ?? Vector3.Zero;
        if (m is not null && m.playerParented)
        {
            if (!timeUp) return;
            Release();
            RigidbodyComponent?.ChangeVelocity(velocity);
            return;
        }
        var release = timeUp
            || (now > t + dzParent && dzAiming)
            || (inv is not null && inv.switching)
            || (m is not null && m.sprintActive && !m.cancelSprint)
            || (m is not null && m.prone && m.moving);
        if (!release) return;
        Release();
        if (m is not null && !m.sprintActive && !m.canRun && m.moving) RigidbodyComponent?.ChangeVelocity(velocity);
    }

    private void Release()
    {
        Owner.SetParent(null, keepWorldPose: true);
        parentState = false;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!soundState || !_live) return;
        soundState = false;
        if (shellSounds.Count == 0 || !EmberObjectPool.instance.Alive()) return;
        var clip = shellSounds[Runtime.Random.Range(0, shellSounds.Count)];
        if (clip is not null) PlayAudioAtPos.PlayClipAt(clip, Transform.Position, 0.75f, 1f, 1f, 1f, 500f);
    }
}
