using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarry.Engine.Rendering;

/// <summary>
/// An 8-bit-per-channel colour, the layout the GPU takes for vertex colours and texels.
/// Our API speaks <see cref="Vector4"/> colours (0..1); this type exists so meshes and textures
/// can be handed to the GPU without conversion.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    public static Color32 FromVector(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    public static Color32 FromVector(Vector3 c, float alpha = 1f) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(alpha));

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
