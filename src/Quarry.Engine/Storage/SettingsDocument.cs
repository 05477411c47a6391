/*
 * Keeps settings in memory as a table of name to tagged value and turns that table into JSON bytes
 * and back. The setters check their input and then go through Put, while TryParse makes the same
 * checks itself and fills the table of a fresh document directly, so the size limits hold either
 * way. The typed getters never change a stored value: one they refuse or clamp stays in the table
 * and is written out again by ToJson. Disk access, and what becomes of damaged bytes, is left to
 * SettingsFile.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quarry.Engine.Diagnostics;

namespace Quarry.Engine.Storage;

/// <summary>The kind of one settings value.</summary>
public enum SettingKind { Bool, Number, Text, TextList }

/// <summary>
/// A flat document of typed values under case-sensitive names: switches, numbers, texts and short
/// lists of texts (a control's bindings). Readers give the fallback and, for numbers, the range: a
/// value of another kind or out of range is taken as the fallback or clamped, with one log line per
/// name, so a hand-edited or hostile file can never put a value the game cannot use into play.
/// Written as one indented JSON object, names sorted, so a player can read and edit it.
/// </summary>
public sealed class SettingsDocument
{
    /// <summary>
    /// These limits bind the setters and TryParse alike. Lowering one turns existing files that
    /// exceed it into damage, which SettingsFile then moves aside. Lengths count UTF-16 units, not
    /// bytes.
    /// </summary>
    public const int MaxEntries = 1024;
    public const int MaxNameLength = 128;
    public const int MaxTextLength = 2048;
    public const int MaxListItems = 32;

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already logged since their value was last set. Put, Remove and Clear take names out
    /// again, so a new bad value under the same name is reported once more.
    /// </summary>
    private readonly HashSet<string> _complained = new(StringComparer.Ordinal);

    /// <summary>
    /// Kind tells which one of the other fields carries the value; the rest hold false, 0 or null.
    /// Text and List are non-null whenever Kind names them, and the getters and ToJson rely on that
    /// where they use "!".
    /// </summary>
    private readonly record struct Value(SettingKind Kind, bool Bool, double Number, string? Text, string[]? List);

    /// <summary>Where readers report a value they could not use; null keeps quiet.</summary>
    public DebugLog? Log { get; set; }

    public int Count => _values.Count;

    /// <summary>
    /// True for a value of whatever kind, so a typed getter may still answer with its fallback.
    /// </summary>
    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>The names in ordinal order.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            // A new array is made on each call, so a caller may change the document while looping
            // over the names.
            var names = _values.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    public SettingKind? KindOf(string name) => _values.TryGetValue(name, out var v) ? v.Kind : null;

    public bool GetBool(string name, bool fallback)
    {
        // A missing name is normal and gives the fallback silently; only a value of the wrong kind
        // is logged.
        if (!_values.TryGetValue(name, out var v)) return fallback;
        if (v.Kind == SettingKind.Bool) return v.Bool;
        Complain(name, $"is not true or false; {(fallback ? "true" : "false")} is used");
        return fallback;
    }

    /// <summary>The number under <paramref name="name"/>, clamped to min..max; the fallback when it is missing or not a number.</summary>
    public double GetNumber(string name, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        // The fallback is returned as given, not clamped: with fallback 5 and range 0..1, a
        // missing name gives 5.
        if (!_values.TryGetValue(name, out var v)) return fallback;
        if (v.Kind != SettingKind.Number || !double.IsFinite(v.Number))
        {
            Complain(name, $"is not a number; {Format(fallback)} is used");
            return fallback;
        }
        if (v.Number < min || v.Number > max)
        {
            // Math.Clamp throws when min is greater than max, so callers must pass an ordered
            // range.
            var clamped = Math.Clamp(v.Number, min, max);
            Complain(name, $"{Format(v.Number)} is outside {Format(min)}..{Format(max)}; {Format(clamped)} is used");
            return clamped;
        }
        return v.Number;
    }

    /// <summary>
    /// The default bounds keep the narrowing cast finite: a stored 1e300 is clamped to
    /// float.MaxValue instead of becoming infinity.
    /// </summary>
    public float GetFloat(string name, float fallback, float min = float.MinValue, float max = float.MaxValue) =>
        (float)GetNumber(name, fallback, min, max);

    /// <summary>A whole number: a fraction is rounded (halves to even), then clamped.</summary>
    public int GetInt(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Round(GetNumber(name, fallback, min, max), MidpointRounding.ToEven);

    public string GetText(string name, string fallback)
    {
        if (!_values.TryGetValue(name, out var v)) return fallback;
        if (v.Kind == SettingKind.Text) return v.Text!;
        Complain(name, "is not a text; the built-in value is used");
        return fallback;
    }

    /// <summary>The list under <paramref name="name"/>, or null when there is none (or it is not a list).</summary>
    public IReadOnlyList<string>? GetTextList(string name)
    {
        if (!_values.TryGetValue(name, out var v)) return null;
        // This is the stored array itself, not a copy.
        if (v.Kind == SettingKind.TextList) return v.List!;
        Complain(name, "is not a list of texts; the built-in value is used");
        return null;
    }

    public void SetBool(string name, bool value) => Put(name, new Value(SettingKind.Bool, value, 0, null, null));

    public void SetNumber(string name, double value)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they are stopped here and
        // not later, in the middle of ToJson.
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a setting is a finite number");
        Put(name, new Value(SettingKind.Number, false, value, null, null));
    }

    public void SetText(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength) throw new ArgumentOutOfRangeException(nameof(value), $"a setting's text is at most {MaxTextLength} characters");
        Put(name, new Value(SettingKind.Text, false, 0, value, null));
    }

    public void SetTextList(string name, IEnumerable<string> items)
    {
        // The copy enumerates the source once and cuts the tie to the caller's collection. All
        // checks run on it before Put, so a refused list leaves the old value in place.
        var list = items.ToArray();
        if (list.Length > MaxListItems) throw new ArgumentOutOfRangeException(nameof(items), $"a setting's list has at most {MaxListItems} items");
        foreach (var item in list)
        {
            ArgumentNullException.ThrowIfNull(item, nameof(items));
            if (item.Length > MaxTextLength) throw new ArgumentOutOfRangeException(nameof(items), $"a setting's text is at most {MaxTextLength} characters");
        }
        Put(name, new Value(SettingKind.TextList, false, 0, null, list));
    }

    public bool Remove(string name)
    {
        _complained.Remove(name);
        return _values.Remove(name);
    }

    public void Clear()
    {
        _values.Clear();
        _complained.Clear();
    }

    private void Put(string name, Value value)
    {
        CheckName(name);
        // The limit counts only new names: with 1024 values stored, replacing one still works, but
        // adding another throws.
        if (!_values.ContainsKey(name) && _values.Count >= MaxEntries)
            throw new InvalidOperationException($"a settings document holds at most {MaxEntries} values");
        _values[name] = value;
        _complained.Remove(name);
    }

    private static void CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > MaxNameLength)
            throw new ArgumentOutOfRangeException(nameof(name), $"a setting's name is 1..{MaxNameLength} characters");
    }

    private void Complain(string name, string what)
    {
        // The order matters: without a log the name is not marked, so the complaint still comes
        // out if a log is attached later.
        if (Log is null || !_complained.Add(name)) return;
        Log.Warning($"<color=red>Setting ignored</color>: {StoreJson.Quote(name)} {what}.");
    }

    /// <summary>
    /// For log lines only. The two extremes are the default bounds of GetNumber and stand for "no
    /// limit"; other numbers show at most three decimals, so 0.12345 appears as 0.123.
    /// </summary>
    private static string Format(double v) => v switch
    {
        double.MinValue => "-∞",
        double.MaxValue => "∞",
        _ => v.ToString("0.###", CultureInfo.InvariantCulture),
    };

    // ---- the file format ----------------------------------------------------------------
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Comments and trailing commas are accepted but not remembered, so the next save drops them. A
    /// valid document nests two levels, the object and a list; TryParse refuses a third by its
    /// token before this depth limit is met.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 4,
    };

    public byte[] ToJson()
    {
        // Only a first guess at the size, 736 bytes for 10 values; the stream grows when needed.
        var buffer = new MemoryStream(256 + _values.Count * 48);
        // The writer must be disposed before the buffer is used below, because disposing flushes
        // what it still holds.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            // Sorted names make the output independent of the order in which values were set.
            foreach (var name in Names)
            {
                var v = _values[name];
                switch (v.Kind)
                {
                    case SettingKind.Bool: w.WriteBoolean(name, v.Bool); break;
                    case SettingKind.Number: w.WriteNumber(name, v.Number); break;
                    case SettingKind.Text: w.WriteString(name, v.Text); break;
                    // Stands for TextList. A new SettingKind needs its own case above, or it lands
                    // here with a null List and throws.
                    default:
                        w.WriteStartArray(name);
                        foreach (var item in v.List!) w.WriteStringValue(item);
                        w.WriteEndArray();
                        break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a document. The file as a whole must be one object of at most <see cref="MaxEntries"/>
    /// values, each a switch, a finite number, a text or a list of texts within the limits; anything
    /// else is damage (false, with the reason), so a file that is not ours is never half-used.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out SettingsDocument? document, out string? damage)
    {
        // Set first, so every failing return below leaves the caller with null; the filled
        // document is handed out only at the very end.
        document = null;
        // An editor may have saved it with a byte-order mark; that is not damage.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        var doc = new SettingsDocument();
        try
        {
            // The reader gets the whole input as its final block, so empty or cut-off text
            // generally surfaces as a JsonException, caught below.
            var r = new Utf8JsonReader(utf8, ReaderOptions);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return Fail("it is not a JSON object", out damage);
            while (true)
            {
                if (!r.Read()) return Fail("it ends in the middle", out damage);
                if (r.TokenType == JsonTokenType.EndObject) break;
                // GetString decodes escapes, so the length check counts real characters. It throws
                // InvalidOperationException on text that is not valid Unicode, which is why that
                // exception is caught too.
                var name = r.GetString()!;
                if (name.Length == 0 || name.Length > MaxNameLength) return Fail($"a name is not 1..{MaxNameLength} characters long", out damage);
                // Duplicates are damage here, whereas StoreJson.TryRead keeps the last value. Case
                // counts, so "Volume" and "volume" may both appear.
                if (doc._values.ContainsKey(name)) return Fail($"{StoreJson.Quote(name)} appears twice", out damage);
                if (doc._values.Count >= MaxEntries) return Fail($"it holds more than {MaxEntries} values", out damage);
                if (!r.Read()) return Fail("it ends in the middle", out damage);
                Value value;
                switch (r.TokenType)
                {
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        value = new Value(SettingKind.Bool, r.TokenType == JsonTokenType.True, 0, null, null);
                        break;
                    case JsonTokenType.Number:
                        // A literal such as 1e999 can parse as infinity without failing, hence the
                        // second test.
                        if (!r.TryGetDouble(out var number) || !double.IsFinite(number))
                            return Fail($"{StoreJson.Quote(name)} is a number too large to use", out damage);
                        value = new Value(SettingKind.Number, false, number, null, null);
                        break;
                    case JsonTokenType.String:
                        var text = r.GetString()!;
                        if (text.Length > MaxTextLength) return Fail($"{StoreJson.Quote(name)} is a text longer than {MaxTextLength} characters", out damage);
                        value = new Value(SettingKind.Text, false, 0, text, null);
                        break;
                    case JsonTokenType.StartArray:
                        var items = new List<string>();
                        // The loop also stops when input runs out, so the token is checked again
                        // after it.
                        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        {
                            if (r.TokenType != JsonTokenType.String) return Fail($"{StoreJson.Quote(name)} is a list with something other than texts in it", out damage);
                            if (items.Count >= MaxListItems) return Fail($"{StoreJson.Quote(name)} is a list of more than {MaxListItems} items", out damage);
                            var item = r.GetString()!;
                            if (item.Length > MaxTextLength) return Fail($"{StoreJson.Quote(name)} has a text longer than {MaxTextLength} characters", out damage);
                            items.Add(item);
                        }
                        if (r.TokenType != JsonTokenType.EndArray) return Fail("it ends in the middle", out damage);
                        value = new Value(SettingKind.TextList, false, 0, null, items.ToArray());
                        break;
                    // Reached by null and by nested objects; a null is not treated as a missing
                    // value.
                    default:
                        return Fail($"{StoreJson.Quote(name)} is neither a switch, a number, a text nor a list of texts", out damage);
                }
                doc._values[name] = value;
            }
            // This extra read makes the reader look past the closing brace; without it, text after
            // the object would go unnoticed. The newline that ToJson appends is whitespace and
            // passes.
            if (r.Read()) return Fail("there is more after the object", out damage);
        }
        catch (JsonException e)
        {
            return Fail($"it is not valid JSON ({e.Message})", out damage);
        }
        catch (InvalidOperationException e)
        {
            return Fail($"it is not valid text ({e.Message})", out damage);
        }
        document = doc;
        damage = null;
        return true;
    }

    /// <summary>
    /// Returns false in every case, so a caller can set the reason and leave in one statement.
    /// </summary>
    private static bool Fail(string reason, out string damage)
    {
        damage = reason;
        return false;
    }
}
