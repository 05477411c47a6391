using Quarry.Content;
using Quarry.Engine;
using Quarry.Engine.Hosts;

namespace Quarry.Tests.Fixtures;

/// <summary>The game's scenes on the headless host, plus the proving ground as a scene of its own.</summary>
public static class GameScenes
{
    /// <summary>A build index the game leaves free, for the proving ground.</summary>
    public const int ProvingGround = 9;

    public static (Runtime rt, HeadlessHost host) Start(int scene, int seed = 7, int? environment = null)
    {
        var rt = Runtime.CreateForTests(seed);
        Game.Configure(rt, environment: environment);
        rt.Scenes.Register(ProvingGround, ProvingGroundDemo.BuildScene);
        rt.Scenes.LoadNow(scene);
        return (rt, new HeadlessHost(rt));
    }
}
