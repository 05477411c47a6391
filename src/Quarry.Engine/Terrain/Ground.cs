using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using RenderField = Quarry.Engine.Rendering.Heightfield;
using PhysicsField = Quarry.Engine.Physics.Heightfield;

namespace Quarry.Engine.Terrain;

/// <summary>
/// One ground, seen three ways from one array of heights: the drawn terrain, the collision
/// terrain and the navigation bake input. All three split each cell along the same diagonal, so
/// what the player sees, where a bullet strikes and where an animal walks agree.
/// </summary>
public sealed class Ground
{
    private Ground(SceneObject obj, RenderField drawn, PhysicsField solid, HeightfieldDesc walkable)
    {
        Object = obj;
        Drawn = drawn;
        Solid = solid;
        Walkable = walkable;
    }

    public SceneObject Object { get; }
    public RenderField Drawn { get; }
    public PhysicsField Solid { get; }
    public HeightfieldDesc Walkable { get; }

    public Vector3 Origin => Drawn.Origin;
    public float Width => Drawn.Width;
    public float Depth => Drawn.Depth;

    /// <summary>World height of the ground under (x, z); edge heights off the field.</summary>
    public float HeightAt(float x, float z) => Drawn.HeightAt(x, z);

    public Vector3 NormalAt(float x, float z) => Drawn.NormalAt(x, z);

    /// <summary>
    /// Builds the ground object (drawn and solid) from heights sampled by <paramref name="height"/>
    /// at world (x, z), measured up from <paramref name="origin"/>.Y; sample (0, 0) sits at <paramref name="origin"/>.
    /// </summary>
    public static Ground Create(Runtime rt, string name, int samplesX, int samplesZ, float spacing, Vector3 origin,
        Func<float, float, float> height, Func<float, float, bool>? isWater = null, Action<Rendering.TerrainRenderer>? look = null)
    {
        var drawn = RenderField.FromFunction(samplesX, samplesZ, spacing, origin, height);
        var heights = drawn.Heights;
        var solid = new PhysicsField(samplesX, samplesZ, spacing);
        solid.Fill((x, z) => heights[z * samplesX + x]);
        // Water is marked where the level says so, not by a height: low ground far from any pond stays dry land.
        bool[]? water = null;
        if (isWater is not null)
        {
            water = new bool[heights.Length];
            for (var z = 0; z < samplesZ; z++)
                for (var x = 0; x < samplesX; x++)
                    water[z * samplesX + x] = isWater(origin.X + x * spacing, origin.Z + z * spacing);
        }
        var walkable = new HeightfieldDesc(samplesX, samplesZ, spacing, origin, heights) { WaterMask = water };

        var o = rt.Create(name);
        o.Tag = "Terrain";
        o.Transform.Position = origin;
        o.Add<Rendering.TerrainRenderer>(t => { t.Heightfield = drawn; look?.Invoke(t); });
        o.Add<TerrainCollider>(c => c.Heightfield = solid);
        return new Ground(o, drawn, solid, walkable);
    }

    /// <summary>Bakes the navigation surface for this ground and the given obstacle footprints.</summary>
    public NavBakeResult BakeNavigation(Runtime rt, IReadOnlyList<NavObstacle>? obstacles, NavBakeSettings? settings = null) =>
        rt.Navigation.Bake(Walkable, obstacles, settings, rt.Log);
}
