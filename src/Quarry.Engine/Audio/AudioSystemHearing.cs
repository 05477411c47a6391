using System.Numerics;

namespace Quarry.Engine.Audio;

/// <summary>One positional sound that reaches a point: where it comes from and how loud it is there (0..1).</summary>
public readonly record struct AudibleSound(AudioSource Source, Vector3 Position, float Level);

// Which positional sounds can be heard at a place: by distance and roll-off, before the player's volume
// settings (a sound switched off in the options still reaches the ear of the world).
public sealed partial class AudioSystem
{
    /// <summary>
    /// Every positional source (spatial blend of one half or more) with a voice sounding now whose level
    /// at <paramref name="at"/> is at least <paramref name="minLevel"/>, in the order the voices started;
    /// a source with several voices is listed once, at its loudest.
    /// </summary>
    public int CollectAudible(Vector3 at, float minLevel, List<AudibleSound> into)
    {
        into.Clear();
        for (int i = 0; i < _mixer.LiveVoices; i++)
        {
            var v = _mixer.LiveAt(i);
            if (v.State != Voice.Phase.Playing || v.Paused || v.Owner is not AudioSource s) continue;
            if (!s.Alive() || s.Mute || !(s.SpatialBlend >= 0.5f)) continue;
            if (v.StartFrame > _mixer.FramesMixed) continue; // scheduled, not sounding yet
            var position = s.Transform.Position;
            var volume = Math.Clamp(float.IsFinite(s.Volume) ? s.Volume : 0f, 0f, 1f) * v.VolumeScale;
            var level = volume * Spatializer.Attenuation(Vector3.Distance(position, at), s.MinDistance, s.MaxDistance, s.RollOff);
            if (!(level >= minLevel)) continue;
            var known = -1;
            for (int k = 0; k < into.Count; k++)
                if (ReferenceEquals(into[k].Source, s)) { known = k; break; }
            if (known < 0) into.Add(new AudibleSound(s, position, level));
            else if (level > into[known].Level) into[known] = into[known] with { Level = level };
        }
        return into.Count;
    }
}
