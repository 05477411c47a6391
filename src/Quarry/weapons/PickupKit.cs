using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Player;
using Quarry.WorldSupport;

namespace Quarry.Weapons;

/// <summary>What every pickup kind shares: finding the player, its sounds, and leaving the level cleanly.</summary>
internal static class PickupKit
{
    public const string UsableTag = "Usable";

    /// <summary>The player's object and weapon holder, through the main camera's <see cref="CameraControl"/>.</summary>
    public static (SceneObject? player, SceneObject? weapons) FindPlayer(Runtime rt)
    {
        var camera = rt.Rendering.MainCamera;
        var control = camera.Alive() ? camera!.Owner.Get<CameraControl>() : null;
        return control is null ? (null, null) : (control.playerObj, control.weaponObj);
    }

    /// <summary>The player never bumps into items: the pickup's colliders ignore its body capsule.</summary>
    public static void IgnorePlayer(SceneObject pickup, SceneObject? player, List<Collider> scratch)
    {
        var capsule = player.Alive() ? player!.Get<FPSRigidBodyWalker>()?.Capsule : null;
        if (capsule is null) return;
        scratch.Clear();
        pickup.GetAllInChildren(scratch, includeInactive: true);
        foreach (var c in scratch) pickup.Runtime.Physics.SetPairIgnored(c, capsule);
        scratch.Clear();
    }

    public static void Play(AudioClip? clip, Vector3 at)
    {
        // Missing sounds, or a scene without an emitter pool, leave the pickup silent.
        if (clip is null || !EmberObjectPool.instance.Alive()) return;
        PlayAudioAtPos.PlayClipAt(clip, at, 0.75f, 1f, 1f, 1f, 500f);
    }

    /// <summary>
    /// Takes a pickup out of the level: arrows stuck in it are freed to fall (still collectable) rather than
    /// going with it, then it is destroyed, or handed back to its pool entry when it came from one.
    /// </summary>
    public static void Remove(SceneObject pickup, int objectPoolIndex)
    {
        var arrows = new List<ArrowObject>();
        pickup.GetAllInChildren(arrows, includeInactive: true);
        foreach (var arrow in arrows)
            if (!ReferenceEquals(arrow.Owner, pickup)) arrow.Release(detach: true);
        if (objectPoolIndex != 0 && EmberObjectPool.instance.Alive() && ReferenceEquals(EmberObjectPool.instance!.Runtime, pickup.Runtime))
            EmberObjectPool.instance.RecyclePooledObj(objectPoolIndex, pickup);
        else
            pickup.Destroy();
    }
}
