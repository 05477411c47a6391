using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quarry.Engine.Storage;

/// <summary>
/// The store's file format: one JSON object of key to integer, keys sorted ordinal, indented, so
/// a player can read it and a diff of two saves is small.
/// Reading is strict about the shape (damage) and forgiving about single values (skipped).
/// </summary>
internal static class StoreJson
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Keeps accented keys readable; quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // A hand-edited file may carry comments or a trailing comma; neither is damage.
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private const int MaxQuotedLength = 60;

    public static byte[] Write(IReadOnlyDictionary<string, int> values)
    {
        var keys = new string[values.Count];
        var n = 0;
        foreach (var pair in values)
        {
            if (IsValidText(pair.Key))
                keys[n++] = pair.Key;
        }
        Array.Sort(keys, 0, n, StringComparer.Ordinal);

        var buffer = new MemoryStream(64 + n * 24);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            for (var i = 0; i < n; i++)
                writer.WriteNumber(keys[i], values[keys[i]]);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole store. Returns false with a reason when the file as a whole is damaged;
    /// otherwise fills <paramref name="values"/> and lists every entry that was skipped and why.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, Dictionary<string, int> values, List<string> skipped, out string? damage)
    {
        damage = null;
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read())
                return Damaged("the file is empty", out damage);
            if (reader.TokenType != JsonTokenType.StartObject)
                return Damaged($"it holds {Describe(reader.TokenType)}, not an object of keys", out damage);

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = null;
                try
                {
                    key = reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    // Text that is not valid Unicode cannot be a key; its value is skipped below.
                }
                reader.Read();
                var problem = ReadValue(ref reader, out var value);
                if (key is null)
                {
                    skipped.Add("a key that is not valid Unicode text was skipped");
                    continue;
                }
                if (problem is not null)
                {
                    skipped.Add($"{Quote(key)}: {problem}; the key keeps its default");
                    continue;
                }
                if (!values.TryAdd(key, value))
                {
                    values[key] = value;
                    skipped.Add($"{Quote(key)} appears more than once; the last value ({value}) is used");
                }
            }

            // Anything after the object is damage too: a file that was written by us never has it.
            if (reader.Read())
                return Damaged("there is more text after the object", out damage);
            return true;
        }
        catch (JsonException e)
        {
            return Damaged($"it is not valid JSON ({e.Message})", out damage);
        }
    }

    /// <summary>Null when the value is a 32-bit integer; otherwise why it was skipped.</summary>
    private static string? ReadValue(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out value))
                    return null;
                var text = Encoding.UTF8.GetString(reader.ValueSpan);
                // 1.0 and 1e2 are skipped too: the store only ever writes plain integers.
                return text.AsSpan().IndexOfAny('.', 'e', 'E') < 0
                    ? $"{Shorten(text)} is outside the 32-bit integer range"
                    : $"{Shorten(text)} is not a plain whole number";
            case JsonTokenType.String:
                string shown;
                try
                {
                    shown = Quote(reader.GetString() ?? "");
                }
                catch (InvalidOperationException)
                {
                    shown = "a text";
                }
                return $"{shown} is text, not a number";
            case JsonTokenType.True:
                return "true is not a number";
            case JsonTokenType.False:
                return "false is not a number";
            case JsonTokenType.Null:
                return "null is not a number";
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                var kind = Describe(reader.TokenType);
                reader.Skip();
                return $"{kind} is not a number";
            default:
                return $"{Describe(reader.TokenType)} is not a number";
        }
    }

    private static bool Damaged(string reason, out string? damage)
    {
        damage = reason;
        return false;
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a true/false value",
        JsonTokenType.Null => "null",
        _ => "something else",
    };

    /// <summary>A key or text as a JSON string literal: every character shows, nothing can break the log line.</summary>
    internal static string Quote(string text) =>
        JsonSerializer.Serialize(Shorten(text), QuoteOptions.Default);

    private static string Shorten(string text) =>
        text.Length <= MaxQuotedLength ? text : string.Concat(text.AsSpan(0, MaxQuotedLength), "…");

    /// <summary>False for text with a lone surrogate, which the file cannot hold faithfully.</summary>
    internal static bool IsValidText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    private static class QuoteOptions
    {
        public static readonly JsonSerializerOptions Default = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    }
}
