using System.Collections;

namespace Quarry.Engine.Storage;

/// <summary>
/// The start-up choices that decide where files go: the data folder and the log file.
/// Options the engine does not know are left for others; problems are collected in
/// <see cref="Warnings"/> for the host to log once the log is open.
/// </summary>
public sealed class LaunchSettings
{
    public const string LogOption = "--log";

    private LaunchSettings(string dataDir, string? logFile, IReadOnlyList<string> warnings)
    {
        DataDir = dataDir;
        LogFile = logFile;
        Warnings = warnings;
    }

    /// <summary>Full path of the folder for the store and the log.</summary>
    public string DataDir { get; }

    /// <summary>Full path given with --log, or null for the log file in the data folder.</summary>
    public string? LogFile { get; }

    public IReadOnlyList<string> Warnings { get; }

    /// <summary>From the process's own arguments and environment.</summary>
    public static LaunchSettings FromCommandLine(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariables(), HostPlatform.Current);

    public static LaunchSettings Parse(IReadOnlyList<string> args, IDictionary env) =>
        Parse(args, env, HostPlatform.Current);

    internal static LaunchSettings Parse(IReadOnlyList<string> args, IDictionary env, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(args);
        var warnings = new List<string>();
        var dataDirArg = OptionValue(args, DataFolder.CommandLineOption, warnings);
        var logArg = OptionValue(args, LogOption, warnings);
        var dataDir = DataFolder.Resolve(dataDirArg, env, platform, warnings);

        string? logFile = null;
        if (logArg is not null)
        {
            if (string.IsNullOrWhiteSpace(logArg) || logArg.Contains('\0'))
            {
                warnings.Add($"{LogOption} is not a usable file name; the log goes to the data folder.");
            }
            else
            {
                try
                {
                    logFile = Path.GetFullPath(logArg, platform.WorkingDirectory);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    warnings.Add($"{LogOption} is not a usable file name ({e.Message}); the log goes to the data folder.");
                }
            }
        }
        return new LaunchSettings(dataDir, logFile, warnings);
    }

    /// <summary>"--name VALUE" or "--name=VALUE"; the last one given wins.</summary>
    internal static string? OptionValue(IReadOnlyList<string> args, string name, List<string>? warnings)
    {
        string? value = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == name)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                else
                {
                    warnings?.Add($"{name} needs a value; it is ignored.");
                }
            }
            else if (arg.StartsWith(name + "=", StringComparison.Ordinal))
            {
                value = arg[(name.Length + 1)..];
            }
        }
        return value;
    }
}
