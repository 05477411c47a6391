/*
 * Turns a float colour into raylib's byte channels: clamped to 0–1, scaled, then rounded, so 0.5
 * gives 128.
 */
using System.Numerics;
using Raylib_cs;

namespace Quarry.Engine.UI.Drawing;

internal static class RaylibColor
{
    public static Color From(Vector4 c)
    {
        var v = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return new Color((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }
}
