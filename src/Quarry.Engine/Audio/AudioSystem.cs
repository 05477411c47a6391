namespace Quarry.Engine.Audio;

/// <summary>Placeholder audio clock: runs on real time, so it keeps going while the game is frozen.</summary>
public sealed class AudioSystem
{
    public double Now { get; private set; }
    internal void Update(double realDeltaSeconds) => Now += realDeltaSeconds;
}
