using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Timing;

namespace Quarry.Damage;

/// <summary>
/// A prop that shatters once its hit points are gone: a burst of splinters and a crack, then it is
/// neither seen nor solid, and it goes when the last splinter has settled. Without splinters it stays,
/// hidden and without collision.
/// </summary>
public sealed class BreakableObject : Component
{
    [Sync] public float hitPoints = 150f;
    public ParticleEmitter? breakParticles;
    public bool broken;
    public Transform? myTransform;

    private readonly List<MeshRenderer> _meshes = new();

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        breakParticles ??= Owner.GetInChildren<ParticleEmitter>(includeInactive: true);
    }

    public void ApplyDamage(float damage)
    {
        if (broken || !float.IsFinite(damage)) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        broken = true;
        breakParticles ??= Owner.GetInChildren<ParticleEmitter>(includeInactive: true);
        if (breakParticles.Alive()) breakParticles!.Emit(breakParticles.BurstCount);
        if (Get<AudioSource>() is { } a && a.Alive())
        {
            a.Pitch = Runtime.Random.Range(0.95f * Time.Scale, Time.Scale);
            a.Play();
        }
        _meshes.Clear();
        Owner.GetAllInChildren(_meshes, includeInactive: true);
        PropTidy.ShowMeshes(_meshes, false);
        if (Get<BoxCollider>() is { } box) box.Enabled = false;
        StartSequence(TidyUp());
    }

    public IEnumerator TidyUp()
    {
        while (broken)
        {
            PropTidy.Release(Owner, deactivateMarks: true, breakParticles?.Owner);
            if (breakParticles.Alive() && breakParticles!.ParticleCount == 0)
            {
                Owner.Destroy();
                yield break;
            }
            if (!breakParticles.Alive()) yield break;
            yield return Wait.Seconds(0.1f);
        }
    }
}
