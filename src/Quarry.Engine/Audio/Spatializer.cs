using System.Numerics;

namespace Quarry.Engine.Audio;

/// <summary>The arithmetic of positional sound: distance attenuation, stereo pan and the 2D/3D blend.</summary>
public static class Spatializer
{
    /// <summary>Level 0..1 at <paramref name="distance"/> metres. Inside <paramref name="minDistance"/> it is 1.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRollOff rollOff)
    {
        // Distances that are not numbers fall back to the defaults (1 m, no far limit), so a bad value
        // in scene data changes how loud one sound is, never whether the mix stays finite.
        var min = float.IsNaN(minDistance) ? 1f : Math.Max(minDistance, 1e-4f);
        if (float.IsPositiveInfinity(min)) return 1f;
        var max = float.IsNaN(maxDistance) ? float.PositiveInfinity : Math.Max(maxDistance, min);
        var d = float.IsFinite(distance) ? Math.Clamp(distance, min, max) : max;
        if (rollOff == AudioRollOff.Linear)
        {
            if (float.IsPositiveInfinity(max)) return float.IsPositiveInfinity(d) ? 0f : 1f;
            return max > min ? 1f - (d - min) / (max - min) : 1f;
        }
        return min / d;
    }

    /// <summary>Pan −1 (left) .. 1 (right) of a point heard by a listener whose right-hand axis is <paramref name="listenerRight"/>.</summary>
    public static float PanFrom(Vector3 listenerPosition, Vector3 listenerRight, Vector3 sourcePosition)
    {
        var toSource = sourcePosition - listenerPosition;
        var length = toSource.Length();
        if (length < 1e-5f) return 0f;
        return Math.Clamp(Vector3.Dot(toSource / length, Vector3.Normalize(listenerRight)), -1f, 1f);
    }

    /// <summary>
    /// Left and right gains for a pan position. The centre is full level in both ears (so a flat sound plays at its
    /// volume); moving off centre lowers the far ear along a quarter sine, which keeps the sum of power near even.
    /// </summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        var p = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
        left = p <= 0f ? 1f : MathF.Cos(p * MathF.PI / 2f);
        right = p >= 0f ? 1f : MathF.Cos(-p * MathF.PI / 2f);
    }

    /// <summary>
    /// Full gain computation for one source: <paramref name="spatialBlend"/> 0 is a flat sound with its own
    /// <paramref name="stereoPan"/>; 1 is fully positional; between, both level and pan are blended linearly.
    /// </summary>
    public static void SourceGains(float volume, float spatialBlend, float stereoPan, Vector3 sourcePosition,
        Vector3 listenerPosition, Vector3 listenerRight, float minDistance, float maxDistance, AudioRollOff rollOff,
        out float left, out float right)
    {
        var blend = Math.Clamp(float.IsFinite(spatialBlend) ? spatialBlend : 0f, 0f, 1f);
        var level = 1f;
        var pan = stereoPan;
        if (blend > 0f)
        {
            var distance = Vector3.Distance(sourcePosition, listenerPosition);
            var attenuation = Attenuation(distance, minDistance, maxDistance, rollOff);
            level = 1f + (attenuation - 1f) * blend;
            pan = stereoPan + (PanFrom(listenerPosition, listenerRight, sourcePosition) - stereoPan) * blend;
        }
        PanGains(pan, out left, out right);
        var gain = Math.Max(0f, float.IsFinite(volume) ? volume : 0f) * level;
        left *= gain;
        right *= gain;
    }
}
