/*
 * Damages the bytes of a recorded run and checks which problem the reader or the replay reports.
 * The header test gives the bytes to RecordingReader.Open, which must return null and a reason;
 * the body tests go through RecordedRun.Replay and compare what it saw with what the recording run
 * saw. A frame that is incomplete or unreadable ends the replay, and the whole frames before it
 * still count.
 */
using System.Buffers.Binary;
using Quarry.Engine.Replay;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Robustness.Replay;

public sealed class RecordingDamageTests
{
    /// <summary>
    /// Shared by the tests of this class, so a test must clone or slice File before it changes a
    /// byte.
    /// </summary>
    private static readonly RecordedRun Run = RecordedRun.Record(120, RecordedRun.Busy);

    // Offsets: magic 0..7, format 8..9, header length 10..13, header body from 14, then its checksum.
    public static TheoryData<string, string> BadHeaders() => new()
    {
        { "empty", "not a Quarry recording" },
        { "other magic", "not a Quarry recording" },
        { "copied as text", "not a Quarry recording" },
        { "newer format", "recording format 2" },
        { "cut in the magic", "not a Quarry recording" },
        { "cut before the length", "cut short" },
        { "cut in the header", "cut short" },
        { "impossible length", "damaged (impossible length)" },
        { "flipped header byte", "damaged (checksum mismatch)" },
        { "flipped checksum", "damaged (checksum mismatch)" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void A_bad_header_is_refused_with_its_reason(string damage, string reason)
    {
        // Set writes in place, so the shared recording is cloned first.
        var f = (byte[])Run.File.Clone();
        // Read before the damage is done, because two of the cuts and flips below are placed by
        // the true length.
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(10));
        // Offsets decide which check trips. Keeping 11 bytes leaves one of the four length bytes.
        // Byte 13 is the high byte of the little-endian length, so 0x7F there makes it at least
        // 2,130,706,432. Offset 14 + headerLength is the first checksum byte, so that flip leaves
        // the header body itself intact.
        f = damage switch
        {
            "empty" => [],
            "other magic" => Set(f, 1, (byte)'X'),
            "copied as text" => [.. f[..5], 0x0A, .. f[7..]],
            "newer format" => Set(f, 8, 2),
            "cut in the magic" => f[..5],
            "cut before the length" => f[..11],
            "cut in the header" => f[..(14 + headerLength / 2)],
            "impossible length" => Set(f, 13, 0x7F),
            "flipped header byte" => Set(f, 16, (byte)(f[16] ^ 0x20)),
            "flipped checksum" => Set(f, 14 + headerLength, (byte)(f[14 + headerLength] ^ 1)),
            _ => throw new ArgumentException(damage),
        };
        var reader = RecordingReader.Open(new MemoryStream(f), out var problem);
        Assert.Null(reader);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(200)]
    public void A_cut_off_body_replays_the_whole_frames_it_holds_and_says_so(int cutBytes)
    {
        // Takes 10, 46 or 209 bytes off the end, so the amount lost differs from case to case.
        var f = Run.File[..^(9 + cutBytes)];
        var (seen, hashes, replayer) = RecordedRun.Replay(f);
        Assert.Equal(FrameReadResult.Truncated, replayer.Outcome);
        Assert.True(replayer.Finished);
        // At least one frame survives and at least one of the 120 is lost, so the prefix checks
        // below compare something.
        Assert.InRange(seen.Count, 1, 119);
        Assert.Equal(Run.Seen.Take(seen.Count), seen);
        // Hashes are compared over their own count, which need not equal the number of frames
        // seen.
        Assert.Equal(Run.Hashes.Take(hashes.Count), hashes);
    }

    [Fact]
    public void Bytes_that_are_no_frame_stop_the_replay_there()
    {
        // A still run: the first frame states its step (9 bytes and its end mark), every later frame is its end mark alone.
        var still = RecordedRun.Record(20, (_, _, _) => 1.0 / 60.0);
        var f = (byte[])still.File.Clone();
        var body = 14 + BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(10)) + 8;
        // The first frame fills 10 bytes, so body + 10 is the second frame and body + 15 the
        // seventh, one byte each. Six frames come before it, hence the 6 expected below.
        f[body + 10 + 5] = 0x7E;
        var (seen, _, replayer) = RecordedRun.Replay(f);
        Assert.Equal(FrameReadResult.Damaged, replayer.Outcome);
        Assert.Equal(6, replayer.FramesReplayed);
        Assert.Equal(still.Seen.Take(6), seen);
    }

    private static byte[] Set(byte[] f, int at, byte value)
    {
        f[at] = value;
        return f;
    }
}
