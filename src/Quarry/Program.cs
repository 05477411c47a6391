/*
 * Runs one launch from arguments to exit code. Control passes through the parsed command line, an
 * optional recording that overrides part of it, the data folder's lock and log, then the runtime,
 * the first scene and a headless or window host. The order matters: each step uses what the one
 * before opened, and refusals come before the game starts. Exit code 2 means bad arguments or an
 * unusable recording, 3 a data folder in use, 1 a missing display or an unexpected error.
 */
using Quarry;
using Quarry.Engine;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
using Quarry.Engine.Platform;
using Quarry.Engine.Replay;
using Quarry.Engine.Storage;

var cl = CommandLine.Parse(args, out var error);
if (cl is null)
{
    Console.Error.WriteLine($"quarry: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
// Asked before the display check, so help also prints on a machine that cannot open a window.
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

// A replay starts the game as its recording did, and only on the build that made it.
RecordingReader? replay = null;
if (cl.ReplayPath is { } replayPath)
{
    replay = RunRecording.OpenReplay(replayPath, out var refusal);
    if (replay is null)
    {
        Console.Error.WriteLine($"quarry: {refusal}");
        return 2;
    }
    // Seed and shaping arguments now come from the recording, while the host choice, frame limit
    // and paths stay those of this launch.
    var recorded = cl.WithRecorded(replay.Header.Arguments, replay.Header.Seed, out var recordedError);
    if (recorded is null)
    {
        Console.Error.WriteLine($"quarry: recording {replayPath} cannot be replayed: its start arguments do not parse ({recordedError})");
        return 2;
    }
    cl = recorded;
}

// Where saves and the log go: --data-dir, then QUARRY_DATA_DIR, then the user's data folder.
var settings = LaunchSettings.Resolve(cl.DataDir, cl.LogPath);
var dataDir = settings.DataDir;
// One game per data folder. Checked before the log opens: opening it would push the running
// game's log aside.
using var folderLock = DataFolderLock.Acquire(dataDir);
// Only InUse ends the launch; any other lock state goes on, and the store is opened with the lock.
if (folderLock.State == DataFolderLockState.InUse)
{
    Console.Error.WriteLine($"quarry: another Quarry is already running with the data folder {dataDir}; close it first, or give this one its own --data-dir");
    return 3;
}
using var log = DebugLog.OpenFile(dataDir, settings.LogFile);
// Resolving the settings came before the log existed, so its warnings are written now.
foreach (var warning in settings.Warnings) log.Warning(warning);
try
{
    var store = replay is not null ? RunRecording.StoreFrom(replay.Header) : KeyValueStore.OpenFile(dataDir, log, folderLock);
    var gameSettings = replay is not null ? SettingsFile.InMemory(replay.Header.Settings, log) : SettingsFile.Open(dataDir, log, readOnly: store.ReadOnly);
    // Taken before anything can change the settings, because a recording's header must hold them
    // as the run began.
    var startSettings = gameSettings.Document.ToJson();
    // A replay plays the recorded keys without the bot that pressed them.
    var botHands = cl.Autoplay && replay is null ? new Quarry.Bot.BotInput() : null;
    // Headless here is the game's behaviour, while the devices follow the host: a headless
    // recording replayed in a window has GameHeadless true but cl.Headless false, so it still gets
    // the window's input device.
    var runtime = new Runtime(new RuntimeOptions
    {
        Seed = cl.Seed,
        Log = log,
        Store = store,
        Headless = cl.GameHeadless,
        // A bot run is repeated by its seed alone, so it needs the same guarantees as a recording.
        Reproducible = cl.RecordPath is not null || replay is not null || botHands is not null,
        InputDevice = botHands ?? (cl.Headless ? new ScriptedInput() : WindowHost.CreateInputDevice()),
        UrlOpener = cl.Headless ? null : new DesktopUrlOpener(log),
    });
    Game.Configure(runtime, devKeys: cl.Dev, settings: gameSettings,
        environment: cl.Environment, start: cl.Start);
    if (cl.AdsFail is { } adsFail && runtime.HouseAds is { } houseAds) houseAds.Settings.FailRate = adsFail;
    // Must follow Configure, which registers scenes 0 and 1; the parser accepts --scene 5, and it
    // is refused here.
    if (!runtime.Scenes.Has(cl.Scene))
    {
        Console.Error.WriteLine($"quarry: there is no scene {cl.Scene}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    RunRecording? recording;
    try
    {
        // Hooks in before the first scene loads, so the header keeps the starting progress and the
        // first frame is captured or replayed.
        recording = cl.RecordPath is { } recordPath ? RunRecording.StartRecording(runtime, recordPath, cl, startSettings, Console.Out)
            : replay is not null ? RunRecording.StartReplay(runtime, cl.ReplayPath!, replay, Console.Out) : null;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"quarry: the recording {cl.RecordPath} cannot be written: {e.Message}");
        return 2;
    }
    // Disposed on leaving the try, while the log its closing message needs is still open.
    using var recordingScope = recording;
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
    // A window failure outranks the bot's result: window 1 with bot 0 gives 1, and window 0
    // without a bot gives 0.
    return windowCode != 0 ? windowCode : autoplay?.ExitCode ?? 0;
}
catch (Exception e)
{
    log.Error($"Quarry stopped on an unexpected error: {e}");
    return 1;
}
