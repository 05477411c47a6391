using System.Globalization;

namespace Quarry;

/// <summary>
/// The game's command line, the one parser of the arguments. These flags are a stable interface:
/// scripts and CI depend on them.
/// </summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    public int Scene { get; init; }
    public long? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? LogPath { get; init; }
    public bool Help { get; init; }
    public bool Viewer { get; init; }
    public string? Exhibit { get; init; }

    /// <summary>Developer keys for walking a level's flow (K counts a kill, L kills the player); off by default.</summary>
    public bool Dev { get; init; }

    /// <summary>Share of ad loads and plays that fail, 0..1, to walk the game's retry and failure paths; null leaves the setting alone.</summary>
    public float? AdsFail { get; init; }

    /// <summary>The environment a level shows instead of the level controller's draw, 0-based; null lets it draw.</summary>
    public int? Environment { get; init; }

    /// <summary>The shown environment's player start the hunt begins at, 0-based; null lets the level controller draw one.</summary>
    public int? Start { get; init; }

    /// <summary>The bot plays the game at the controls.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: stop, exiting 0, once the bot has won this many levels.</summary>
    public int? Levels { get; init; }

    /// <summary>--record: write every frame's input, step and start arguments to this file.</summary>
    public string? RecordPath { get; init; }

    /// <summary>--replay: play this recording back, with its seed and start arguments, and exit when it ends.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>
    /// Whether the game runs as it does without a window (ads close by themselves, no consent dialog): the host's
    /// choice, except in a replay, which runs as the recorded run did, in whichever host it is shown.
    /// </summary>
    public bool? RecordedHeadless { get; init; }

    public bool GameHeadless => RecordedHeadless ?? Headless;

    // Flags that set what the recording's own start arguments give; a replay takes them from the file.
    private static readonly string[] ShapingFlags = ["--scene", "--environment", "--start", "--seed", "--dev", "--ads-fail", "--viewer", "--exhibit", "--autoplay", "--levels"];

    /// <summary>
    /// The start arguments that shape the game, as flags and values ("" for a switch), in a fixed order:
    /// what a recording keeps so that its replay starts the same game. The seed is kept apart.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> ShapingArguments()
    {
        var list = new List<KeyValuePair<string, string>> { new("--scene", Scene.ToString(CultureInfo.InvariantCulture)) };
        if (GameHeadless) list.Add(new("--headless", ""));
        if (Environment is { } env) list.Add(new("--environment", env.ToString(CultureInfo.InvariantCulture)));
        if (Start is { } start) list.Add(new("--start", start.ToString(CultureInfo.InvariantCulture)));
        if (Dev) list.Add(new("--dev", ""));
        if (AdsFail is { } rate) list.Add(new("--ads-fail", rate.ToString("R", CultureInfo.InvariantCulture)));
        if (Viewer) list.Add(new("--viewer", ""));
        if (Exhibit is { } exhibit) list.Add(new("--exhibit", exhibit));
        // Kept to say how the run was made; a replay plays the recorded keys without the bot.
        if (Autoplay) list.Add(new("--autoplay", ""));
        if (Levels is { } levels) list.Add(new("--levels", levels.ToString(CultureInfo.InvariantCulture)));
        return list;
    }

    /// <summary>This command line with a recording's start arguments and seed in place of its own.</summary>
    public CommandLine? WithRecorded(IReadOnlyList<KeyValuePair<string, string>> arguments, int seed, out string? error)
    {
        var args = new List<string>();
        foreach (var (flag, value) in arguments)
        {
            args.Add(flag);
            if (value.Length > 0) args.Add(value);
        }
        var recorded = Parse(args, out error);
        if (recorded is null) return null;
        return this with
        {
            Scene = recorded.Scene, Environment = recorded.Environment, Start = recorded.Start, Dev = recorded.Dev,
            AdsFail = recorded.AdsFail, Viewer = recorded.Viewer, Exhibit = recorded.Exhibit, Seed = seed,
            RecordedHeadless = recorded.Headless,
        };
    }

    public const string Usage =
        "usage: quarry [--headless] [--scene N] [--environment K] [--start K] [--frames N] [--seed N] [--data-dir DIR] [--screenshot FILE] [--log FILE] [--dev] [--ads-fail RATE] [--autoplay [--levels N]] [--viewer [--exhibit NAME[:STATE]]] [--record FILE | --replay FILE]\n" +
        "  --headless        run without a window or sound device, 60 frames per second of game time, as fast as possible\n" +
        "  --scene N         start in scene N (0 main menu, 1 gameplay); default 0\n" +
        "  --environment K   in a level, show environment K (0 pine forest, 1 autumn orchard, 2 snowy valley, 3 dry savanna) instead of a drawn one\n" +
        "  --start K         in a level, begin at the shown environment's player start K (from 0) instead of a drawn one\n" +
        "  --frames N        stop after N frames and exit 0\n" +
        "  --seed N          seed every random draw, to replay a run\n" +
        "  --data-dir DIR    keep saves and the log in DIR (default: $QUARRY_DATA_DIR, else the user's data folder)\n" +
        "  --screenshot FILE save a PNG of the last frame before exiting (window only)\n" +
        "  --log FILE        write the log to FILE instead of the data folder\n" +
        "  --dev             developer keys in a level: K counts a kill, L kills the player\n" +
        "  --ads-fail RATE   make this share (0 to 1) of ad loads and plays fail\n" +
        "  --autoplay        a bot plays: menus, ads and panels, then stalks and shoots through the levels\n" +
        "  --levels N        with --autoplay, stop and exit 0 after the bot has won N levels\n" +
        "  --viewer          show the model viewer instead of a scene: each animal turning on a stand, its animations cycling\n" +
        "  --exhibit NAME    with --viewer, start on that exhibit (deer, boar, wolf, bear, dog, lineup, a gun), NAME:STATE holds one animation\n" +
        "  --record FILE     record every frame's input and time step, the seed and the start arguments to FILE; prints 'frame N hash H' every 60 frames\n" +
        "  --replay FILE     play a recording back exactly (headless or in the window) with its seed and start arguments, print the same hash lines, exit 0 at its end\n" +
        "  --help            show this text";

    /// <summary>Parses the arguments; on a bad flag or value returns null and the reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var cl = new CommandLine();
        var given = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // "--name=value" reads as "--name value".
            string? inline = null;
            var eq = a.IndexOf('=');
            if (eq > 2 && a.StartsWith("--", StringComparison.Ordinal))
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            given.Add(a);
            try
            {
                switch (a)
                {
                    case "--headless" or "--help" or "--dev" or "--viewer" or "--autoplay" when inline is not null: throw new FormatException($"{a} takes no value");
                    case "--headless": cl = cl with { Headless = true }; break;
                    case "--scene": cl = cl with { Scene = ParseInt(a, Value(), 0, int.MaxValue) }; break;
                    case "--environment": cl = cl with { Environment = ParseInt(a, Value(), 0, Content.Environments.EnvironmentCatalog.Count - 1) }; break;
                    case "--start": cl = cl with { Start = ParseInt(a, Value(), 0, int.MaxValue) }; break;
                    case "--frames": cl = cl with { Frames = ParseLong(a, Value(), 1) }; break;
                    case "--seed": cl = cl with { Seed = ParseInt(a, Value(), int.MinValue, int.MaxValue) }; break;
                    case "--data-dir": cl = cl with { DataDir = NonEmpty(a, Value()) }; break;
                    case "--screenshot": cl = cl with { ScreenshotPath = NonEmpty(a, Value()) }; break;
                    case "--log": cl = cl with { LogPath = NonEmpty(a, Value()) }; break;
                    case "--help" or "-h": cl = cl with { Help = true }; break;
                    case "--dev": cl = cl with { Dev = true }; break;
                    case "--ads-fail": cl = cl with { AdsFail = ParseRate(a, Value()) }; break;
                    case "--viewer": cl = cl with { Viewer = true }; break;
                    case "--autoplay": cl = cl with { Autoplay = true }; break;
                    case "--levels": cl = cl with { Levels = ParseInt(a, Value(), 1, int.MaxValue) }; break;
                    case "--exhibit": cl = cl with { Exhibit = NonEmpty(a, Value()) }; break;
                    case "--record": cl = cl with { RecordPath = NonEmpty(a, Value()) }; break;
                    case "--replay": cl = cl with { ReplayPath = NonEmpty(a, Value()) }; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (cl.RecordPath is not null && cl.ReplayPath is not null)
        {
            error = "--record and --replay cannot be used together";
            return null;
        }
        if (cl.ReplayPath is not null && given.FirstOrDefault(ShapingFlags.Contains) is { } shaping)
        {
            error = $"--replay starts the game as the recording did; leave out {shaping}";
            return null;
        }
        if (cl.Exhibit is not null && !cl.Viewer)
        {
            error = "--exhibit needs --viewer";
            return null;
        }
        if (cl.Levels is not null && !cl.Autoplay)
        {
            error = "--levels needs --autoplay";
            return null;
        }
        return cl;
    }

    private static int ParseInt(string flag, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException(max < int.MaxValue
                ? $"{flag} takes a whole number from {min} to {max}, not '{v}'"
                : $"{flag} takes a whole number{(min == 0 ? " of 0 or more" : "")}, not '{v}'");
        return n;
    }

    private static long ParseLong(string flag, string v, long min)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new FormatException($"{flag} takes a whole number of {min} or more, not '{v}'");
        return n;
    }

    private static float ParseRate(string flag, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) || !(r >= 0 && r <= 1))
            throw new FormatException($"{flag} takes a number from 0 to 1, not '{v}'");
        return r;
    }

    private static string NonEmpty(string flag, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{flag} needs a non-empty value") : v;
}
