using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarry.Engine.Replay;

/// <summary>
/// A 64-bit hash that is the same in every process and on every run: it is fed values, never object
/// identities or <see cref="object.GetHashCode"/> (strings hash per process). Floats go in by their bits,
/// so a difference in the last bit shows. Reused between hashes; feeding it allocates nothing.
/// </summary>
public sealed class StableHasher
{
    private const ulong Start = 0x9E3779B97F4A7C15UL;
    private ulong _h = Start;
    private long _count;

    public ulong Value => Finish(_h ^ (ulong)_count);

    public void Reset()
    {
        _h = Start;
        _count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong v)
    {
        _count++;
        _h = BitOperations.RotateLeft(_h ^ Finish(v + 0x632BE59BD9B4E019UL), 27) * 0x94D049BB133111EBUL + 0x2545F4914F6CDD1DUL;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(uint v) => Add((ulong)v);
    public void Add(short v) => Add((ulong)(ushort)v);
    public void Add(byte v) => Add((ulong)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X); Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X); Add(v.Y); Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
    }

    /// <summary>By its characters (ordinal), with its length; null differs from empty.</summary>
    public void Add(string? s)
    {
        if (s is null) { Add(ulong.MaxValue); return; }
        Add(s.Length);
        var i = 0;
        for (; i + 4 <= s.Length; i += 4)
            Add(s[i] | ((ulong)s[i + 1] << 16) | ((ulong)s[i + 2] << 32) | ((ulong)s[i + 3] << 48));
        if (i < s.Length)
        {
            ulong rest = 0;
            for (var shift = 0; i < s.Length; i++, shift += 16) rest |= (ulong)s[i] << shift;
            Add(rest);
        }
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        Add(bytes.Length);
        var i = 0;
        for (; i + 8 <= bytes.Length; i += 8) Add(System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]));
        if (i < bytes.Length)
        {
            ulong rest = 0;
            for (var shift = 0; i < bytes.Length; i++, shift += 8) rest |= (ulong)bytes[i] << shift;
            Add(rest);
        }
    }

    /// <summary>The hash of a byte run alone, as a checksum.</summary>
    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var h = new StableHasher();
        h.Add(bytes);
        return h.Value;
    }

    private static ulong Finish(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
