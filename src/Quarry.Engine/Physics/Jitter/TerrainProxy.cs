using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>
/// The terrain's place in the broad phase: one box around the whole field, so every body near the
/// ground forms a pair with it. The pair is then handled cell by cell by <see cref="TerrainContacts"/>
/// rather than by the generic narrow phase, which could not take a heightfield.
/// </summary>
internal sealed class TerrainProxy : IDynamicTreeProxy
{
    // Speculative contacts and bodies sinking slightly need room above and below the samples.
    private const float Margin = 10f;

    public TerrainProxy(TerrainCollider owner, ulong id)
    {
        Owner = owner;
        Id = id;
    }

    public TerrainCollider Owner { get; }

    /// <summary>The id this terrain's contacts are filed under.</summary>
    public ulong Id { get; }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    public void Refresh()
    {
        var field = Owner.Heightfield;
        if (field is null) return;
        var o = Owner.Origin;
        WorldBoundingBox = new JBoundingBox(
            new JVector(o.X, o.Y + field.MinHeight - Margin, o.Z),
            new JVector(o.X + field.SizeX, o.Y + field.MaxHeight + Margin, o.Z + field.SizeZ));
    }
}
