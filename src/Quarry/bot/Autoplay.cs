using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.Input;
using Quarry.Flow;

namespace Quarry.Bot;

/// <summary>
/// Runs the game under the bot (<c>--autoplay</c>): counts the levels won (a level counts when its win is
/// stored), stops the game after <see cref="Levels"/> of them, and watches for leaks as it goes: at every
/// level end it writes the managed heap and the working set to the log, and after every scene load it
/// checks that the scene holds no more objects than the first load of the same scene did. A scene that
/// grew is logged as an error and ends the run with <see cref="LeakExitCode"/>.
/// </summary>
public sealed class Autoplay
{
    /// <summary>The process exit code of a run that found a scene grown across loads.</summary>
    public const int LeakExitCode = 4;

    private readonly Runtime _rt;
    private readonly Dictionary<int, int> _firstCount = new();
    private readonly Dictionary<int, Dictionary<string, int>> _firstNames = new();
    private int _lastLoad = -1;
    private long _countAtFrame = -1;
    private int _lastLevel;
    private double _levelStartedAt;
    private double _stallReportAt = StallReportSeconds;

    /// <summary>Game seconds without a win between lines saying what the bot is doing, so a long soak that stalls says where.</summary>
    public const double StallReportSeconds = 600;
    private bool _quitAsked;

    private Autoplay(Runtime runtime, BotInput device, int? levels, int seed)
    {
        _rt = runtime;
        Levels = levels;
        Bot = new PlayBot(runtime, device, seed);
        device.Think = Think;
        _lastLevel = runtime.Store.GetInt(ProgressKeys.Level, 0);
        runtime.Store.ValueChanged += OnStored;
    }

    /// <summary>Puts the bot at the controls of <paramref name="runtime"/>, whose input device is <paramref name="device"/>.</summary>
    public static Autoplay Start(Runtime runtime, BotInput device, int? levels, int seed)
    {
        var a = new Autoplay(runtime, device, levels, seed);
        runtime.Log.Info(levels is { } n ? $"autoplay: the bot plays {n} level{(n == 1 ? "" : "s")}" : "autoplay: the bot plays until stopped");
        return a;
    }

    /// <summary>
    /// The game from a fresh in-memory store under the bot, on a runtime of its own for tests and
    /// benchmarks, at the main menu; step it with a headless host until <see cref="Runtime.QuitRequested"/>.
    /// </summary>
    /// <param name="device">What the runtime reads, given the bot's hands (a recorder around them); the hands when null.</param>
    public static (Runtime Runtime, Autoplay Autoplay) Headless(int seed, int? levels, Func<BotInput, InputDevice>? device = null)
    {
        var hands = new BotInput();
        var rt = new Runtime(new RuntimeOptions { Seed = seed, InputDevice = device?.Invoke(hands) ?? hands });
        Game.Configure(rt);
        var autoplay = Start(rt, hands, levels, seed);
        rt.Scenes.LoadNow(Game.MenuScene);
        return (rt, autoplay);
    }

    public PlayBot Bot { get; }

    /// <summary>Levels to win before the game stops; null plays on.</summary>
    public int? Levels { get; }

    /// <summary>Levels won so far in this run.</summary>
    public int LevelsWon { get; private set; }

    /// <summary>Game seconds (the unscaled clock, menus and panels included) each won level took, from the previous win or the start.</summary>
    public List<double> LevelSeconds { get; } = new();

    /// <summary>The first scene load found holding more objects than the first load of its scene; null while none has.</summary>
    public string? Leak { get; private set; }

    /// <summary>0, or <see cref="LeakExitCode"/> once a leak was found.</summary>
    public int ExitCode => Leak is null ? 0 : LeakExitCode;

    private void Think()
    {
        if (_rt.Scenes.LoadCount != _lastLoad)
        {
            _lastLoad = _rt.Scenes.LoadCount;
            _countAtFrame = _rt.FrameIndex + 1;
        }
        // One whole frame after the load: what the load's own hooks destroyed (a second ad manager) is gone by then.
        if (_rt.FrameIndex == _countAtFrame) CheckSceneObjects();
        if (_quitAsked) return;
        if (_rt.Time.RealNow - _levelStartedAt >= _stallReportAt)
        {
            _rt.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: level {_lastLevel} not won after {_stallReportAt / 60:0} min of game time; the bot is {Bot.Describe()}"));
            _stallReportAt += StallReportSeconds;
        }
        Bot.Think();
    }

