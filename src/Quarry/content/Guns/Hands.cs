using System.Numerics;
using Quarry.Engine;

namespace Quarry.Content.Guns;

/// <summary>
/// The shooter's hands and forearms, built round whatever they hold. In a hand's own frame the held bar
/// runs along +Y through the origin; the back of a right hand faces +X (a left hand is its mirror), the
/// fingers wrap round the front (−Z) and the thumb closes over the far side. The forearm leaves the
/// wrist along <c>forearm</c> (parent frame) in a jacket sleeve that reaches past the shoulder, out of view.
/// </summary>
public static class Hands
{
    /// <summary>
    /// A hand on a bar through <paramref name="at"/> (parent frame) along <paramref name="barAxis"/> (the index
    /// finger's end); <paramref name="knuckles"/> is the side the knuckles face, <paramref name="forearm"/> where the arm goes,
    /// both in the parent's frame.
    /// </summary>
    public static SceneObject Hand(GunModelKit kit, GunPalette p, string name, SceneObject parent, Vector3 at, Vector3 barAxis,
        Vector3 knuckles, bool right, Vector3 forearm, float barRadius = 0.016f, float fingerSpread = 1f)
    {
        var hand = kit.Bone(name, parent, at);
        var y = Vector3.Normalize(barAxis);
        var x = Vector3.Normalize(knuckles - Vector3.Dot(knuckles, y) * y);
        if (!right) x = -x;
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        hand.Transform.LocalRotation = rotation;
        forearm = Vector3.Transform(forearm, Quaternion.Inverse(rotation));
        var s = right ? 1f : -1f;
        var r = barRadius;
        // Back of the hand and palm: a rounded block behind and beside the bar.
        kit.Ball(hand, p.Skin, new Vector3(s * (r + 0.006f), -0.004f, r + 0.012f), new Vector3(0.024f, 0.045f, 0.03f), 6, 10);
        // Four fingers curled round the front of the bar, knuckle to tip, the little finger lowest.
        for (var f = 0; f < 4; f++)
        {
            var fy = (0.027f - f * 0.0185f) * fingerSpread;
            var fr = 0.0085f - f * 0.0006f;
            var knuckle = new Vector3(s * (r + 0.012f), fy, -0.004f);
            var middle = new Vector3(s * (r * 0.55f), fy - 0.002f, -(r + 0.011f));
            var tip = new Vector3(-s * (r * 0.6f), fy - 0.004f, -(r + 0.007f));
            var end = new Vector3(-s * (r + 0.004f), fy - 0.006f, -0.003f);
            kit.Tube(hand, p.Skin, knuckle, middle, fr + 0.001f, fr, 6);
            kit.Tube(hand, p.Skin, middle, tip, fr, fr * 0.95f, 6);
            kit.Tube(hand, p.Skin, tip, end, fr * 0.95f, fr * 0.8f, 6);
            kit.Ball(hand, p.Skin, knuckle, new Vector3(fr + 0.002f), 4, 6);
        }
        // The thumb: from the heel of the hand over the far side of the bar.
        var thumbBase = new Vector3(s * 0.004f, 0.03f, r + 0.016f);
        var thumbMid = new Vector3(-s * (r * 0.8f), 0.038f, r * 0.6f);
        var thumbTip = new Vector3(-s * (r + 0.006f), 0.034f, -r * 0.5f);
        kit.Tube(hand, p.Skin, thumbBase, thumbMid, 0.011f, 0.0095f, 6);
        kit.Tube(hand, p.Skin, thumbMid, thumbTip, 0.0095f, 0.008f, 6);
        // Wrist, cuff and sleeve on a forearm bone of their own, its +Z along the arm: the arm is joined
        // to the shoulder, not to the hand, so when the hand turns the arm keeps reaching back to where
        // the shoulder is (see ArmReach) instead of swinging across the view with the hand.
        var dir = Vector3.Normalize(forearm);
        var wrist = new Vector3(s * (r + 0.008f), -0.035f, r + 0.02f);
        var arm = kit.Bone(name + ArmReach.ForearmSuffix, hand, wrist);
        arm.Transform.LocalRotation = ArmReach.FromTo(Vector3.UnitZ, dir);
        kit.Tube(arm, p.Skin, new Vector3(0, 0, -0.01f), new Vector3(0, 0, 0.06f), 0.021f, 0.024f, 8);
        kit.Tube(arm, p.Cuff, new Vector3(0, 0, 0.055f), new Vector3(0, 0, 0.085f), 0.033f, 0.034f, 10);
        kit.Tube(arm, p.Sleeve, new Vector3(0, 0, 0.08f), new Vector3(0, 0, ArmReach.SleeveLength), 0.036f, 0.062f, 10);
        return hand;
    }
}
