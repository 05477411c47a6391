namespace Quarry.Engine.Audio;

/// <summary>How a positional sound fades between its minimum and maximum distance.</summary>
public enum AudioRollOff
{
    /// <summary>Inverse distance, like sound in the open: half the level at twice the minimum distance; no further fall past the maximum.</summary>
    Logarithmic,

    /// <summary>Straight line from full level at the minimum distance to silence at the maximum.</summary>
    Linear,
}
