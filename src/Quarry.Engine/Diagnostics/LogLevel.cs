namespace Quarry.Engine.Diagnostics;

/// <summary>How much a log line matters. Warnings are for level designers, errors for us.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
