using System.Collections;

namespace Quarry.Engine.Storage;

/// <summary>
/// Where the store and the log live. First match wins: the --data-dir option, the QUARRY_DATA_DIR
/// environment variable, then the platform's place for per-user application data
/// ($XDG_DATA_HOME or ~/.local/share, plus "quarry"; on Windows and macOS the local application
/// data folder plus "Quarry"). The result is always a full path.
/// </summary>
public static class DataFolder
{
    public const string CommandLineOption = "--data-dir";
    public const string EnvironmentVariable = "QUARRY_DATA_DIR";

    public static string Resolve(string? commandLineDir, IDictionary env) =>
        Resolve(commandLineDir, env, HostPlatform.Current, null);

    /// <summary>Resolves the folder; every candidate that was given but unusable adds a line to <paramref name="warnings"/>.</summary>
    internal static string Resolve(string? commandLineDir, IDictionary env, HostPlatform platform, List<string>? warnings)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (commandLineDir is not null && TryUserPath(commandLineDir, CommandLineOption, env, platform, warnings, out var fromArgs))
            return fromArgs;

        var fromEnv = Lookup(env, EnvironmentVariable, platform.Os);
        if (!string.IsNullOrEmpty(fromEnv) && TryUserPath(fromEnv, EnvironmentVariable, env, platform, warnings, out var dir))
            return dir;

        return PlatformDefault(env, platform, warnings);
    }

    private static string PlatformDefault(IDictionary env, HostPlatform platform, List<string>? warnings)
    {
        if (platform.Os is HostOs.Windows or HostOs.MacOS)
        {
            if (Path.IsPathRooted(platform.LocalAppData))
                return Path.Join(platform.LocalAppData, "Quarry");
        }
        else
        {
            var xdg = Lookup(env, "XDG_DATA_HOME", platform.Os);
            // The XDG rules say a relative value is invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdg))
            {
                if (Path.IsPathRooted(xdg))
                    return Path.Join(xdg, "quarry");
                warnings?.Add($"XDG_DATA_HOME is not an absolute path ({xdg}); it is ignored.");
            }
            var home = Home(env, platform);
            if (home is not null)
                return Path.Join(home, ".local", "share", "quarry");
        }

        var fallback = Path.Join(platform.WorkingDirectory, "data");
        warnings?.Add($"No per-user data folder is known on this machine; saving under {fallback}.");
        return fallback;
    }

    /// <summary>A folder someone typed: "~" is expanded, a relative path is taken from the working directory.</summary>
    private static bool TryUserPath(string value, string source, IDictionary env, HostPlatform platform, List<string>? warnings, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0'))
        {
            warnings?.Add($"{source} is not a usable folder; it is ignored.");
            return false;
        }
        if (platform.Os != HostOs.Windows && (value == "~" || value.StartsWith("~/", StringComparison.Ordinal)))
        {
            var home = Home(env, platform);
            if (home is null)
            {
                warnings?.Add($"{source} starts with ~ but no home folder is known; it is ignored.");
                return false;
            }
            value = Path.Join(home, value.AsSpan(1));
        }
        try
        {
            path = Path.GetFullPath(value, platform.WorkingDirectory);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            warnings?.Add($"{source} is not a usable folder ({e.Message}); it is ignored.");
            return false;
        }
    }

    private static string? Home(IDictionary env, HostPlatform platform)
    {
        var home = Lookup(env, "HOME", platform.Os);
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home))
            return home;
        return Path.IsPathRooted(platform.UserProfile) ? platform.UserProfile : null;
    }

    internal static string? Lookup(IDictionary env, string name, HostOs os)
    {
        if (env[name] is string value)
            return value;
        if (os != HostOs.Windows)
            return null;
        // Windows variable names ignore case, the dictionary may not.
        foreach (DictionaryEntry entry in env)
        {
            if (entry.Key is string key && string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return entry.Value as string;
        }
        return null;
    }
}
