using Quarry;
using Quarry.Engine;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Platform;
using Quarry.Engine.Storage;

var cl = CommandLine.Parse(args, out var error);
if (cl is null)
{
    Console.Error.WriteLine($"quarry: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (!cl.Headless && WindowHost.DisplayProblem() is { } problem)
{
    Console.Error.WriteLine($"quarry: {problem}");
    return 1;
}

// Where saves and the log go: --data-dir, then QUARRY_DATA_DIR, then the user's data folder.
var settings = LaunchSettings.Resolve(cl.DataDir, cl.LogPath);
var dataDir = settings.DataDir;
// One game per data folder. Checked before the log opens: opening it would push the running
// game's log aside.
using var folderLock = DataFolderLock.Acquire(dataDir);
if (folderLock.State == DataFolderLockState.InUse)
{
    Console.Error.WriteLine($"quarry: another Quarry is already running with the data folder {dataDir}; close it first, or give this one its own --data-dir");
    return 3;
}
using var log = DebugLog.OpenFile(dataDir, settings.LogFile);
foreach (var warning in settings.Warnings) log.Warning(warning);
try
{
    var store = KeyValueStore.OpenFile(dataDir, log, folderLock);
    var botHands = cl.Autoplay ? new Quarry.Bot.BotInput() : null;
    var runtime = new Runtime(new RuntimeOptions
    {
        Seed = cl.Seed,
        Log = log,
        Store = store,
        Headless = cl.Headless,
        InputDevice = botHands ?? (cl.Headless ? new ScriptedInput() : WindowHost.CreateInputDevice()),
        UrlOpener = cl.Headless ? null : new DesktopUrlOpener(log),
    });
    Game.Configure(runtime, devKeys: cl.Dev, settings: SettingsFile.Open(dataDir, log, readOnly: store.ReadOnly),
        environment: cl.Environment, start: cl.Start);
    if (cl.AdsFail is { } adsFail && runtime.HouseAds is { } houseAds) houseAds.Settings.FailRate = adsFail;
    if (!runtime.Scenes.Has(cl.Scene))
    {
        Console.Error.WriteLine($"quarry: there is no scene {cl.Scene}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    log.Info($"Quarry starting: {(cl.Viewer ? "model viewer" : $"scene {cl.Scene}")}, seed {runtime.Random.Seed}, data in {dataDir}{(cl.Headless ? ", headless" : "")}");
    var autoplay = botHands is null ? null : Quarry.Bot.Autoplay.Start(runtime, botHands, cl.Levels, runtime.Random.Seed);
    if (cl.Viewer) Quarry.Content.Viewer.ModelViewer.Build(runtime, cl.Exhibit);
    else runtime.Scenes.LoadNow(cl.Scene);
    if (cl.Headless)
    {
        if (cl.ScreenshotPath is not null) log.Warning("--screenshot needs a window; ignored in --headless mode");
        new HeadlessHost(runtime).Run(cl.Frames);
        runtime.Shutdown();
        log.Info($"Stopped after {runtime.FrameIndex} frames");
        return autoplay?.ExitCode ?? 0;
    }
    Game.AttachRenderer(runtime);
    var windowCode = new WindowHost(runtime, new WindowOptions { Frames = cl.Frames, ScreenshotPath = cl.ScreenshotPath }).Run();
    return windowCode != 0 ? windowCode : autoplay?.ExitCode ?? 0;
}
catch (Exception e)
{
    log.Error($"Quarry stopped on an unexpected error: {e}");
    return 1;
}
