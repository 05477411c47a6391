using Quarry.Engine.Input;

namespace Quarry.Engine.Hosts;

/// <summary>
/// Runs the frame loop with no window, no sound device and a manual clock: every frame is
/// exactly <see cref="FrameSeconds"/> of wall time, however fast the machine runs it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, double frameSeconds = 1.0 / 60.0)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        Runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public Runtime Runtime { get; }
    public double FrameSeconds { get; set; }

    /// <summary>The scripted device, when the runtime was made with one (the default).</summary>
    public ScriptedInput Input => Runtime.Input.Device as ScriptedInput
        ?? throw new InvalidOperationException("this runtime does not read scripted input");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Steps until the scaled game clock has advanced by <paramref name="seconds"/> (at most <paramref name="maxFrames"/>).</summary>
    public void StepSeconds(double seconds, int maxFrames = 100_000)
    {
        var end = Runtime.Time.Now + seconds - 1e-9;
        for (var i = 0; i < maxFrames && Runtime.Time.Now < end && !Runtime.QuitRequested; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames, or until the game quits when null.</summary>
    public void Run(long? frames)
    {
        for (long i = 0; (frames is null || i < frames) && !Runtime.QuitRequested; i++) Runtime.Frame(FrameSeconds);
    }
}
