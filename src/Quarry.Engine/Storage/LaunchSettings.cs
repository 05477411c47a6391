using System.Collections;

namespace Quarry.Engine.Storage;

/// <summary>
/// The start-up choices that decide where files go: the data folder and the log file, from the
/// values the game's command line parsed (this class reads no arguments itself, so there is one
/// parser). Problems are collected in <see cref="Warnings"/> for the host to log once the log is open.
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

    /// <summary>
    /// From the --data-dir and --log values (null when not given) and the process's environment.
    /// An unusable value is ignored with a warning: the data folder falls through to the next source,
    /// the log goes to the data folder.
    /// </summary>
    public static LaunchSettings Resolve(string? dataDirOption, string? logOption) =>
        Resolve(dataDirOption, logOption, Environment.GetEnvironmentVariables(), HostPlatform.Current);

    public static LaunchSettings Resolve(string? dataDirOption, string? logOption, IDictionary env) =>
        Resolve(dataDirOption, logOption, env, HostPlatform.Current);

    internal static LaunchSettings Resolve(string? dataDirOption, string? logOption, IDictionary env, HostPlatform platform)
    {
        var warnings = new List<string>();
        var dataDir = DataFolder.Resolve(dataDirOption, env, platform, warnings);

        string? logFile = null;
        if (logOption is not null)
        {
            if (string.IsNullOrWhiteSpace(logOption) || logOption.Contains('\0'))
            {
                warnings.Add($"{LogOption} is not a usable file name; the log goes to the data folder.");
            }
            else
            {
                try
                {
                    logFile = Path.GetFullPath(logOption, platform.WorkingDirectory);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    warnings.Add($"{LogOption} is not a usable file name ({e.Message}); the log goes to the data folder.");
                }
            }
        }
        return new LaunchSettings(dataDir, logFile, warnings);
    }
}
