namespace Quarry.Engine.Diagnostics;

/// <summary>Placeholder log kept in memory; replaced by the full log with file and console sinks.</summary>
public sealed class DebugLog
{
    private readonly List<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines;
    public static DebugLog ForTests() => new();
    public static DebugLog Create(string? filePath, bool console) => new();
    public void Info(string message) { lock (_lines) _lines.Add(message); }
    public void Warning(string message) => Info(message);
    public void Error(string message) => Info(message);
}
