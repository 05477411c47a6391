namespace Quarry.Engine.Audio;

/// <summary>
/// Attack, decay, sustain, release envelope. Times are seconds, <see cref="Sustain"/> is a level 0..1.
/// Applied to a sound of a given length, the key is held until the release must start to end with it.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: near-instant attack, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Adsr Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Envelope level at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float Level(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        var gateEnd = Math.Max(0f, length - Math.Max(0f, Release));
        if (t <= gateEnd) return HeldLevel(t);
        var atRelease = HeldLevel(gateEnd);
        return Release <= 0f ? 0f : atRelease * (1f - (t - gateEnd) / Release);
    }

    private float HeldLevel(float t)
    {
        var sustain = Math.Clamp(Sustain, 0f, 1f);
        if (Attack > 0f && t < Attack) return t / Attack;
        var sinceAttack = t - Math.Max(0f, Attack);
        if (Decay > 0f && sinceAttack < Decay) return 1f + (sustain - 1f) * (sinceAttack / Decay);
        return sustain;
    }
}
