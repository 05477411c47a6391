/*
 * Decodes a WAV image held in memory into a float clip and encodes a clip back to 16-bit WAV
 * bytes, keeping no state between calls. Reading has two stages: a walk over the chunks that only
 * records the format fields and the data span, then checks on those fields, and only after they
 * pass is the sample array allocated and filled. Bad input is reported through the return value
 * and error text, with the clip left null. Writing emits one fixed header layout and passes each
 * sample through SampleConvert.
 */
using System.Buffers.Binary;

namespace Quarry.Engine.Audio;

/// <summary>
/// Reads and writes RIFF/WAVE. Reads PCM 8, 16 and 24 bit and 32-bit float, mono or stereo;
/// writes PCM 16. Every size in the header is checked against the bytes really there, so a damaged
/// file fails with a message instead of a huge allocation or a read past the end.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV image, or returns false with the reason in <paramref name="error"/>.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }

        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        // A full 8-byte chunk header must remain, which also keeps the available count below from
        // going negative.
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            // Writers that stream often leave the data size at 0 or 0xFFFFFFFF: take what is there.
            var available = bytes.Length - body;
            var length = size > (uint)available ? available : (int)size;
            if (Tag(bytes, pos, "fmt "))
            {
                if (length < 16)
                {
                    error = "format chunk too short";
                    return false;
                }
                var fmt = bytes.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                // The field is unsigned, so a value past int.MaxValue is capped rather than cast
                // to a negative number; the range check after the loop then refuses it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // In the extensible layout the real format code is the first two bytes of the
                // sub-format field at offset 24. A chunk too short to hold it keeps 0xFFFE, which
                // the format check refuses.
                if (format == FormatExtensible && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                data = bytes.Slice(body, length);
                haveData = true;
            }
            if (haveFormat && haveData) break;
            // Chunks start on even offsets, so an odd body is followed by one pad byte: a length
            // of 5 advances 6.
            pos = body + length + (length & 1);
        }

        if (!haveFormat)
        {
            error = "no format chunk";
            return false;
        }
        if (!haveData)
        {
            error = "no data chunk";
            return false;
        }
        if (channels is not (1 or 2))
        {
            error = $"{channels} channels (mono or stereo only)";
            return false;
        }
        if (rate is < 1000 or > 384_000)
        {
            error = $"sample rate {rate} Hz out of range";
            return false;
        }
        var valid = (format == FormatPcm && bits is 8 or 16 or 24) || (format == FormatFloat && bits == 32);
        if (!valid)
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return false;
        }

        var bytesPerSample = bits / 8;
        // Whole division drops a trailing partial frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        var frames = data.Length / (bytesPerSample * channels);
        if (frames == 0)
        {
            error = "no samples";
            return false;
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit
            // case shifts left then right by 8 to spread the sign bit: FF FF FF becomes -1, not
            // 16777215.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8_388_608f,
                _ => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        clip = new AudioClip(name, samples, channels, rate);
        error = "";
        return true;
    }

    /// <summary>Encodes a clip as PCM 16 WAV (clipped to full scale).</summary>
    public static byte[] Write(AudioClip clip)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte header: 100 samples make 200 data bytes, a size
        // of 236 and a 244-byte array.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        // Conversion saturates beyond full scale and turns NaN into 0.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], SampleConvert.ToPcm16(samples[i]));
        return bytes;
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];

    /// <summary>
    /// Float data may hold any bit pattern, so NaN and infinities become silence, while levels
    /// above full scale survive up to 4.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? Math.Clamp(v, -4f, 4f) : 0f;
}
