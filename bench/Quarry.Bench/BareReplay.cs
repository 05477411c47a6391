/*
 * Captures a rendered frame as a flat list of passes and draws, then replays that list with direct
 * library calls. Capture must run first, with a callback that renders through the same renderer;
 * Frame then walks the list in order, where a Pass entry opens a camera and the draws after it use
 * that camera until the next one. Shaders and lighting are not in the list but read from the
 * renderer during replay, so it must still hold its loaded shaders. State sets blending, depth
 * writes and culling for each draw except the sky, which sets its own.
 */
using System.Numerics;
using Quarry.Engine.Rendering;
using Quarry.Engine.Rendering.Gpu;
using Raylib_cs;

namespace Quarry.Bench;

/// <summary>
/// A frame our renderer recorded, replayed straight through the drawing library with nothing of ours in
/// between: set the camera and the frame's uniforms once per pass, then per draw the material values and
/// the library's draw call. Timed beside our renderer, the difference is what our scene handling costs
/// (culling, detail choice, sorting, particle geometry).
/// </summary>
internal static unsafe class BareReplay
{
    /// <summary>Records the draws of one frame of <paramref name="frame"/> through <paramref name="renderer"/>.</summary>
    public static List<RecordedDraw> Capture(WorldRenderer renderer, Action frame)
    {
        var recorded = new List<RecordedDraw>();
        renderer.Recording = recorded;
        // Recording is switched off even if the callback throws; otherwise later frames would go
        // on filling this list.
        try
        {
            frame();
        }
        finally
        {
            renderer.Recording = null;
        }
        return recorded;
    }

    public static void Frame(WorldRenderer renderer, List<RecordedDraw> draws)
    {
        var lit = renderer.SurfaceShader!;
        var inst = renderer.InstancedShader!;
        var litCut = renderer.CutoutShader!;
        var instCut = renderer.InstancedCutoutShader!;
        var sky = renderer.SkyShader!;
        var shiny = renderer.HighlightShader!;
        var skinned = renderer.SkinnedShader!;
        Raylib.BeginDrawing();
        // The library's clear covers colour and depth together; masking colour writes keeps the
        // picture untouched by it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        var open = false;
        var first = true;
        foreach (var d in draws)
        {
            switch (d.Kind)
            {
                case RecordedKind.Pass:
                    // Closing the previous pass flushes its batch before any clear and keeps the
                    // projection push and pop in balance.
                    if (open) End3D();
                    // The first pass relies on the clear at the start of the frame, so its own
                    // request is skipped.
                    if (d.ClearDepth && !first)
                    {
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                    }
                    Begin3D(d.View, d.Projection);
                    // The inverse of the view holds the camera's position as its translation: an
                    // unrotated view that shifts by (0, -2, -5) gives an eye at (0, 2, 5).
                    Matrix4x4.Invert(d.View, out var eye);
                    Pass(lit, renderer, eye.Translation);
                    Pass(inst, renderer, eye.Translation);
                    Pass(litCut, renderer, eye.Translation);
                    Pass(instCut, renderer, eye.Translation);
                    Pass(sky, renderer, eye.Translation);
                    Pass(shiny, renderer, eye.Translation);
                    Pass(skinned, renderer, eye.Translation);
                    open = true;
                    first = false;
                    break;
                case RecordedKind.Single:
                {
                    // The first match wins: a draw with a palette takes the skinned shader even if
                    // it is also cutout, and cutout comes before highlight.
                    var shader = d.Sky ? sky : d.Palette is not null ? skinned : d.Cutout ? litCut : d.Highlight ? shiny : lit;
                    var m = shader.Material;
                    // Maps is a pointer, so these writes reach the shader's own material through
                    // the local copy and last until the next draw replaces them. Each draw
                    // therefore sets both colour and texture.
                    m.Maps[0].Color = d.Color;
                    m.Maps[0].Texture = d.Texture;
                    if (d.Sky)
                    {
                        Raylib.EndBlendMode();
                        Rlgl.DrawRenderBatchActive();
                        // With depth writes off, the sky cannot hide anything drawn after it.
                        // Culling stays off afterwards, but State sets it again for the next
                        // ordinary draw.
                        Rlgl.DisableDepthMask();
                        Rlgl.DisableBackfaceCulling();
                        Raylib.DrawMesh(d.Mesh, m, d.Transform);
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.EnableDepthMask();
                        break;
                    }
                    State(d);
                    shader.Invalidate();
                    shader.SetSurface(d.Surface, d.Surface2, d.Ripple);
                    shader.SetLights(renderer.Lighting, d.Lights);
                    if (d.Palette is { } palette) shader.SetBones(palette, palette.Length);
                    Raylib.DrawMesh(d.Mesh, m, d.Transform);
                    break;
                }
                case RecordedKind.Instanced:
                {
                    State(d);
                    var shader = d.Cutout ? instCut : inst;
                    shader.Invalidate();
                    shader.SetSurface(d.Surface, d.Surface2, d.Ripple);
                    shader.SetLights(renderer.Lighting, d.Lights);
                    var m = shader.Material;
                    m.Maps[0].Color = d.Color;
                    m.Maps[0].Texture = d.Texture;
                    // The array is pinned so that the garbage collector cannot move it while
                    // native code reads the matrices.
                    fixed (Matrix4x4* p = d.Instances) Raylib.DrawMeshInstanced(d.Mesh, m, p, d.Instances!.Length);
                    break;
                }
            }
        }
        if (open) End3D();
        Raylib.EndBlendMode();
        // An OpenGL clear obeys the depth mask, so it must be on again before the next frame's
        // clear.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndDrawing();
    }

    private static void Pass(LitShader shader, WorldRenderer renderer, Vector3 eye)
    {
        shader.SetFrame(renderer.Lighting, eye);
        shader.Invalidate();
    }

    /// <summary>
    /// Leaves no state to chance between draws. Ending the blend mode returns to the library's
    /// default alpha blending, which serves every mode but Additive. The batch is flushed before
    /// depth and culling change, so pending geometry keeps its old state. Draws that are not opaque
    /// write no depth and so do not block what comes behind them later.
    /// </summary>
    private static void State(in RecordedDraw d)
    {
        Raylib.EndBlendMode();
        if (d.Blend == Quarry.Engine.Rendering.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.DrawRenderBatchActive();
        if (d.Blend == Quarry.Engine.Rendering.BlendMode.Opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (d.DoubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Numerics stores the translation in the last four floats, where the library's
        // column-major array expects it, so the matrix goes over without a transpose.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // Flushed before the pop, so batched geometry is still drawn with this pass's matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }
}
