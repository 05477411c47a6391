namespace Quarry.Engine.Physics;

/// <summary>
/// Surface values of a collider: friction, bounciness and how they mix with the other side's.
/// One material may be shared by many colliders; a change shows up on their next physics step.
/// </summary>
public sealed class PhysicsMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;
    private CombineRule _frictionCombine = CombineRule.Average;
    private CombineRule _bounceCombine = CombineRule.Average;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness = 0f)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>The material colliders use when they have none.</summary>
    internal static readonly PhysicsMaterial Default = new();

    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.6f; Version++; }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Version++; }
    }

    public CombineRule FrictionCombine
    {
        get => _frictionCombine;
        set { _frictionCombine = value; Version++; }
    }

    public CombineRule BounceCombine
    {
        get => _bounceCombine;
        set { _bounceCombine = value; Version++; }
    }

    /// <summary>Changes with every edit, so colliders can tell their contacts need the new values.</summary>
    internal int Version { get; private set; }

    public static float Combine(float a, CombineRule ra, float b, CombineRule rb)
    {
        var rule = (CombineRule)Math.Max((int)ra, (int)rb);
        return rule switch
        {
            CombineRule.Minimum => MathF.Min(a, b),
            CombineRule.Multiply => a * b,
            CombineRule.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
