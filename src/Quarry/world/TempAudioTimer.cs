using System.Collections;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Timing;

namespace Quarry.WorldSupport;

/// <summary>Hands a pooled sound emitter back to the pool (by switching it off) once its clip has played.</summary>
public sealed class TempAudioTimer : Component
{
    /// <summary>The emitter's audio source, linked in the emitter's template.</summary>
    public AudioSource? aSource;
    public SceneObject? obj;

    protected override void OnCreate() => obj = Owner;

    public IEnumerator DeactivateTimer()
    {
        // A taken-over emitter keeps its earlier timer too: it is switched off at the end of the
        // earlier clip's length, as the pool's rotation rule expects.
        yield return Wait.Seconds(aSource!.Clip?.Length ?? 0f);
        if (obj.Alive()) obj!.SetActive(false);
    }
}
