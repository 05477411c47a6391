namespace Quarry.Engine.Diagnostics;

/// <summary>One line as it was logged: the text keeps its colour mark-up, unchanged.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTimeOffset Time);
