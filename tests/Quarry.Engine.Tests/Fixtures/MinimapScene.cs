using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Fixtures;

/// <summary>
/// A flat green ground with a red marker box (on the map's layer) and a blue box (on a layer the map leaves
/// out), a main camera looking up at nothing but the background, and a top-down orthographic camera
/// drawing into a render target that a round-masked UI image in the middle of a 320×180 canvas shows.
/// The map camera is made after the main one at the same depth, so only the target-first rule puts its
/// picture into the frame's UI.
/// </summary>
internal sealed class MinimapScene
{
    public const int MapLayer = 0;
    public const int HiddenLayer = 3;
    public const float MapHalfSize = 10f;
    public static readonly Vector3 Green = new(0f, 0.6f, 0f);
    public static readonly Vector3 Red = new(1f, 0f, 0f);
    public static readonly Vector3 Blue = new(0f, 0f, 1f);
    public static readonly Vector3 Background = new(0.1f, 0.1f, 0.12f);

    /// <summary>Top of the red marker: right of centre and toward -Z (up on the map).</summary>
    public static readonly Vector3 Marker = new(5f, 1f, -5f);
    public static readonly Vector3 Hidden = new(-5f, 1f, 5f);

    public MinimapScene(int mapPixels = 128, float imageSize = 120f)
    {
        World = new TestWorld();
        var rt = Runtime;
        rt.Rendering.Settings.BackgroundColor = Background;
        rt.Rendering.AddOverlay(rt.Ui);

        var eye = rt.Create("Main Camera");
        eye.Transform.Position = new Vector3(0, 2, 0);
        eye.Transform.Rotation = Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        Main = eye.Add<Camera>(c => c.IsMain = true);

        var ground = rt.Create("Ground");
        ground.Layer = MapLayer;
        ground.Add<MeshRenderer>(r => { r.Mesh = MeshShapes.Plane(60f, 60f); r.Material = Unlit("ground", Green); });
        RenderProbe.AddBox(rt, "Marker", Marker - new Vector3(0, 1, 0), 2f, Unlit("marker", Red), MapLayer);
        RenderProbe.AddBox(rt, "Tree", Hidden - new Vector3(0, 1, 0), 2f, Unlit("tree", Blue), HiddenLayer);

        Target = rt.Rendering.CreateRenderTarget("Minimap", mapPixels, mapPixels);
        var above = rt.Create("Map Camera");
        above.Transform.Position = new Vector3(0, 50, 0);
        // Looking down with north (-Z) at the top of the picture.
        above.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        MapCamera = above.Add<Camera>(c =>
        {
            c.Target = Target;
            c.Orthographic = true;
            c.OrthographicSize = MapHalfSize;
            c.CullingMask = 1u << MapLayer;
            c.DrawSky = false;
            c.DrawFog = false;
            c.BackgroundColor = new Vector4(0, 0, 0, 1);
            c.FarClip = 100f;
        });

        var canvas = rt.Create("Canvas");
        canvas.Add<UiCanvas>(c => { c.ReferenceWidth = TestWindow.Width; c.ReferenceHeight = TestWindow.Height; });
        var map = rt.Create("Minimap", canvas);
        MapRect = map.Add<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(imageSize, imageSize));
        Mask = map.Add<UiCircleMask>();
        Image = map.Add<UiImage>(i => i.RenderTarget = Target);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public Camera Main { get; }
    public Camera MapCamera { get; }
    public RenderTarget Target { get; }
    public UiRect MapRect { get; }
    public UiCircleMask Mask { get; }
    public UiImage Image { get; }

    /// <summary>The window pixel where the map image shows a world point (laid out and turned as last drawn).</summary>
    public Vector3 OnScreen(Vector3 world)
    {
        var f = MapCamera.WorldToViewport(world);
        var p = MapRect.PointToScreen(new Vector2(f.X, f.Y));
        return new Vector3(p, 0);
    }

    public static Material Unlit(string name, Vector3 rgb) => new(name) { Color = new Vector4(rgb, 1f), Lit = false, Fogged = false };
}
