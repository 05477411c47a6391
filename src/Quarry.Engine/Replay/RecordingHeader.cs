using System.Buffers.Binary;
using System.Text;

namespace Quarry.Engine.Replay;

/// <summary>
/// What a recording starts with: the build that made it, the seed, the start arguments that shape the
/// game, and the saved progress and settings the run began from, so a replay starts where it did.
/// </summary>
public sealed class RecordingHeader
{
    /// <summary>The first bytes of every recording. The line-end and end-of-file bytes show a copy mangled as text.</summary>
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'Q', (byte)'R', (byte)'E', (byte)'C', 0x0D, 0x0A, 0x1A];

    public const ushort FormatVersion = 1;

    // Bounds on what a header may hold, so a damaged length cannot ask for gigabytes.
    internal const int MaxHeaderBytes = 4 * 1024 * 1024;
    internal const int MaxText = 64 * 1024;
    internal const int MaxEntries = 65_536;

    public required string Build { get; init; }
    public int Seed { get; init; }

    /// <summary>Start arguments by name ("scene", "environment"), in the order given.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Arguments { get; init; } = [];

    /// <summary>The saved progress at the start, in ordinal key order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Store { get; init; } = [];

    /// <summary>The settings document at the start, as its file holds it; empty for defaults.</summary>
    public byte[] Settings { get; init; } = [];

    public string? Argument(string name)
    {
        foreach (var a in Arguments)
            if (string.Equals(a.Key, name, StringComparison.Ordinal)) return a.Value;
        return null;
    }

    internal void Write(Stream stream)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Build);
            w.Write(Seed);
            w.Write(Arguments.Count);
            foreach (var a in Arguments) { w.Write(a.Key); w.Write(a.Value); }
            w.Write(Store.Count);
            foreach (var e in Store) { w.Write(e.Key); w.Write(e.Value); }
            w.Write(Settings.Length);
            w.Write(Settings);
        }
        var bytes = body.ToArray();
        if (bytes.Length > MaxHeaderBytes) throw new ArgumentException($"a recording's header holds at most {MaxHeaderBytes} bytes");
        Span<byte> head = stackalloc byte[8 + 2 + 4];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[10..], bytes.Length);
        stream.Write(head);
        stream.Write(bytes);
        Span<byte> sum = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(sum, StableHasher.Of(bytes));
        stream.Write(sum);
    }

    /// <summary>Reads a header, or gives null and why it is not one (wrong magic, another format, damaged, cut short).</summary>
    internal static RecordingHeader? Read(Stream stream, out string? problem)
    {
        Span<byte> head = stackalloc byte[14];
        if (ReadFully(stream, head[..8]) < 8 || !head[..8].SequenceEqual(Magic))
        {
            problem = "it is not a Quarry recording (its first bytes are wrong)";
            return null;
        }
        if (ReadFully(stream, head[8..]) < 6)
        {
            problem = "its header is cut short";
            return null;
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(head[8..]);
        if (version != FormatVersion)
        {
            problem = $"it is in recording format {version}; this build reads format {FormatVersion}";
            return null;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(head[10..]);
        if (length < 0 || length > MaxHeaderBytes)
        {
            problem = "its header is damaged (impossible length)";
            return null;
        }
        var bytes = new byte[length];
        Span<byte> sum = stackalloc byte[8];
        if (ReadFully(stream, bytes) < length || ReadFully(stream, sum) < 8)
        {
            problem = "its header is cut short";
            return null;
        }
        if (BinaryPrimitives.ReadUInt64LittleEndian(sum) != StableHasher.Of(bytes))
        {
            problem = "its header is damaged (checksum mismatch)";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, throwOnInvalidBytes: true));
            var build = Text(r);
            var seed = r.ReadInt32();
            var args = new List<KeyValuePair<string, string>>();
            for (int i = 0, n = Count(r); i < n; i++) args.Add(new(Text(r), Text(r)));
            var store = new List<KeyValuePair<string, int>>();
            for (int i = 0, n = Count(r); i < n; i++) store.Add(new(Text(r), r.ReadInt32()));
            var settingsLength = r.ReadInt32();
            if (settingsLength < 0 || settingsLength > length) throw new InvalidDataException("settings length");
            var settings = r.ReadBytes(settingsLength);
            if (settings.Length != settingsLength || r.BaseStream.Position != length) throw new InvalidDataException("length");
            problem = null;
            return new RecordingHeader { Build = build, Seed = seed, Arguments = args, Store = store, Settings = settings };
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or DecoderFallbackException or FormatException)
        {
            problem = "its header is damaged (its fields do not fit together)";
            return null;
        }
    }

    private static string Text(BinaryReader r)
    {
        var s = r.ReadString();
        return s.Length > MaxText ? throw new InvalidDataException("text") : s;
    }

    private static int Count(BinaryReader r)
    {
        var n = r.ReadInt32();
        return n < 0 || n > MaxEntries ? throw new InvalidDataException("count") : n;
    }

    internal static int ReadFully(Stream stream, Span<byte> into)
    {
        var total = 0;
        while (total < into.Length)
        {
            var n = stream.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
