namespace Quarry.Engine.Animation;

/// <summary>Where a layer's current state is. The current state is the one the layer is in or fading to.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int nameHash, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        NameHash = nameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name; "" when the layer has no state (or the layer does not exist).</summary>
    public string Name => _name ?? "";

    private readonly string? _name;

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int NameHash { get; }

    /// <summary>Loops played so far: 0.5 is half-way through the first, 1.5 half-way through the second. Not wrapped; runs on past 1 for clamped clips.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one loop lasts at speed 1 (for a blend tree, at the current blend).</summary>
    public float Length { get; }

    /// <summary>The state's speed times the animator's <see cref="Animator.Speed"/>.</summary>
    public float Speed { get; }

    /// <summary>Whether the state's clip loops.</summary>
    public bool Loop { get; }

    /// <summary>Whether the state is called <paramref name="name"/> (ordinal).</summary>
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);

    public override string ToString() => $"{Name} at {NormalizedTime:0.###}";
}

/// <summary>A layer's cross-fade, if one is running.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(string fromName, string toName, float normalizedTime, float duration)
    {
        _from = fromName;
        _to = toName;
        NormalizedTime = normalizedTime;
        Duration = duration;
    }

    /// <summary>True while a cross-fade runs.</summary>
    public bool Active => Duration > 0;

    /// <summary>The state fading out.</summary>
    public string FromName => _from ?? "";

    private readonly string? _from, _to;

    /// <summary>The state fading in (the layer's current state).</summary>
    public string ToName => _to ?? "";

    /// <summary>Progress of the fade, 0..1: the weight of the incoming state.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of the fade in seconds of animator time.</summary>
    public float Duration { get; }
}
