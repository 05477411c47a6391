using System.Globalization;
using System.Text;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarry.Engine.Physics;

// What the solver holds beyond what the scene shows: each body's solver state and every contact in the
// order the solver visits them, which decides the last bits of a step's results.
public sealed partial class PhysicsWorld
{
    internal void DumpSolver(StringBuilder sb)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append("physics.step ").Append(_stepIndex.ToString(inv)).Append('\n');
        foreach (var b in _bodies)
        {
            if (b.Rigid is not { } rb) continue;
            ref var d = ref rb.Data;
            sb.Append("physics.body #").Append(b.Owner.Id.ToString(inv)).Append(' ').Append(b.Owner.Name)
                .Append(" serial ").Append(b.Serial.ToString(inv))
                .Append(" active ").Append(d.IsActive ? '1' : '0')
                .Append(" pos ").Append(Bits(d.Position))
                .Append(" vel ").Append(Bits(d.Velocity))
                .Append(" ang ").Append(Bits(d.AngularVelocity))
                .Append(" dv ").Append(Bits(d.DeltaVelocity))
                .Append(" dw ").Append(Bits(d.DeltaAngularVelocity))
                .Append(" force ").Append(Bits(rb.Force))
                .Append(" torque ").Append(Bits(rb.Torque))
                .Append(" contacts ").Append(rb.Contacts.Count.ToString(inv))
                .Append(" constraints ").Append(rb.Constraints.Count.ToString(inv))
                .Append(" island ").Append(rb.Island.Bodies.Count.ToString(inv))
                .Append('\n');
        }
        // By pair rather than by where the library keeps them: the solver puts them in a repeatable order
        // of its own, and the storage order also moves with bodies falling asleep and waking.
        var active = _jw.RawData.ActiveContacts;
        sb.Append("physics.contacts.active ").Append(active.Length.ToString(inv)).Append('\n');
        var order = new int[active.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var keys = new (ulong, ulong)[active.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = (active[i].Key.Key1, active[i].Key.Key2);
        Array.Sort(keys, order);
        foreach (var i in order)
        {
            ref var c = ref active[i];
            sb.Append("physics.contact ")
                .Append(NameOf(c.Key.Key1)).Append(" / ").Append(NameOf(c.Key.Key2))
                .Append(" keys ").Append(c.Key.Key1.ToString(inv)).Append(',').Append(c.Key.Key2.ToString(inv))
                .Append(" mask ").Append(c.UsageMask.ToString("x", inv))
                .Append(' ').Append(Point(c.Contact0, c.UsageMask, 0)).Append(' ').Append(Point(c.Contact1, c.UsageMask, 1))
                .Append(' ').Append(Point(c.Contact2, c.UsageMask, 2)).Append(' ').Append(Point(c.Contact3, c.UsageMask, 3))
                .Append('\n');
        }
        var joints = _jw.RawData.ActiveConstraints;
        sb.Append("physics.constraints.active ").Append(joints.Length.ToString(inv)).Append('\n');
        var small = _jw.RawData.ActiveSmallConstraints;
        sb.Append("physics.smallconstraints.active ").Append(small.Length.ToString(inv)).Append('\n');
    }

    private string NameOf(ulong shapeId)
    {
        var c = ColliderOf(shapeId);
        return c is null ? "?" : "#" + c.Owner.Id.ToString(CultureInfo.InvariantCulture) + " " + c.Owner.Name;
    }

    // A slot not in use keeps whatever an earlier contact left in that memory; it takes no part in a step.
    private static string Point(in ContactData.Contact p, uint mask, int slot) => (mask & (1u << slot)) == 0 ? "[-]" :
        string.Create(CultureInfo.InvariantCulture, $"[{BitConverter.SingleToInt32Bits(p.Impulse):x8} {BitConverter.SingleToInt32Bits(p.TangentImpulse1):x8} {BitConverter.SingleToInt32Bits(p.TangentImpulse2):x8} {Bits(p.RelativePosition1)}]");

    private static string Bits(JVector v) =>
        string.Create(CultureInfo.InvariantCulture, $"{BitConverter.SingleToInt32Bits(v.X):x8},{BitConverter.SingleToInt32Bits(v.Y):x8},{BitConverter.SingleToInt32Bits(v.Z):x8}");
}
