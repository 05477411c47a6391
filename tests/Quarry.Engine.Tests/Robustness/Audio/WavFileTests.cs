/*
 * Checks the WAV reader against files made by the writer, either as they are or patched at known
 * byte offsets. The writer's layout is a 12-byte RIFF header, a 24-byte format chunk, an 8-byte
 * data header and then samples from byte 44. Good input must give back the same sound, and damaged
 * input must give false, a null clip and a reason.
 */
using System.Buffers.Binary;
using Quarry.Engine.Audio;

namespace Quarry.Engine.Tests.Robustness.Audio;

public class WavFileTests
{
    [Fact]
    public void Pcm16_round_trip_keeps_samples_rate_and_channels()
    {
        var clip = AudioClip.Stereo("s", [0f, 0.5f, -0.5f, 1f], [0.25f, -1f, 0f, 0.75f], 22_050);
        Assert.True(WavFile.TryRead(WavFile.Write(clip), "s", out var back, out var error), error);
        Assert.Equal(2, back!.Channels);
        Assert.Equal(22_050, back.SampleRate);
        Assert.Equal(4, back.Frames);
        // Four frames of two channels make eight interleaved samples; three decimals allow for
        // 16-bit rounding.
        for (int i = 0; i < 8; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
    }

    [Fact]
    public void Odd_chunks_before_data_are_skipped_and_a_streamed_size_is_trusted_to_the_end()
    {
        var clip = new AudioClip("m", [0.5f, -0.5f, 0.25f], 1, 8000);
        var plain = WavFile.Write(clip);
        // Insert a 3-byte "LIST" chunk (padded to 4) after "fmt ", and mark the data size as unknown.
        var extra = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // Byte 36 is where the format chunk ends and the data chunk begins.
        var bytes = plain[..36].Concat(extra).Concat(plain[36..]).ToArray();
        // The data header now starts at 36 + 12 = 48, and its size field lies 4 bytes further, at
        // 52.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(36 + extra.Length + 4), 0xFFFFFFFF);

        Assert.True(WavFile.TryRead(bytes, "m", out var back, out var error), error);
        // With the size unknown, the 6 bytes left in the file give 3 mono 16-bit samples.
        Assert.Equal(3, back!.Frames);
        Assert.Equal(-0.5f, back.Samples[1], 3);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = WavFile.Write(new AudioClip("g", [0.1f, 0.2f], 1, 8000));
        // Damages a copy, so each row differs from the good file in one way only.
        byte[] With(Action<byte[]> damage)
        {
            var b = (byte[])good.Clone();
            damage(b);
            return b;
        }
        // The cuts end after the RIFF header (12), inside the format chunk (24), after it (36) and
        // after the data header (44). The huge format size would overflow a signed 32-bit position
        // if simply added to it.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not riff", With(b => b[0] = (byte)'X') },
            { "header only", good[..12] },
            { "no data chunk", good[..36] },
            { "format chunk cut", good[..24] },
            { "six channels", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 6)) },
            { "zero rate", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 0)) },
            { "compressed format", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 2)) },
            { "12-bit pcm", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 12)) },
            { "data without samples", good[..44] },
            { "huge fmt size", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 0x7FFFFFFF)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_with_a_reason(string damage, byte[] bytes)
    {
        Assert.False(WavFile.TryRead(bytes, damage, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 0.99999988f })]
    public void Other_pcm_depths_decode_to_full_scale(int bits, byte[] data, float[] expected)
    {
        // Only the bit depth and data size are patched. The block size still describes 16-bit
        // samples, so the reader has to work out the sample width from the depth.
        var bytes = WavFile.Write(new AudioClip("x", new float[1], 1, 8000))[..44];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), (ushort)bits);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)data.Length);
        Assert.True(WavFile.TryRead(bytes.Concat(data).ToArray(), "x", out var clip, out var error), error);
        // 8-bit samples are unsigned around 128, so 255 gives 127 / 128 = 0.9921875. 24-bit ones
        // are signed and little-endian, so 00 00 80 is -8388608 / 8388608 = -1.
        Assert.Equal(expected, clip!.Samples.ToArray());
    }
}
