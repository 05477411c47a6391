using System.Numerics;
using System.Runtime.InteropServices;
using Quarry.Engine.Rendering.Gpu;
using RL = Raylib_cs;

namespace Quarry.Engine.Rendering;

/// <summary>
/// Draws a runtime's frame in the window host: first the cameras that draw into render targets, then
/// those that draw into the window, each in depth order (the first into a picture clears it and paints
/// the sky, later ones with <see cref="Camera.ClearDepth"/> draw over it, like the weapon view), then
/// the overlays (UI), which can show the render targets. Per pass: cull, choose detail, opaque near to far, instanced batches, then
/// see-through draws far to near. Needs an OpenGL 3.3 context; GPU copies are made on first use.
/// </summary>
public sealed unsafe class WorldRenderer : IFrameRenderer, IDisposable
{
    private readonly RenderQueue _queue = new();
    private readonly List<Camera> _cameras = new();
    private readonly FrameLighting _lighting = new();
    private readonly GpuResources _gpu = new();
    private readonly HashSet<IOverlayDrawer> _failedOverlays = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _instanceScratch = new Matrix4x4[256];
    private LitShader? _lit;
    private LitShader? _instanced;
    private LitShader? _litCutout;
    private LitShader? _instancedCutout;
    private LitShader? _sky;
    private LitShader? _highlight;
    private LitShader? _skinned;
    private Mesh? _skyDome;
    private readonly HashSet<Camera> _warnedTargets = new(ReferenceEqualityComparer.Instance);
    private bool _warnedNoCamera;
    // Frames are counted over every renderer, so a target cleared by an earlier one is never mistaken as cleared this frame.
    private static long s_frames;
    private long _frame;
    private int _triangles, _draws, _instances, _culled, _passes;

    // Draw state as last set, to skip redundant switches.
    private BlendMode _blend;
    private bool _depthWrite = true;
    private bool _cullBack = true;

    /// <summary>What the last frame drew.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Triangles submitted in the last frame, over all camera passes.</summary>
    public int TrianglesDrawn => LastFrame.Triangles;

    /// <summary>Whether repeated opaque draws go out as one instanced draw; off only to compare against.</summary>
    internal bool GroupRepeats { get; set; } = true;

    /// <summary>When set, every draw of the next frames is also recorded here (benchmarks replay it).</summary>
    internal List<RecordedDraw>? Recording { get; set; }

    internal GpuResources Gpu => _gpu;
    internal LitShader? SurfaceShader => _lit;
    internal LitShader? InstancedShader => _instanced;
    internal LitShader? CutoutShader => _litCutout;
    internal LitShader? InstancedCutoutShader => _instancedCutout;
    internal LitShader? SkyShader => _sky;
    internal LitShader? HighlightShader => _highlight;
    internal LitShader? SkinnedShader => _skinned;
    internal FrameLighting Lighting => _lighting;

    public void Render(Runtime runtime, int width, int height)
    {
        var world = runtime.Rendering;
        EnsureLoaded(runtime);
        _frame = ++s_frames;
        _triangles = _draws = _instances = _culled = _passes = 0;
        world.SortedCameras(_cameras);
        var settings = world.Settings;
        Camera? windowFirst = null;
        for (var i = 0; i < _cameras.Count && windowFirst is null; i++)
            if (_cameras[i].Target is null) windowFirst = _cameras[i];

        if (_cameras.Count > 0)
        {
            // Local lights are picked around the player's view, not around a map camera high above.
            _lighting.Gather(world, (windowFirst ?? _cameras[0]).Transform.Position, (float)runtime.Time.Now);
            // Off-screen pictures first, so the UI drawn at the end of this frame shows this frame's.
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Target is { } target) DrawIntoTarget(runtime, world, _cameras[i], target);
        }

        var full = windowFirst is null || IsFull(windowFirst.Viewport, width, height);
        if (settings.Sky is not null && windowFirst is { DrawSky: true } && full)
        {
            // The sky will cover every pixel nothing else does, so only depth needs clearing.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.ColorMask(false, false, false, false);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            RL.Raylib.ClearBackground(SurfaceClear(windowFirst, width, height, settings));
        }

