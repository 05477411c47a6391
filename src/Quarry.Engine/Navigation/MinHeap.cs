/*
 * Keeps the smallest key in slot 0 of two parallel arrays, with the children of slot i at 2i+1 and
 * 2i+2 and no child's key below its parent's. Push and Pop shift entries along one branch and
 * write the moving entry once, at its final slot.
 */
using System.Runtime.CompilerServices;

namespace Quarry.Engine.Navigation;

/// <summary>Binary min-heap of (key, value) pairs. Stale entries are left in and skipped by the caller.</summary>
internal sealed class MinHeap
{
    private float[] _keys;
    private int[] _values;

    public MinHeap(int capacity = 256)
    {
        // Push grows by doubling, which would leave a zero-length array at zero, hence the floor
        // of 4.
        _keys = new float[Math.Max(4, capacity)];
        _values = new int[_keys.Length];
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(float key, int value)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _values, _keys.Length);
        }
        var i = Count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_keys[parent] <= key) break;
            _keys[i] = _keys[parent];
            _values[i] = _values[parent];
            i = parent;
        }
        _keys[i] = key;
        _values[i] = value;
    }

    /// <summary>
    /// Needs Count above 0, which the caller must check first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Pop(out float key)
    {
        key = _keys[0];
        var top = _values[0];
        var n = --Count;
        if (n > 0)
        {
            // The last entry refills the root: popping 1 from keys 1, 3, 2, 5 lifts 2 and puts 5
            // in slot 2, giving 2, 3, 5.
            var lastKey = _keys[n];
            var lastValue = _values[n];
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && _keys[child + 1] < _keys[child]) child++;
                if (_keys[child] >= lastKey) break;
                _keys[i] = _keys[child];
                _values[i] = _values[child];
                i = child;
            }
            _keys[i] = lastKey;
            _values[i] = lastValue;
        }
        return top;
    }
}
