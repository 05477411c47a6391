namespace Quarry.Engine;

/// <summary>
/// Sits at both ends of <see cref="Runtime.Frame"/>: before anything of the frame runs, and after the
/// frame index has advanced. A recorder notes each frame's step; a replayer hands back the recorded one.
/// </summary>
public interface IFrameTap
{
    /// <summary>Before the clocks move; returns the real step the frame runs with.</summary>
    double BeforeFrame(Runtime runtime, double realDeltaSeconds);

    /// <summary>After the frame, with <see cref="Runtime.FrameIndex"/> counting it.</summary>
    void AfterFrame(Runtime runtime);
}
