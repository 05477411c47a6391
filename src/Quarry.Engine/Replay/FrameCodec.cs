/*
 * Turns a run's input snapshots into a compact byte stream and back. A recording is a header, then
 * frames made of small records, each an op byte followed by fixed-size little-endian operands, and
 * at the end a closing mark with the frame count. The writer compares each snapshot with the one
 * it wrote last and stores only the differences. The reader applies those differences to a
 * snapshot that still holds the previous frame, so frames must be read in order and both sides
 * must start from a fresh snapshot. The two halves share no code for the record layouts, so a
 * change to one needs the matching change in the other.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quarry.Engine.Replay;

/// <summary>Record kinds of a recording's body. Each frame states only what changed since the frame before.</summary>
internal static class Op
{
    /// <summary>
    /// These values are stored in files, so renumbering one makes existing recordings read wrongly.
    /// This op has no operands, so a frame in which nothing changed takes a single byte.
    /// </summary>
    public const byte EndOfFrame = 0x00;
    public const byte Step = 0x01;
    public const byte Key = 0x02;
    public const byte Mouse = 0x03;
    public const byte Pointer = 0x04;
    public const byte Delta = 0x05;
    public const byte Wheel = 0x06;
    public const byte PadConnected = 0x07;
    public const byte PadButton = 0x08;
    public const byte Axis = 0x09;
    public const byte Focus = 0x0A;
    public const byte ScreenSize = 0x0B;
    /// <summary>
    /// Followed by the frame count as eight bytes; after three frames the mark is FF 03 and seven
    /// zero bytes.
    /// </summary>
    public const byte EndOfRecording = 0xFF;
}

/// <summary>
/// Writes a recording: the header at once, then one frame at a time, each handed to the file as soon as
/// it is complete, so a run that is killed leaves every frame before the one it died in.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    // The largest frame: every key, button and axis changed at once.
    private const int MaxFrameBytes = 1 + 8 + InputSnapshot.KeyCount * 5 + InputSnapshot.MouseCount * 4 + 9 + 9 + 5 + 2
        + InputSnapshot.PadCount * 3 + InputSnapshot.AxisCount * 6 + 2 + 9 + 1 + 16;

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    /// <summary>
    /// Reused for each frame, so a frame is assembled in full and reaches the stream in one write.
    /// </summary>
    private readonly byte[] _frame = new byte[MaxFrameBytes];
    /// <summary>
    /// The last frame encoded, against which the next is compared. It starts as a fresh snapshot,
    /// so the first frame lists only what differs from the defaults.
    /// </summary>
    private readonly InputSnapshot _before = new();
    private bool _closed;

    public RecordingWriter(Stream stream, RecordingHeader header, bool ownsStream = true)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        header.Write(stream);
        stream.Flush();
    }

    /// <summary>Creates (or replaces) the file and writes the header.</summary>
    public static RecordingWriter Create(string path, RecordingHeader header)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        // Sharing for reading lets another process open the recording while the run is still
        // writing it.
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        // Nobody else holds the stream until the constructor succeeds, so a failed header write
        // has to close it here or the file would stay open.
        try { return new RecordingWriter(stream, header); }
        catch { stream.Dispose(); throw; }
    }

    public long Frames { get; private set; }

    /// <summary>
    /// Needs a complete snapshot: the recorder sets the step, focus and screen size before it calls
    /// this. After Dispose the call does nothing, so no frame can follow the closing mark.
    /// </summary>
    internal void WriteFrame(InputSnapshot now)
    {
        if (_closed) return;
        var b = _frame.AsSpan();
        var n = 0;
        var was = _before;
        // Compares bits rather than values, so -0.0 and 0.0 count as a change, while an unchanged
        // NaN does not.
        if (BitConverter.DoubleToUInt64Bits(now.Step) != BitConverter.DoubleToUInt64Bits(was.Step))
        {
            b[n++] = Op.Step;
            BinaryPrimitives.WriteDoubleLittleEndian(b[n..], now.Step); n += 8;
        }
        foreach (var k in InputSnapshot.KeyCodes)
        {
            // The press count is compared as well as the held state, because a quick tap can leave
            // KeyDown false in both frames while the count goes from 0 to 1.
            if (now.KeyDown[k] == was.KeyDown[k] && now.KeyPresses[k] == was.KeyPresses[k]) continue;
            b[n++] = Op.Key;
            // The code takes two bytes here, against one for mouse, pad and axis. Key 65 going
            // down with one press is written as 02 41 00 01 01.
            BinaryPrimitives.WriteUInt16LittleEndian(b[n..], (ushort)k); n += 2;
            b[n++] = now.KeyDown[k] ? (byte)1 : (byte)0;
            b[n++] = now.KeyPresses[k];
        }
        foreach (var m in InputSnapshot.MouseCodes)
        {
            if (now.MouseDown[m] == was.MouseDown[m] && now.MousePresses[m] == was.MousePresses[m]) continue;
            b[n++] = Op.Mouse;
            b[n++] = (byte)m;
            b[n++] = now.MouseDown[m] ? (byte)1 : (byte)0;
            b[n++] = now.MousePresses[m];
        }
        if (!Same(now.Pointer, was.Pointer)) n = Pair(b, n, Op.Pointer, now.Pointer);
        if (!Same(now.Delta, was.Delta)) n = Pair(b, n, Op.Delta, now.Delta);
        if (!Same(now.Wheel, was.Wheel))
        {
            b[n++] = Op.Wheel;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], now.Wheel); n += 4;
        }
        if (now.PadConnected != was.PadConnected)
        {
            b[n++] = Op.PadConnected;
            b[n++] = now.PadConnected ? (byte)1 : (byte)0;
        }
        foreach (var p in InputSnapshot.PadCodes)
        {
            if (now.PadDown[p] == was.PadDown[p]) continue;
            b[n++] = Op.PadButton;
            b[n++] = (byte)p;
            b[n++] = now.PadDown[p] ? (byte)1 : (byte)0;
        }
        for (var a = 0; a < InputSnapshot.AxisCount; a++)
        {
            if (Same(now.Axes[a], was.Axes[a])) continue;
            b[n++] = Op.Axis;
            b[n++] = (byte)a;
            BinaryPrimitives.WriteSingleLittleEndian(b[n..], now.Axes[a]); n += 4;
        }
        if (now.Focused != was.Focused)
        {
            b[n++] = Op.Focus;
            b[n++] = now.Focused ? (byte)1 : (byte)0;
        }
        if (!Same(now.ScreenSize, was.ScreenSize)) n = Pair(b, n, Op.ScreenSize, now.ScreenSize);
        b[n++] = Op.EndOfFrame;
        now.CopyTo(_before);
        _stream.Write(_frame, 0, n);
        // Handed to the system each frame: a crash or a kill loses at most the frame it happened in.
        _stream.Flush();
        // Counted only after the write and flush succeed, since the closing mark stores this
        // number and the reader checks it against the frames it found.
        Frames++;
    }

    /// <summary>
    /// Writes nine bytes, the op then X then Y, and returns the advanced position because n is
    /// passed by value.
    /// </summary>
    private static int Pair(Span<byte> b, int n, byte op, Vector2 v)
    {
        b[n++] = op;
        BinaryPrimitives.WriteSingleLittleEndian(b[n..], v.X); n += 4;
        BinaryPrimitives.WriteSingleLittleEndian(b[n..], v.Y); n += 4;
        return n;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);
    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    /// <summary>Marks the recording complete with its frame count and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        // Set before writing, so a second Dispose does nothing even if the closing mark fails to
        // write.
        _closed = true;
        try
        {
            Span<byte> end = stackalloc byte[9];
            end[0] = Op.EndOfRecording;
            BinaryPrimitives.WriteInt64LittleEndian(end[1..], Frames);
            _stream.Write(end);
            _stream.Flush();
        }
        finally
        {
            // Runs even when the closing mark could not be written, so an owned file is still
            // released.
            if (_ownsStream) _stream.Dispose();
        }
    }
}

/// <summary>
/// Only Frame lets reading go on; any other result stops the reader for good.
/// </summary>
public enum FrameReadResult
{
    /// <summary>A whole frame was read.</summary>
    Frame,
    /// <summary>The recording's closing mark: every frame has been read.</summary>
    End,
    /// <summary>The file stops in the middle of a frame or without its closing mark: the run that made it was cut off.</summary>
    Truncated,
    /// <summary>Bytes that are no frame: the rest is damaged.</summary>
    Damaged,
}

/// <summary>Reads a recording: the header when opened, then frames one at a time.</summary>
public sealed class RecordingReader : IDisposable
{
    private readonly Stream _stream;
    private readonly bool _ownsStream;
    /// <summary>
    /// Holds the operands of the current record. Each Fill overwrites it from the start, so values
    /// must be taken out before the next call.
    /// </summary>
    private readonly byte[] _one = new byte[16];
    /// <summary>
    /// Once set, ReadFrame answers End whatever the reason for stopping was, so a caller that needs
    /// the real outcome must keep the first result that is not Frame.
    /// </summary>
    private bool _stopped;

    private RecordingReader(Stream stream, RecordingHeader header, bool ownsStream)
    {
        _stream = stream;
        _ownsStream = ownsStream;
        Header = header;
    }

    public RecordingHeader Header { get; }

    /// <summary>Frames read so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The frame count the closing mark gave, once read.</summary>
    public long? RecordedFrames { get; private set; }

    /// <summary>Reads the header; null with the reason when the stream holds no usable recording.</summary>
    public static RecordingReader? Open(Stream stream, out string? problem, bool ownsStream = true)
    {
        var header = RecordingHeader.Read(stream, out problem);
        if (header is null)
        {
            if (ownsStream) stream.Dispose();
            return null;
        }
        return new RecordingReader(stream, header, ownsStream);
    }

    public static RecordingReader? Open(string path, out string? problem)
    {
        FileStream stream;
        try
        {
            // Sharing for writing as well allows opening a recording that its writer still holds
            // open.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"it cannot be read ({e.Message})";
            return null;
        }
        return Open(stream, out problem);
    }

    /// <summary>Applies the next frame's changes onto <paramref name="state"/> (which holds the frame before).</summary>
    internal FrameReadResult ReadFrame(InputSnapshot state)
    {
        if (_stopped) return FrameReadResult.End;
        try
        {
            var result = ReadFrameCore(state);
            if (result != FrameReadResult.Frame) _stopped = true;
            else Frames++;
            return result;
        }
        catch (IOException)
        {
            _stopped = true;
            return FrameReadResult.Truncated;
        }
    }

    private FrameReadResult ReadFrameCore(InputSnapshot s)
    {
        // Changes are gathered apart and applied only once the frame's end is read, so a cut-off frame changes nothing.
        var pending = _pending;
        // Records name only what changed, so the untouched values must come from the previous
        // frame.
        s.CopyTo(pending);
        while (true)
        {
            var op = _stream.ReadByte();
            if (op < 0) return FrameReadResult.Truncated;
            switch ((byte)op)
            {
                case Op.EndOfFrame:
                    pending.CopyTo(s);
                    return FrameReadResult.Frame;
                case Op.EndOfRecording:
                    if (!Fill(8)) return FrameReadResult.Truncated;
                    RecordedFrames = BinaryPrimitives.ReadInt64LittleEndian(_one);
                    // Frames counts the whole frames returned so far. With three read, a stored
                    // count of 3 gives End and a count of 4 gives Damaged.
                    return RecordedFrames == Frames ? FrameReadResult.End : FrameReadResult.Damaged;
                case Op.Step:
                    if (!Fill(8)) return FrameReadResult.Truncated;
                    pending.Step = BinaryPrimitives.ReadDoubleLittleEndian(_one);
                    // Written as a negated comparison so that NaN is refused along with negative
                    // steps; a plain "less than zero" test would let NaN through.
                    if (!(pending.Step >= 0) || double.IsInfinity(pending.Step)) return FrameReadResult.Damaged;
                    break;
                case Op.Key:
                    {
                        if (!Fill(4)) return FrameReadResult.Truncated;
                        int k = BinaryPrimitives.ReadUInt16LittleEndian(_one);
                        // The code is checked before it is used as an index, and a flag byte may
                        // only be 0 or 1. The press count may be any byte.
                        if (k >= InputSnapshot.KeyCount || _one[2] > 1) return FrameReadResult.Damaged;
                        pending.KeyDown[k] = _one[2] == 1;
                        pending.KeyPresses[k] = _one[3];
                        break;
                    }
                case Op.Mouse:
                    if (!Fill(3)) return FrameReadResult.Truncated;
                    if (_one[0] >= InputSnapshot.MouseCount || _one[1] > 1) return FrameReadResult.Damaged;
                    pending.MouseDown[_one[0]] = _one[1] == 1;
                    pending.MousePresses[_one[0]] = _one[2];
                    break;
                case Op.Pointer:
                    if (!Fill(8)) return FrameReadResult.Truncated;
                    pending.Pointer = PairRead();
                    break;
                case Op.Delta:
                    if (!Fill(8)) return FrameReadResult.Truncated;
                    pending.Delta = PairRead();
                    break;
                case Op.Wheel:
                    if (!Fill(4)) return FrameReadResult.Truncated;
                    pending.Wheel = BinaryPrimitives.ReadSingleLittleEndian(_one);
                    break;
                case Op.PadConnected:
                    if (!Fill(1)) return FrameReadResult.Truncated;
                    if (_one[0] > 1) return FrameReadResult.Damaged;
                    pending.PadConnected = _one[0] == 1;
                    break;
                case Op.PadButton:
                    if (!Fill(2)) return FrameReadResult.Truncated;
                    if (_one[0] >= InputSnapshot.PadCount || _one[1] > 1) return FrameReadResult.Damaged;
                    pending.PadDown[_one[0]] = _one[1] == 1;
                    break;
                case Op.Axis:
                    if (!Fill(5)) return FrameReadResult.Truncated;
                    if (_one[0] >= InputSnapshot.AxisCount) return FrameReadResult.Damaged;
                    // Byte 0 is the axis index, so the value starts at byte 1.
                    pending.Axes[_one[0]] = BinaryPrimitives.ReadSingleLittleEndian(_one.AsSpan(1));
                    break;
                case Op.Focus:
                    if (!Fill(1)) return FrameReadResult.Truncated;
                    if (_one[0] > 1) return FrameReadResult.Damaged;
                    pending.Focused = _one[0] == 1;
                    break;
                case Op.ScreenSize:
                    if (!Fill(8)) return FrameReadResult.Truncated;
                    pending.ScreenSize = PairRead();
                    break;
                default:
                    // Records carry no length, so an unknown op cannot be skipped to find the next
                    // one.
                    return FrameReadResult.Damaged;
            }
        }
    }

    private readonly InputSnapshot _pending = new();

    /// <summary>
    /// Mirrors the writer's Pair: X in bytes 0 to 3, Y in bytes 4 to 7. Fill(8) must have succeeded
    /// first.
    /// </summary>
    private Vector2 PairRead() => new(BinaryPrimitives.ReadSingleLittleEndian(_one), BinaryPrimitives.ReadSingleLittleEndian(_one.AsSpan(4)));

    /// <summary>
    /// False when the stream ends before count bytes arrive, which callers report as Truncated.
    /// </summary>
    private bool Fill(int count) => RecordingHeader.ReadFully(_stream, _one.AsSpan(0, count)) == count;

    public void Dispose()
    {
        if (_ownsStream) _stream.Dispose();
    }
}
