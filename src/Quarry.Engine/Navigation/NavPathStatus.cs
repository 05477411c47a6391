namespace Quarry.Engine.Navigation;

public enum NavPathStatus : byte
{
    /// <summary>Nothing asked yet, or the request was cancelled.</summary>
    None,

    /// <summary>A path exists (start and destination share a region) and is still being planned.</summary>
    Pending,

    /// <summary>The corners lead from the start to the (possibly snapped) destination.</summary>
    Complete,

    /// <summary>The destination is in another region, or no point of the start's region is near it.</summary>
    Unreachable,

    /// <summary>The start is not on or near the surface.</summary>
    StartOffSurface,

    /// <summary>No surface is baked.</summary>
    NoSurface,
}
