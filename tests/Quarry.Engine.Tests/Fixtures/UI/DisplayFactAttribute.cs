using Quarry.Engine.Hosts;

namespace Quarry.Engine.Tests.Fixtures.UI;

/// <summary>A test that opens a window: skipped, with the reason, where there is no display (run it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (WindowHost.DisplayProblem() is { } problem) Skip = problem;
    }
}
