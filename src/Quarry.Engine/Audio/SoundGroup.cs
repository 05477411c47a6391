namespace Quarry.Engine.Audio;

/// <summary>
/// A volume and mute shared by a set of sources, such as all music or all effects, so a settings
/// screen can turn one down without touching each source.
/// </summary>
public sealed class SoundGroup
{
    private float _volume = 1f;

    public SoundGroup(string name) => Name = name;

    public string Name { get; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Muted { get; set; }

    /// <summary>The factor a member source's gain is multiplied by.</summary>
    public float Gain => Muted ? 0f : _volume;
}
