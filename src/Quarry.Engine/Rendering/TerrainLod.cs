namespace Quarry.Engine.Rendering;

/// <summary>Level of detail by distance: level n is used from the n-th threshold on.</summary>
public static class TerrainLod
{
    /// <summary>How many of the ascending <paramref name="thresholds"/> <paramref name="distance"/> has reached, capped at <paramref name="maxLevel"/>.</summary>
    public static int Select(float distance, ReadOnlySpan<float> thresholds, int maxLevel = int.MaxValue)
    {
        var level = 0;
        while (level < thresholds.Length && distance >= thresholds[level]) level++;
        return Math.Min(level, Math.Max(maxLevel, 0));
    }

    /// <summary>
    /// Like <see cref="Select(float, ReadOnlySpan{float}, int)"/>, but a block keeps its <paramref name="previous"/>
    /// level until the distance is <paramref name="margin"/> metres past the threshold, so a camera
    /// hovering at a threshold does not make the block flicker between two levels.
    /// </summary>
    public static int Select(float distance, ReadOnlySpan<float> thresholds, int maxLevel, int previous, float margin)
    {
        var level = Select(distance, thresholds, maxLevel);
        if (previous < 0 || previous > maxLevel || level == previous || margin <= 0f) return level;
        if (level > previous && previous < thresholds.Length && distance < thresholds[previous] + margin) return previous;
        if (level < previous && previous - 1 < thresholds.Length && distance > thresholds[previous - 1] - margin) return previous;
        return level;
    }

    /// <summary>The coarsest level a block of <paramref name="cells"/> cells supports (one quad across).</summary>
    public static int MaxLevelFor(int cells)
    {
        var level = 0;
        while ((1 << (level + 1)) <= cells) level++;
        return level;
    }
}
