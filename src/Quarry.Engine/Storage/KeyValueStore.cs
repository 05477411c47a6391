namespace Quarry.Engine.Storage;

/// <summary>Placeholder in-memory store; replaced by the file-backed store.</summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    public string? FilePath => null;
    public static KeyValueStore InMemory() => new();
    public static KeyValueStore OpenFile(string dataDir, Quarry.Engine.Diagnostics.DebugLog log) => new();
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
}
