using Quarry;
using Quarry.Engine;
using Quarry.Engine.Diagnostics;
using Quarry.Engine.Hosts;
using Quarry.Engine.Input;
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
var settings = LaunchSettings.FromCommandLine(args);
var dataDir = settings.DataDir;
using var log = DebugLog.OpenFile(dataDir, settings.LogFile);
foreach (var warning in settings.Warnings) log.Warning(warning);
try
{
    var store = KeyValueStore.OpenFile(dataDir, log);
    var runtime = new Runtime(new RuntimeOptions
    {
        Seed = cl.Seed,
        Log = log,
        Store = store,
        Headless = cl.Headless,
        InputDevice = cl.Headless ? new ScriptedInput() : WindowHost.CreateInputDevice(),
    });
    Game.Configure(runtime, cl.Environment ?? 0, cl.Start ?? 0);
    if (!runtime.Scenes.Has(cl.Scene))
    {
        Console.Error.WriteLine($"quarry: there is no scene {cl.Scene}");
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
    log.Info($"Quarry starting: scene {cl.Scene}, seed {runtime.Random.Seed}, data in {dataDir}{(cl.Headless ? ", headless" : "")}");
    runtime.Scenes.LoadNow(cl.Scene);
    if (cl.Headless)
    {
        if (cl.ScreenshotPath is not null) log.Warning("--screenshot needs a window; ignored in --headless mode");
        new HeadlessHost(runtime).Run(cl.Frames);
        runtime.Shutdown();
        log.Info($"Stopped after {runtime.FrameIndex} frames");
        return 0;
    }
    Game.AttachRenderer(runtime);
    return new WindowHost(runtime, new WindowOptions { Frames = cl.Frames, ScreenshotPath = cl.ScreenshotPath }).Run();
}
catch (Exception e)
{
    log.Error($"Quarry stopped on an unexpected error: {e}");
    return 1;
}
