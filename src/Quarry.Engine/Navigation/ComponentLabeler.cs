namespace Quarry.Engine.Navigation;

/// <summary>
/// Labels connected walkable regions so that "is B reachable from A" is one comparison.
/// Diagonal steps need both side cells free, so 4-connectivity gives the same regions.
/// </summary>
internal static class ComponentLabeler
{
    /// <returns>Number of regions; labels are 1..count, 0 for unwalkable cells.</returns>
    public static int Label(byte[] walkable, int width, int depth, int[] labels)
    {
        Array.Clear(labels);
        var queue = new int[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, width * 4))];
        var next = 0;
        for (var start = 0; start < walkable.Length; start++)
        {
            if (walkable[start] == 0 || labels[start] != 0) continue;
            var label = ++next;
            labels[start] = label;
            // Ring buffer flood fill; the frontier of a 4-connected fill stays small.
            int head = 0, count = 1, mask = queue.Length - 1;
            queue[0] = start;
            while (count > 0)
            {
                var c = queue[head];
                head = (head + 1) & mask;
                count--;
                var x = c % width;
                for (var dir = 0; dir < 4; dir++)
                {
                    int n;
                    switch (dir)
                    {
                        case 0: if (x == 0) continue; n = c - 1; break;
                        case 1: if (x == width - 1) continue; n = c + 1; break;
                        case 2: if (c < width) continue; n = c - width; break;
                        default: n = c + width; if (n >= walkable.Length) continue; break;
                    }
                    if (walkable[n] == 0 || labels[n] != 0) continue;
                    labels[n] = label;
                    if (count == queue.Length)
                    {
                        var bigger = new int[queue.Length * 2];
                        for (var i = 0; i < count; i++) bigger[i] = queue[(head + i) & mask];
                        queue = bigger;
                        head = 0;
                        mask = queue.Length - 1;
                    }
                    queue[(head + count) & mask] = n;
                    count++;
                }
            }
        }
        return next;
    }
}
