using Quarry.Engine;
using Quarry.Engine.Audio;

namespace Quarry.Content.Animals;

/// <summary>
/// An animal's voice and feet: plays its species' call, alarm, pain and death cries through one
/// positional source and a footstep through another each time a foot lands. The animations call
/// <see cref="FootStep"/> by name at every footfall; behaviour and damage call the cries.
/// </summary>
public sealed class AnimalVoice : Component
{
    public AnimalSounds? Sounds;

    /// <summary>Volume of the cries (0..1).</summary>
    public float VoiceVolume = 0.9f;

    /// <summary>Volume of a footstep (0..1).</summary>
    public float StepVolume = 0.35f;

    /// <summary>Metres at which a cry fades out; a howl carries across a valley.</summary>
    public float VoiceRange = 120f;

    /// <summary>Metres at which footsteps fade out.</summary>
    public float StepRange = 25f;

    /// <summary>Each sound plays at a pitch drawn within ± this fraction, so no two sound quite alike.</summary>
    public float PitchSpread = 0.06f;

    public AudioSource? VoiceSource;
    public AudioSource? StepSource;

    /// <summary>Footfalls heard since the animal was made, for checks.</summary>
    public int StepsTaken;

    protected override void OnCreate()
    {
        // Templates never run this: each copy makes its own two sources.
        VoiceSource ??= Source(VoiceRange, VoiceVolume);
        StepSource ??= Source(StepRange, StepVolume);
    }

    private AudioSource Source(float range, float volume) => Owner.Add<AudioSource>(a =>
    {
        a.SpatialBlend = 1f;
        a.MinDistance = 2f;
        a.MaxDistance = range;
        a.RollOff = AudioRollOff.Linear;
        a.DopplerLevel = 0f;
        a.Volume = volume;
    });

    public void Call() => Play(VoiceSource, Sounds?.Call);
    public void Alarm() => Play(VoiceSource, Sounds?.Alarm);
    public void Pain() => Play(VoiceSource, Sounds?.Pain);
    public void Death() => Play(VoiceSource, Sounds?.Death);

    /// <summary>A foot (0 front left, 1 front right, 2 hind left, 3 hind right) has come down.</summary>
    public void FootStep(int foot)
    {
        StepsTaken++;
        Play(StepSource, Sounds?.Footsteps);
    }

    private void Play(AudioSource? source, AudioClip[]? clips)
    {
        if (!source.Alive() || clips is null || clips.Length == 0) return;
        source!.Pitch = 1f + Runtime.Random.Range(-PitchSpread, PitchSpread);
        source.PlayOneShot(clips[Runtime.Random.Range(0, clips.Length)]);
    }
}
