using System.Numerics;

namespace Quarry.Engine.Navigation;

/// <summary>
/// A path asked of <see cref="NavigationWorld.Submit"/>, planned within the world's per-frame
/// node budget. Keep one per asker and submit it again for each new destination.
/// </summary>
public sealed class NavPathRequest
{
    public NavPath Path { get; } = new();

    /// <summary>Pending means a path is known to exist and is still being planned.</summary>
    public NavPathStatus Status => Path.Status;

    public bool IsPending => Path.Status == NavPathStatus.Pending;

    /// <summary>Frames the request has waited so far (0 when it finished in the frame it was submitted).</summary>
    public int FramesWaited { get; internal set; }

    internal Vector3 From;
    internal Vector3 To;
    internal bool Queued;
}
