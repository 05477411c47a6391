namespace Quarry.Engine.Physics;

/// <summary>Layer masks for queries: one bit per layer 0..31.</summary>
public static class Layers
{
    public const int All = ~0;
    public const int None = 0;

    /// <summary>The mask of the given layers, e.g. <c>Layers.Mask(0, 10, 11, 13, 20)</c>.</summary>
    public static int Mask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "layers are 0..31");
            mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
