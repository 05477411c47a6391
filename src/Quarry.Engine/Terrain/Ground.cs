using System.ComponentModel;
using System.Numerics;
using Quarry.Engine.Navigation;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Terrain;

/// <summary>
/// The ground of a level as one thing: one <see cref="Terrain.Heightfield"/> (heights, water, paint)
/// that the drawn terrain, the collision terrain and the navigation bake all read. Editing it through
/// the field (then <see cref="Heightfield.MarkChanged"/> after direct writes) is seen by the renderer
/// and the collider at their next use; navigation keeps the copy it baked, so bake again
/// (<see cref="NavigationIsStale"/> tells when).
/// </summary>
public sealed class Ground
{
    private int _bakedVersion = -1;

    private Ground(SceneObject obj, Heightfield field, TerrainRenderer renderer, TerrainCollider collider)
    {
        Object = obj;
        Heightfield = field;
        Renderer = renderer;
        Collider = collider;
    }

    /// <summary>The terrain object (tag "Terrain"), carrying <see cref="Renderer"/> and <see cref="Collider"/>.</summary>
    public SceneObject Object { get; }

    /// <summary>The one field of heights, water and paint behind everything below.</summary>
    public Heightfield Heightfield { get; }

    public TerrainRenderer Renderer { get; }
    public TerrainCollider Collider { get; }

    /// <summary>Paint layers of the ground; null for bare ground.</summary>
    public TerrainPaint? Paint
    {
        get => Heightfield.Paint;
        set => Heightfield.Paint = value;
    }

    /// <summary>The field as drawn, as solid and as walked: all three are <see cref="Heightfield"/>.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public Heightfield Drawn => Heightfield;

    [EditorBrowsable(EditorBrowsableState.Never)]
    public Heightfield Solid => Heightfield;

    [EditorBrowsable(EditorBrowsableState.Never)]
    public Heightfield Walkable => Heightfield;

    /// <summary>World position of sample (0, 0).</summary>
    public Vector3 Origin => Heightfield.Origin + Shift;

    public float Width => Heightfield.SizeX;
    public float Depth => Heightfield.SizeZ;

    /// <summary>True when the heights changed after the last <see cref="BakeNavigation"/> (or it never ran).</summary>
    public bool NavigationIsStale => _bakedVersion != Heightfield.Version;

    // Ground keeps its object at the world origin; should something move it, drawing and collision move
    // with it, and so do these answers.
    private Vector3 Shift => Object.Transform.Position;

    /// <summary>World height of the ground under (x, z); edge heights off the field.</summary>
    public float HeightAt(float x, float z)
    {
        var s = Shift;
        return s.Y + Heightfield.HeightAt(x - s.X, z - s.Z);
    }

    /// <summary>Upward normal of the ground's face under (x, z): the face rays and bodies meet.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var s = Shift;
        return Heightfield.NormalAt(x - s.X, z - s.Z);
    }

    /// <summary>True when the ground under (x, z) is water (marked when built, or below the water level).</summary>
    public bool IsWaterAt(float x, float z)
    {
        var s = Shift;
        return Heightfield.IsWaterAt(x - s.X, z - s.Z);
    }

    /// <summary>
    /// What the ground is painted with under (x, z): each layer's weight (bilinear between paint cells,
    /// edge cells beyond the edge) and the dominant layer. Allocates nothing.
    /// </summary>
    public TerrainSurface SurfaceAt(float x, float z)
    {
        var s = Shift;
        return Heightfield.SurfaceAt(x - s.X, z - s.Z);
    }

    public TerrainSurface SurfaceAt(Vector3 point) => SurfaceAt(point.X, point.Z);

    /// <summary>
    /// Builds the ground object (drawn and solid) from heights sampled by <paramref name="height"/>
    /// at world (x, z), measured up from <paramref name="origin"/>.Y; sample (0, 0) sits at <paramref name="origin"/>.
    /// </summary>
    /// <param name="isWater">Where the ground is water (sampled at each height sample); low ground elsewhere stays dry.</param>
    /// <param name="look">Sets the renderer's look (block size, palette, material) before it first draws.</param>
    /// <param name="paint">Fills each paint cell's layer weights at its world centre; null leaves the ground unpainted.</param>
    /// <param name="paintLayers">Number of paint layers, when painted.</param>
    /// <param name="paintCellsX">Paint cells across X; 0 gives one per height cell. The map may be coarser or finer than the heights.</param>
    /// <param name="paintCellsZ">Paint cells along Z; 0 gives one per height cell.</param>
    public static Ground Create(Runtime rt, string name, int samplesX, int samplesZ, float spacing, Vector3 origin,
        Func<float, float, float> height, Func<float, float, bool>? isWater = null, Action<TerrainRenderer>? look = null,
        PaintFunction? paint = null, int paintLayers = 4, int paintCellsX = 0, int paintCellsZ = 0)
    {
        var field = Heightfield.FromFunction(samplesX, samplesZ, spacing, origin, height);
        if (isWater is not null)
        {
            var water = new bool[field.Heights.Length];
            for (var z = 0; z < samplesZ; z++)
            for (var x = 0; x < samplesX; x++)
                water[z * samplesX + x] = isWater(origin.X + x * spacing, origin.Z + z * spacing);
            field.WaterMask = water;
        }
        if (paint is not null)
            field.PaintFrom(paintCellsX > 0 ? paintCellsX : samplesX - 1, paintCellsZ > 0 ? paintCellsZ : samplesZ - 1, paintLayers, paint);

        var o = rt.Create(name);
        o.Tag = "Terrain";
        var renderer = o.Add<TerrainRenderer>(t => { t.Heightfield = field; look?.Invoke(t); });
        var collider = o.Add<TerrainCollider>(c => c.Heightfield = field);
        return new Ground(o, field, renderer, collider);
    }

    /// <summary>Bakes the navigation surface for this ground, as it is now, and the given obstacle footprints.</summary>
    public NavBakeResult BakeNavigation(Runtime rt, IReadOnlyList<NavObstacle>? obstacles, NavBakeSettings? settings = null)
    {
        var s = Shift;
        var field = s == Vector3.Zero ? Heightfield : Heightfield.Copy(Heightfield.Origin + s);
        var result = rt.Navigation.Bake(field, obstacles, settings, rt.Log);
        if (result.Succeeded) _bakedVersion = Heightfield.Version;
        return result;
    }
}
