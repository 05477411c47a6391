/*
 * Checks how the folder for saved data is chosen from the command line, environment variables and
 * the host platform. Made-up platforms and environment tables are passed in, so most cases do not
 * depend on the machine running them. The launch settings tests build on the same choice and add
 * the log file path and a count of warnings for unusable values.
 */
using System.Collections;
using Quarry.Engine.Storage;

namespace Quarry.Engine.Tests.Behavior.Storage;

public class DataFolderTests
{
    /// <summary>
    /// The arguments after the system are the local data folder, the home folder and the working
    /// directory, as the expected paths below show. Each serves as a fallback or as the base for a
    /// relative path.
    /// </summary>
    private static readonly HostPlatform Linux = new(HostOs.Unix, "/home/ann/.local/share", "/home/ann", "/work/game");
    private static readonly HostPlatform Windows = new(HostOs.Windows, "/Users/ann/AppData/Local", "/Users/ann", "/work/game");
    private static readonly HostPlatform Mac = new(HostOs.MacOS, "/Users/ann/Library/Application Support", "/Users/ann", "/work/game");
    /// <summary>
    /// With no data folder and no home, the only base left is the working directory, giving
    /// /work/game/data.
    /// </summary>
    private static readonly HostPlatform Homeless = new(HostOs.Unix, "", "", "/work/game");

    /// <summary>
    /// Builds a table from text such as "A=1;B=2". Each pair needs an equals sign, or the slice
    /// throws; only the first one splits, so a value may contain more. "A=" stores an empty string,
    /// which the resolver is expected to treat as unset.
    /// </summary>
    private static Hashtable Env(string pairs)
    {
        // A plain Hashtable tells upper from lower case, so the lower-case variable in the Windows
        // case is found only if the resolver itself ignores case.
        var env = new Hashtable();
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            env[pair[..eq]] = pair[(eq + 1)..];
        }
        return env;
    }

    /// <summary>
    /// Any other name, including a misspelt one, gives the platform without a home.
    /// </summary>
    private static HostPlatform Platform(string name) => name switch
    {
        "linux" => Linux,
        "windows" => Windows,
        "mac" => Mac,
        _ => Homeless,
    };

    /// <summary>
    /// Folders named by the user are taken as they are, while platform and XDG folders get the
    /// game's own subfolder, in lower case on Linux and capitalised on Windows and Mac. A leading ~
    /// uses HOME when it is set and otherwise the platform's home: "~/q" with HOME=/home/bob gives
    /// /home/bob/q.
    /// </summary>
    [Theory]
    // The command line beats the variable, which beats the platform folder.
    [InlineData("linux", "/saves", "QUARRY_DATA_DIR=/env;XDG_DATA_HOME=/xdg", "/saves")]
    [InlineData("linux", null, "QUARRY_DATA_DIR=/env;XDG_DATA_HOME=/xdg", "/env")]
    [InlineData("linux", null, "XDG_DATA_HOME=/xdg;HOME=/home/bob", "/xdg/quarry")]
    [InlineData("linux", null, "HOME=/home/bob", "/home/bob/.local/share/quarry")]
    [InlineData("linux", null, "", "/home/ann/.local/share/quarry")]
    [InlineData("linux", null, "QUARRY_DATA_DIR=;XDG_DATA_HOME=", "/home/ann/.local/share/quarry")]
    // A relative XDG value is invalid by its own rules; relative user paths are taken from the working directory.
    [InlineData("linux", null, "XDG_DATA_HOME=rel/xdg", "/home/ann/.local/share/quarry")]
    [InlineData("linux", "saves/../mine", "", "/work/game/mine")]
    [InlineData("linux", null, "QUARRY_DATA_DIR=relative", "/work/game/relative")]
    [InlineData("linux", "~/q", "HOME=/home/bob", "/home/bob/q")]
    [InlineData("linux", "~", "", "/home/ann")]
    // An unusable command-line value falls through to the next source.
    [InlineData("linux", "   ", "QUARRY_DATA_DIR=/env", "/env")]
    [InlineData("linux", "", "", "/home/ann/.local/share/quarry")]
    [InlineData("windows", null, "XDG_DATA_HOME=/xdg", "/Users/ann/AppData/Local/Quarry")]
    [InlineData("windows", null, "quarry_data_dir=/env", "/env")]
    [InlineData("mac", null, "XDG_DATA_HOME=/xdg", "/Users/ann/Library/Application Support/Quarry")]
    [InlineData("mac", "/saves", "", "/saves")]
    [InlineData("nohome", null, "", "/work/game/data")]
    public void Resolve_picks_the_first_usable_source(string platform, string? commandLine, string env, string expected)
    {
        var warnings = new List<string>();

        Assert.Equal(expected, DataFolder.Resolve(commandLine, Env(env), Platform(platform), warnings));
    }

    /// <summary>
    /// This overload takes no platform, so relative paths start from the real working directory.
    /// The expected values go through GetFullPath too, because a rooted path such as /cli gains a
    /// drive letter on Windows.
    /// </summary>
    [Fact]
    public void Public_resolve_uses_the_given_environment_and_returns_a_full_path()
    {
        Assert.Equal(Path.GetFullPath("from-env"), DataFolder.Resolve(null, Env("QUARRY_DATA_DIR=from-env")));
        Assert.Equal(Path.GetFullPath("/cli"), DataFolder.Resolve("/cli", Env("QUARRY_DATA_DIR=from-env")));
    }

    /// <summary>
    /// An option that is absent (null) is normal and gives no warning, but a blank one or a log
    /// path containing a NUL character gives one. A bad data folder falls back to the default,
    /// whereas a bad log path leaves no log file at all.
    /// </summary>
    [Theory]
    [InlineData("/a", "run.txt", "/a", "/work/game/run.txt", 0)]
    [InlineData("/a", "/logs/x.log", "/a", "/logs/x.log", 0)]
    [InlineData("a/../b", null, "/work/game/b", null, 0)]
    [InlineData(null, null, "/home/ann/.local/share/quarry", null, 0)]
    [InlineData(" ", "/l.log", "/home/ann/.local/share/quarry", "/l.log", 1)]
    [InlineData("/a", " ", "/a", null, 1)]
    [InlineData("/a", "bad\0name", "/a", null, 1)]
    public void Launch_settings_resolve_the_parsed_data_dir_and_log_values_and_report_bad_ones(string? dataDirOption, string? logOption, string dataDir, string? logFile, int warnings)
    {
        var settings = LaunchSettings.Resolve(dataDirOption, logOption, Env(""), Linux);

        Assert.Equal(dataDir, settings.DataDir);
        Assert.Equal(logFile, settings.LogFile);
        Assert.Equal(warnings, settings.Warnings.Count);
    }
}
