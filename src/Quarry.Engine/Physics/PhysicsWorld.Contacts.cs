using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

// Reading the solver's contacts back out: reports, and the materials each contact uses.
public sealed partial class PhysicsWorld
{
    private int _substepsDone;

    private enum ContactPass { MidStep, LastSubstep, AfterStep }

    /// <summary>Ends the pairs no substep of this step saw touching, after a last look at what the step left.</summary>
    private void GatherContacts()
    {
        ReadAllArbiters(ContactPass.AfterStep);
        _contacts.EndUnseen(_stepIndex);
    }

    // The solver drops, after every substep, contact points that have slid further than it keeps (a
    // couple of centimetres): a body sliding over the ground at walking pace has none left once the step
    // is over, although it rested on them throughout. So contacts are read after each substep, before
    // that pruning, and a pair touching in any part of the step touches. The last substep's read is the
    // one that carries the push, as for a step that is not split.
    private void OnSubstepDone(TimeStep dt)
    {
        _substepsDone++;
        CatchRunaways();
        ReadAllArbiters(_substepsDone < _jw.SubstepCount ? ContactPass.MidStep : ContactPass.LastSubstep);
    }

    private void ReadAllArbiters(ContactPass pass)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Rigid!;
            if (!rb.IsActive) continue;
            foreach (var arbiter in rb.Contacts)
            {
                // Each pair once: from its first body when that body is one this loop visits.
                if (arbiter.Body1 != rb && arbiter.Body1.Tag is PhysicsBody && arbiter.Body1.IsActive) continue;
                ReadArbiter(arbiter, pass);
            }
        }
    }

    private void ReadArbiter(Arbiter arbiter, ContactPass pass)
    {
        ref var cd = ref arbiter.Handle.Data;
        var valid = cd.UsageMask & ContactData.MaskContactAll;
        if (valid == 0) return;
        var ca = ColliderOf(cd.Key.Key1);
        var cb = ColliderOf(cd.Key.Key2);
        if (ca is null || cb is null || ca.IsTrigger || cb.IsTrigger) return;
        // What the substeps already reported is not read twice.
        if (pass == ContactPass.AfterStep && _contacts.SeenIn(ca, cb, _stepIndex)) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var p1Base = b1.Position.ToNumerics();
        var p2Base = b2.Position.ToNumerics();

        var touching = false;
        for (var k = 0; k < 4; k++)
        {
            if ((valid & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            var n = c.Normal.ToNumerics();
            var p1 = p1Base + c.RelativePosition1.ToNumerics();
            var p2 = p2Base + c.RelativePosition2.ToNumerics();
            if (Vector3.Dot(p2 - p1, n) <= TouchSlop) { touching = true; break; }
        }
        if (!touching) return;

        var record = _contacts.Touch(ca, cb, _stepIndex, out var fresh);
        var forA = record.A == ca ? record.ForA : record.ForB;
        var forB = record.A == ca ? record.ForB : record.ForA;
        if (fresh)
        {
            forA.Clear();
            forB.Clear();
            var v1 = b1.Velocity.ToNumerics();
            var v2 = b2.Velocity.ToNumerics();
            forA.RelativeVelocity = v2 - v1;
            forB.RelativeVelocity = v1 - v2;
        }
        else if (pass == ContactPass.LastSubstep)
        {
            // Where the pair touches at the end of the step, not where it touched part way through.
            forA.ClearPoints();
            forB.ClearPoints();
        }
        for (var k = 0; k < 4; k++)
        {
            if ((valid & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            // The solver's normal points from the first body to the second.
            var n = c.Normal.ToNumerics();
            var p1 = p1Base + c.RelativePosition1.ToNumerics();
            var p2 = p2Base + c.RelativePosition2.ToNumerics();
            var separation = Vector3.Dot(p2 - p1, n);
            var point = (p1 + p2) * 0.5f;
            forA.Add(point, -n, separation);
            forB.Add(point, n, separation);
            if (pass == ContactPass.MidStep) continue;
            forA.Impulse += c.Impulse;
            forB.Impulse += c.Impulse;
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int index)
    {
        switch (index)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private void OnBeginCollide(Arbiter arbiter) => ApplyMaterial(arbiter);

    internal void ApplyMaterial(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var ca = ColliderOf(cd.Key.Key1);
        var cb = ColliderOf(cd.Key.Key2);
        if (ca is null || cb is null) return;
        var ma = ca.EffectiveMaterial;
        var mb = cb.EffectiveMaterial;
        cd.Friction = PhysicsMaterial.Combine(ma.Friction, ma.FrictionCombine, mb.Friction, mb.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
    }

    private void RefreshMaterials(PhysicsBody b)
    {
        b.MaterialsDirty = false;
        foreach (var c in b.Colliders) c.MaterialVersionSeen = c.EffectiveMaterial.Version;
        foreach (var arbiter in b.Rigid!.Contacts) ApplyMaterial(arbiter);
    }
}
