using System.Numerics;
using RL = Raylib_cs;

namespace Quarry.Engine.Rendering.Gpu;

internal enum RecordedKind { Pass, Single, Instanced }

/// <summary>
/// One draw as the renderer submitted it, in the drawing library's terms (meshes, matrices, uniforms), so a
/// plain loop can replay the same frame without any of our scene handling.
/// </summary>
internal struct RecordedDraw
{
    public RecordedKind Kind;
    public RL.Mesh Mesh;
    public RL.Texture2D Texture;
    public RL.Color Color;
    public Matrix4x4 Transform;
    public Matrix4x4[]? Instances;
    /// <summary>A skinned draw's bone matrices, as sent.</summary>
    public Matrix4x4[]? Palette;
    public bool Sky;
    public BlendMode Blend;
    public bool DoubleSided;
    public bool Cutout;
    public bool Highlight;
    public Vector4 Surface;
    public Vector4 Surface2;
    public float Ripple;
    public int Lights;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public bool ClearDepth;
}
