/*
 * Shows tests what a camera would draw without opening a window. AddCamera and AddBox put objects
 * into a runtime, Collect has the runtime's rendering world fill a queue for one camera's view,
 * and DrawnNames turns that queue into mesh names to assert on. AddBox names the mesh after its
 * object, which is what lets a test find its box in those names.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>Headless look at what a camera pass would draw: the queue the renderer builds before any GPU work.</summary>
internal static class RenderProbe
{
    public static RenderQueue Collect(Camera camera, int width = 320, int height = 180)
    {
        var world = camera.Runtime.Rendering;
        var view = camera.CreateView(width, height, world.Settings);
        var queue = new RenderQueue();
        world.Collect(view, queue, camera.Runtime.Log);
        // Sorted here, so the order in the returned queue is the sorted one, not the order of
        // collection.
        queue.Sort();
        return queue;
    }

    /// <summary>
    /// Yields opaque names first, then transparent, then instanced, whatever their depth relative
    /// to each other. An instanced batch gives its mesh name once, however many instances it holds.
    /// The queue is read only as the result is enumerated.
    /// </summary>
    public static IEnumerable<string> DrawnNames(RenderQueue q)
    {
        foreach (var i in q.Opaque) yield return i.Mesh.Name;
        foreach (var i in q.Transparent) yield return i.Mesh.Name;
        foreach (var b in q.Instanced) yield return b.Mesh.Name;
    }

    /// <summary>A camera at <paramref name="position"/> looking along <paramref name="forward"/>.</summary>
    public static Camera AddCamera(Runtime rt, Vector3 position, Vector3 forward, float fov = 60f, float far = 500f, string name = "Camera")
    {
        var o = rt.Create(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        return o.Add<Camera>(c => { c.FieldOfView = fov; c.FarClip = far; c.IsMain = true; });
    }

    public static MeshRenderer AddBox(Runtime rt, string name, Vector3 position, float size = 1f, Material? material = null, int layer = 0)
    {
        var o = rt.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        var mesh = MeshShapes.Box(new Vector3(size));
        // The shape is wrapped in a new Mesh only to carry the object's name; without a given
        // material, a new one gets that name too.
        return o.Add<MeshRenderer>(r => { r.Mesh = new Mesh(name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices); r.Material = material ?? new Material(name); });
    }
}