        if (_cameras.Count == 0)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                runtime.Log.Warning("render: no live camera; the world is not drawn");
            }
        }
        else if (windowFirst is not null)
        {
            for (var i = 0; i < _cameras.Count; i++)
                if (_cameras[i].Target is null) DrawPass(runtime, world, _cameras[i], ReferenceEquals(_cameras[i], windowFirst), width, height);
        }

        RL.Rlgl.DrawRenderBatchActive();
        var overlays = world.Overlays;
        for (var i = 0; i < overlays.Count; i++)
        {
            var o = overlays[i];
            try
            {
                o.Draw(runtime, width, height);
            }
            catch (Exception e)
            {
                if (_failedOverlays.Add(o)) runtime.Log.Error($"render: overlay {o.GetType().Name} failed and is skipped this frame: {e.GetType().Name}: {e.Message}");
            }
        }
        LastFrame = new RenderStats(_triangles, _draws, _instances, _culled, _passes);
        world.LastFrame = LastFrame;
        _gpu.EndFrame();
    }

    private static bool IsFull(in ViewportRect viewport, int width, int height) => viewport.Pixels(width, height) == (0, 0, width, height);

    // The whole picture takes the first camera's own colour only when that camera covers all of it;
    // otherwise the scene's background, and the camera clears its own part in its pass.
    private static RL.Color SurfaceClear(Camera? first, int width, int height, RenderSettings settings) =>
        ToColor(first?.BackgroundColor is { } own && IsFull(first.Viewport, width, height) ? own : new Vector4(settings.BackgroundColor, 1f));

    /// <summary>
    /// One camera into its render target. The first camera into a target each frame clears all of it (to its
    /// own background when it covers the target, else the scene's); later ones draw over it as later window
    /// cameras do.
    /// </summary>
    private void DrawIntoTarget(Runtime runtime, RenderWorld world, Camera camera, RenderTarget target)
    {
        var gpu = _gpu.Get(target);
        if (gpu is null)
        {
            if (_warnedTargets.Add(camera))
            {
                runtime.Log.Warning(target.IsReleased
                    ? $"render: camera '{camera.Owner.Name}' draws into render target '{target.Name}', which was released; the camera is skipped"
                    : $"render: render target '{target.Name}' ({target.Width}x{target.Height}) could not be made; camera '{camera.Owner.Name}' is skipped");
            }
            return;
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(gpu.Native);
        var first = target.ClearedFrame != _frame;
        if (first)
        {
            target.ClearedFrame = _frame;
            RL.Raylib.ClearBackground(SurfaceClear(camera, target.Width, target.Height, world.Settings));
        }
        DrawPass(runtime, world, camera, first, target.Width, target.Height);
        RL.Raylib.EndTextureMode();
    }

        public void Dispose()
    {
        _gpu.Dispose();
        _lit?.Unload();
        _instanced?.Unload();
        _litCutout?.Unload();
        _instancedCutout?.Unload();
        _sky?.Unload();
        _highlight?.Unload();
        _skinned?.Unload();
        _lit = _instanced = _litCutout = _instancedCutout = _sky = _highlight = _skinned = null;
    }

    private void EnsureLoaded(Runtime runtime)
    {
        if (_lit is not null) return;
        _lit = LitShader.Load(instanced: false, cutout: false, runtime.Log);
        _instanced = LitShader.Load(instanced: true, cutout: false, runtime.Log);
        _litCutout = LitShader.Load(instanced: false, cutout: true, runtime.Log);
        _instancedCutout = LitShader.Load(instanced: true, cutout: true, runtime.Log);
        _sky = LitShader.LoadSky(runtime.Log);
        _highlight = LitShader.LoadHighlight(runtime.Log);
        _skinned = LitShader.LoadSkinned(runtime.Log);
        _skyDome = SkyDome.Create();
    }

    /// <param name="first">The first camera into this picture this frame, which the caller has already cleared.</param>
    private void DrawPass(Runtime runtime, RenderWorld world, Camera camera, bool first, int surfaceWidth, int surfaceHeight)
    {
        var (vx, vy, vw, vh) = camera.Viewport.Pixels(surfaceWidth, surfaceHeight);
        if (vw <= 0 || vh <= 0) return;
        var full = vx == 0 && vy == 0 && vw == surfaceWidth && vh == surfaceHeight;
        var view = camera.CreateView(surfaceWidth, surfaceHeight, world.Settings);
        _queue.Clear();
        world.Collect(view, _queue, runtime.Log);
        _queue.Sort();
        var opaque = CollectionsMarshal.AsSpan(_queue.Opaque);
        for (var i = 0; i < opaque.Length; i++) opaque[i].Lights = _lighting.LightsReaching(opaque[i].Bounds);
        // Repeats of one mesh (every animal of a species is the same few bone meshes) go in one draw each:
        // the software rasteriser pays for every draw, far more than for the triangles of a small one.
        if (GroupRepeats && _instanced!.IsCustom) _queue.GroupRepeats();
        _culled += _queue.Culled;
        _passes++;

        Upload(_queue.Opaque);
        Upload(_queue.Transparent);

        RL.Rlgl.DrawRenderBatchActive();
        // GL counts viewport rows from the bottom.
        var glY = surfaceHeight - vy - vh;
        if (!full) RL.Rlgl.Viewport(vx, glY, vw, vh);
        var ownClear = camera.BackgroundColor.HasValue && (!first || !full);
        if (ownClear || (!first && camera.ClearDepth))
        {
            if (!full)
            {
                RL.Rlgl.EnableScissorTest();
                RL.Rlgl.Scissor(vx, glY, vw, vh);
            }
            if (ownClear)
            {
                var c = Color32.FromVector(camera.BackgroundColor!.Value);
                RL.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                RL.Rlgl.ClearScreenBuffers();
            }
            else
            {
                // Clearing with colour writes masked off clears depth alone.
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
            }
            if (!full) RL.Rlgl.DisableScissorTest();
        }
        // A camera that starts a picture paints the sky behind it; one drawing over another's does not.
        var sky = (first || ownClear) && camera.DrawSky && world.Settings.Sky is not null;
        var fog = camera.DrawFog;
        Begin3D(view);
        _lit!.SetFrame(_lighting, view.Position, fog);
        _instanced!.SetFrame(_lighting, view.Position, fog);
        _litCutout!.SetFrame(_lighting, view.Position, fog);
        _instancedCutout!.SetFrame(_lighting, view.Position, fog);
        _highlight!.SetFrame(_lighting, view.Position, fog);
        _skinned!.SetFrame(_lighting, view.Position, fog);
        if (sky) _sky!.SetFrame(_lighting, view.Position, fog);
        Recording?.Add(new RecordedDraw { Kind = RecordedKind.Pass, View = view.View, Projection = view.Projection, ClearDepth = !first && camera.ClearDepth });

        var groups = _queue.Groups;
        foreach (var item in _queue.Opaque)
        {
            if (item.Group < 0)
            {
                DrawItem(item, item.Lights);
                continue;
            }
            // The whole group goes where its nearest member falls in the near-to-far order.
            var group = groups[item.Group];
            if (group.Drawn) continue;
            group.Drawn = true;
            DrawInstances(group.Mesh, group.Material, group.Transforms, group.Count, group.Lights);
        }
        foreach (var batch in _queue.Instanced)
            if (!batch.Material.IsTransparent) DrawBatch(batch);
        // After the opaque world, so the sky is shaded only where it shows; before see-through things,
        // which write no depth and would be painted over by it.
        if (sky) DrawSky(view);
        foreach (var batch in _queue.Instanced)
            if (batch.Material.IsTransparent) DrawBatch(batch);
        foreach (var item in _queue.Transparent) DrawItem(item, _lighting.LightsReaching(item.Bounds));

        SetState(BlendMode.Opaque, doubleSided: false);
        End3D();
        if (!full) RL.Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
    }

    // Rewriting a buffer that queued draws still read makes the software rasteriser finish all of them
    // first, so this frame's dynamic geometry goes up before anything of the pass is drawn.
    private void Upload(List<RenderQueue.Item> items)
    {
        foreach (var item in items)
        {
            if (item.Mesh.IsDynamic) _gpu.Get(item.Mesh);
        }
    }

    private void DrawSky(in CameraView view)
    {
        // Just inside the far plane: behind everything drawn, never clipped.
        var radius = view.Far * 0.97f;
        var world = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(view.Position);
        SetState(BlendMode.Opaque, doubleSided: true);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        ref var native = ref _gpu.Get(_skyDome!);
        var m = _sky!.Material;
        m.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        m.Maps[0].Texture = _gpu.WhiteTexture;
        RL.Raylib.DrawMesh(native, m, Matrix4x4.Transpose(world));
        Recording?.Add(new RecordedDraw { Kind = RecordedKind.Single, Mesh = native, Texture = m.Maps[0].Texture, Color = m.Maps[0].Color, Transform = Matrix4x4.Transpose(world), Sky = true });
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        _triangles += _skyDome!.TriangleCount;
        _draws++;
    }

    private void DrawItem(in RenderQueue.Item item, int lights)
    {
        var material = item.Material;
        // Without its shader a skinned mesh would fold every part onto the origin; the failed build was logged.
        if (item.Palette is not null && !_skinned!.IsCustom) return;
        SetState(material.Blend, material.DoubleSided);
        var shader = item.Palette is not null ? _skinned! : SurfaceShaderFor(material);
        shader.SetSurface(material);
        shader.SetLights(_lighting, lights);
        if (item.Palette is { } palette) shader.SetBones(palette, item.PaletteCount);
        ref var native = ref _gpu.Get(item.Mesh);
        var m = shader.Material;
        m.Maps[0].Color = ToColor(material.FinalColor);
        m.Maps[0].Texture = _gpu.Get(material.Texture);
        var draw = native;
        draw.TriangleCount = item.Mesh.TriangleCount;
        var transform = Matrix4x4.Transpose(item.World);
        RL.Raylib.DrawMesh(draw, m, transform);
        if (Recording is { } rec)
        {
            rec.Add(new RecordedDraw
            {
                Kind = RecordedKind.Single, Mesh = draw, Texture = m.Maps[0].Texture, Color = m.Maps[0].Color, Transform = transform,
                Blend = material.Blend, DoubleSided = material.DoubleSided, Cutout = material.AlphaCutoff > 0f, Highlight = shader == _highlight,
                Surface = LitShader.SurfaceOf(material),
                Surface2 = LitShader.Surface2Of(material), Ripple = material.Ripple, Lights = lights,
                Palette = item.Palette?[..item.PaletteCount],
            });
        }
        _triangles += draw.TriangleCount;
        _draws++;
    }

    // Shiny surfaces need the per-pixel highlight; cut-outs need the discard; the rest keep the early depth test.
    private LitShader SurfaceShaderFor(Material m) =>
        m.AlphaCutoff > 0f ? _litCutout! : m.Specular > 0f && _highlight!.IsCustom ? _highlight! : _lit!;

    private void DrawBatch(in RenderQueue.Batch batch)
    {
        var count = batch.Count;
        if (_instanceScratch.Length < count) _instanceScratch = new Matrix4x4[Math.Max(count, _instanceScratch.Length * 2)];
        for (var i = 0; i < count; i++) _instanceScratch[i] = Matrix4x4.Transpose(batch.Transforms[i]);
        DrawInstances(batch.Mesh, batch.Material, _instanceScratch, count, _lighting.LightsReaching(batch.Bounds));
    }

    /// <param name="transposed">The copies' poses, transposed the way the drawing library takes them.</param>
    private void DrawInstances(Mesh mesh, Material material, Matrix4x4[] transposed, int count, int lights)
    {
        SetState(material.Blend, material.DoubleSided);
        ref var native = ref _gpu.Get(mesh);
        var color = ToColor(material.FinalColor);
        var texture = _gpu.Get(material.Texture);
        var shader = material.AlphaCutoff > 0f ? _instancedCutout! : _instanced!;
        var draw = native;
        draw.TriangleCount = mesh.TriangleCount;
        if (shader.IsCustom)
        {
            shader.SetSurface(material);
            shader.SetLights(_lighting, lights);
            var m = shader.Material;
            m.Maps[0].Color = color;
            m.Maps[0].Texture = texture;
            fixed (Matrix4x4* p = transposed) RL.Raylib.DrawMeshInstanced(draw, m, p, count);
            if (Recording is { } rec)
            {
                rec.Add(new RecordedDraw
                {
                    Kind = RecordedKind.Instanced, Mesh = draw, Texture = texture, Color = color, Instances = transposed[..count],
                    Blend = material.Blend, DoubleSided = material.DoubleSided, Cutout = material.AlphaCutoff > 0f, Surface = LitShader.SurfaceOf(material),
                    Surface2 = LitShader.Surface2Of(material), Ripple = material.Ripple, Lights = lights,
                });
            }
            _draws++;
        }
        else
        {
            // Without the instanced shader each copy is drawn on its own.
            var m = (material.AlphaCutoff > 0f ? _litCutout! : _lit!).Material;
            m.Maps[0].Color = color;
            m.Maps[0].Texture = texture;
            for (var i = 0; i < count; i++) RL.Raylib.DrawMesh(draw, m, transposed[i]);
            _draws += count;
        }
        _triangles += mesh.TriangleCount * count;
        _instances += count;
    }

    private void SetState(BlendMode blend, bool doubleSided)
    {
        if (blend != _blend)
        {
            RL.Raylib.EndBlendMode();
            if (blend == BlendMode.Additive) RL.Raylib.BeginBlendMode(RL.BlendMode.Additive);
            _blend = blend;
        }
        var depthWrite = blend == BlendMode.Opaque;
        if (depthWrite != _depthWrite)
        {
            RL.Rlgl.DrawRenderBatchActive();
            if (depthWrite) RL.Rlgl.EnableDepthMask();
            else RL.Rlgl.DisableDepthMask();
            _depthWrite = depthWrite;
        }
        var cullBack = !doubleSided;
        if (cullBack != _cullBack)
        {
            RL.Rlgl.DrawRenderBatchActive();
            if (cullBack) RL.Rlgl.EnableBackfaceCulling();
            else RL.Rlgl.DisableBackfaceCulling();
            _cullBack = cullBack;
        }
    }

    private static void Begin3D(in CameraView view)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        // Our row-vector matrices already sit in memory the way OpenGL reads a column-major one.
        var p = view.Projection;
        RL.Rlgl.MultMatrixf((float*)&p);
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        var v = view.View;
        RL.Rlgl.MultMatrixf((float*)&v);
        RL.Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
    }

    internal static RL.Color ToColor(Vector4 c)
    {
        var k = Color32.FromVector(c);
        return new RL.Color(k.R, k.G, k.B, k.A);
    }

    internal static RL.Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));
}
