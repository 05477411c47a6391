using System.Numerics;
using Quarry.Engine.Audio;

namespace Quarry.WorldSupport;

/// <summary>Short sounds at a point in the world, played through the pool's sound emitters (registry index 0).</summary>
public static class PlayAudioAtPos
{
    public const int EmitterPoolIndex = 0;

    /// <summary>
    /// Borrows an emitter, places it at <paramref name="pos"/>, plays <paramref name="clip"/> on it and has it
    /// hand itself back once the clip is over. Returns the emitter's audio source.
    /// </summary>
    public static AudioSource PlayClipAt(AudioClip clip, Vector3 pos, float vol, float blend, float pitch, float minDist, float maxDist)
    {
        var pool = EmberObjectPool.instance ?? throw new NullReferenceException("there is no object pool to play a positional sound from");
        var emitter = pool.SpawnPooledObj(EmitterPoolIndex, pos, Quaternion.Identity);
        var timer = emitter.Get<TempAudioTimer>() ?? throw new NullReferenceException($"the pooled sound emitter '{emitter.Name}' has no TempAudioTimer");
        var source = timer.aSource ?? throw new NullReferenceException($"the TempAudioTimer on '{emitter.Name}' has no audio source linked");
        source.Clip = clip;
        source.SpatialBlend = blend;
        source.MinDistance = minDist;
        source.MaxDistance = maxDist;
        source.Volume = vol;
        source.Pitch = pitch;
        source.Play();
        timer.Arm();
        return source;
    }
}
