using System.Diagnostics;
using Quarry.Engine;

namespace Quarry.Bench;

/// <summary>
/// Operations called by name: a message to one object of three components (two of which take it),
/// and messages up a three-deep hierarchy carrying an int and an object, the way the interaction ray
/// sends "PickUpItem". Per call, once the lookups are warm.
/// </summary>
public sealed class MessageBenchmark : IBenchmark
{
    public string Name => "engine.message";

    private sealed class Receiver : Component
    {
        public int Count;
        public void Die() => Count++;
        public void PickUpItem(int n) => Count += n;
        public void PickUpItem(SceneObject by) => Count++;
    }

    private sealed class Other : Component;

    public void Run(Report report)
    {
        var rt = Runtime.CreateForTests();
        SceneObject player = null!, item = null!;
        rt.Scenes.Register(0, r =>
        {
            player = r.Create("Player");
            var shelf = r.Create("Shelf");
            shelf.Add<Receiver>();
            var rack = r.Create("Rack", shelf);
            rack.Add<Other>();
            item = r.Create("Rifle", rack);
            item.Add<Receiver>();
            item.Add<Other>();
            item.Add<Receiver>();
        });
        rt.Scenes.LoadNow(0);
        rt.Frame(1.0 / 60);

        const int calls = 200_000;
        var send = Time(calls, () => item.Send("Die"));
        var upInt = Time(calls, () => item.SendUp("PickUpItem", 1));
        var upObject = Time(calls, () => item.SendUp("PickUpItem", player));
        report.Figure("engine.message.send", send, "ns");
        report.Figure("engine.message.sendup.int", upInt, "ns");
        report.Figure("engine.message.sendup.object", upObject, "ns");

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            item.Send("Die");
            item.SendUp("PickUpItem", 1);
            item.SendUp("PickUpItem", player);
        }
        report.Figure("alloc.engine.message", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (3.0 * calls), "bytes");
    }

    private static double Time(int calls, Action call)
    {
        for (var i = 0; i < 1000; i++) call();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) call();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1e6 / calls;
    }
}
