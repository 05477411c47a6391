using Jitter2.Collision.Shapes;

namespace Quarry.Engine.Physics.Jitter;

/// <summary>A triangle of a static mesh collider, pointing back at the collider.</summary>
internal sealed class MeshTriangle : TriangleShape
{
    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
    public int GridIndex = -1;
}
