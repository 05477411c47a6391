using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.WorldSupport;

namespace Quarry.Player;

/// <summary>A fence or hedge that rattles when the player or a creature pushes through it, at most once a second.</summary>
public sealed class FenceRustle : Component
{
    public AudioClip[] fenceRustles = [];
    public float rustleVol = 1f;
    public float lastRustleTime = -10f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fenceRustles.Length == 0 || other.Layer is not (11 or 13)) return;
        var now = (float)Time.Now;
        if (!(now - lastRustleTime > 1f)) return;
        var clip = fenceRustles[Runtime.Random.Range(0, fenceRustles.Length)];
        if (clip is not null && EmberObjectPool.instance.Alive() && ReferenceEquals(EmberObjectPool.instance!.Runtime, Runtime))
            PlayAudioAtPos.PlayClipAt(clip, Transform.Position, rustleVol, 1f, 1f, 1f, 500f);
        lastRustleTime = now;
    }
}