    private void OnStored(string key, int value)
    {
        if (key != ProgressKeys.Level || value <= _lastLevel) return;
        _lastLevel = value;
        LevelsWon++;
        var now = _rt.Time.RealNow;
        LevelSeconds.Add(now - _levelStartedAt);
        var (heap, working) = Memory();
        _rt.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: level {value - 1} won ({LevelsWon} this run) after {now - _levelStartedAt:0.0} s of game time; GC heap {heap:0.0} MB, working set {working:0.0} MB"));
        _levelStartedAt = now;
        _stallReportAt = StallReportSeconds;
        if (Levels is { } n && LevelsWon >= n && !_quitAsked)
        {
            _quitAsked = true;
            _rt.Log.Info($"autoplay: {LevelsWon} level{(LevelsWon == 1 ? "" : "s")} won; stopping");
            _rt.Quit();
        }
    }

    // The heap and working set in MB, collected first so the figures compare what is still held, not
    // what waits for the collector.
    private static (double Heap, double Working) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (GC.GetTotalMemory(false) / (1024.0 * 1024.0), Environment.WorkingSet / (1024.0 * 1024.0));
    }

    // A level's end holds that level's animals, one more each level; back at the menu nothing of a hunt
    // should be held, so the menu after each level is where memory must stay flat.
    private void MenuMemory()
    {
        var (heap, working) = Memory();
        _firstMenuHeap ??= heap;
        _rt.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: at the menu after {LevelsWon} level{(LevelsWon == 1 ? "" : "s")}; GC heap {heap:0.0} MB ({heap - _firstMenuHeap.Value:+0.0;-0.0;0.0} MB since the first), working set {working:0.0} MB"));
    }

    private double? _firstMenuHeap;

    // What a load builds must be what the first load of the same scene built: more means something of an
    // earlier load was left behind (or is made again without the old one going).
    private void CheckSceneObjects()
    {
        var scene = _rt.Scenes.Current;
        if (scene == Game.MenuScene && LevelsWon > 0) MenuMemory();
        int count = _rt.TemplateCount, kept = 0;
        foreach (var o in _rt.Objects)
        {
            if (!o.Alive()) continue;
            if (o.KeptAcrossLoads) kept++;
            else count++;
        }
        if (!_firstCount.TryGetValue(scene, out var first))
        {
            _firstCount[scene] = count;
            _firstNames[scene] = NameCounts();
            _rt.Log.Info($"autoplay: scene {scene} loaded with {count} objects and templates ({kept} more kept across loads)");
            return;
        }
        if (count <= first) return;
        var what = $"scene {scene} holds {count} objects after load {_rt.Scenes.LoadCount}, {count - first} more than its first load ({first})";
        _rt.Log.Error($"autoplay: leak: {what}; more of: {Grown(_firstNames[scene], NameCounts())}");
        if (Leak is null)
        {
            // The run stops at the first leak: a grown scene keeps growing, and the first one says where.
            Leak = what;
            _quitAsked = true;
            _rt.Quit();
        }
    }

    // How many objects of each name the scene holds (kept ones left out), to say what grew.
    private Dictionary<string, int> NameCounts()
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in _rt.Objects)
        {
            if (!o.Alive() || o.KeptAcrossLoads) continue;
            names[o.Name] = names.GetValueOrDefault(o.Name) + 1;
        }
        return names;
    }

    private static string Grown(Dictionary<string, int> before, Dictionary<string, int> now)
    {
        var grown = new List<(string Name, int By)>();
        foreach (var (name, n) in now)
            if (n > before.GetValueOrDefault(name)) grown.Add((name, n - before.GetValueOrDefault(name)));
        grown.Sort((a, b) => b.By != a.By ? b.By.CompareTo(a.By) : string.CompareOrdinal(a.Name, b.Name));
        return grown.Count == 0 ? "templates" : string.Join(", ", grown.Take(8).Select(g => $"'{g.Name}' +{g.By}"));
    }
}
