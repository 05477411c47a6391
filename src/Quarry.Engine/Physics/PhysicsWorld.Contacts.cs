using System.Numerics;
using Jitter2.Dynamics;
using Quarry.Engine.Physics.Jitter;

namespace Quarry.Engine.Physics;

// Reading the solver's contacts back out: reports, and the materials each contact uses.
public sealed partial class PhysicsWorld
{
    /// <summary>Collects this step's touching pairs from every awake body's contacts.</summary>
    private void GatherContacts()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Rigid!;
            if (!rb.IsActive) continue;
            foreach (var arbiter in rb.Contacts)
            {
                // Each pair once: from its first body when that body is one this loop visits.
                if (arbiter.Body1 != rb && arbiter.Body1.Tag is PhysicsBody && arbiter.Body1.IsActive) continue;
                ReadArbiter(arbiter);
            }
        }
        _contacts.EndUnseen(_stepIndex);
    }

    private void ReadArbiter(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        var valid = cd.UsageMask & ContactData.MaskContactAll;
        if (valid == 0) return;
        var ca = ColliderOf(cd.Key.Key1);
        var cb = ColliderOf(cd.Key.Key2);
        if (ca is null || cb is null || ca.IsTrigger || cb.IsTrigger) return;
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
