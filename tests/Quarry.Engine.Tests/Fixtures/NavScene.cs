using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Terrain;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>A headless scene with a baked surface and agents placed by the builder.</summary>
public sealed class NavScene
{
    public NavScene(Heightfield terrain, IReadOnlyList<NavObstacle>? obstacles = null, params (string Name, Vector3 At)[] agents)
    {
        World.Load(1, rt =>
        {
            var bake = rt.Navigation.Bake(terrain, obstacles);
            Assert.True(bake.Succeeded, bake.Error);
            foreach (var (name, at) in agents)
            {
                var o = rt.Create(name);
                o.Transform.Position = at;
                Agents.Add(o.Add<NavAgent>());
            }
        });
    }

    public TestWorld World { get; } = new();
    public List<NavAgent> Agents { get; } = new();
    public NavAgent Agent => Agents[0];

    /// <summary>Steps frames until <paramref name="done"/> holds or the time runs out; returns the seconds it took.</summary>
    public float StepUntil(Func<bool> done, float maxSeconds = 30f, Action? eachFrame = null)
    {
        var frames = 0;
        while (!done() && frames < maxSeconds * 60)
        {
            World.Step();
            frames++;
            eachFrame?.Invoke();
        }
        Assert.True(done(), $"not done after {maxSeconds} s");
        return frames / 60f;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
