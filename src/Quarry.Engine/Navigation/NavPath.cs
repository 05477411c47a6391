using System.Numerics;

namespace Quarry.Engine.Navigation;

/// <summary>
/// A planned path: corner points on the ground from the start to the destination. Meant to be
/// kept and refilled by each new query, so planning does not allocate once warm.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> _corners = new(16);

    public NavPathStatus Status { get; internal set; }

    /// <summary>Number of corners, start and end included; 0 unless complete.</summary>
    public int Count => _corners.Count;

    public Vector3 this[int index] => _corners[index];

    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Where the path ends: the destination, or the reachable point it was snapped to.</summary>
    public Vector3 End => _corners.Count > 0 ? _corners[^1] : default;

    /// <summary>Length over the ground plane, metres.</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < _corners.Count; i++)
            {
                var d = _corners[i] - _corners[i - 1];
                sum += MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            }
            return sum;
        }
    }

    internal void Reset(NavPathStatus status)
    {
        _corners.Clear();
        Status = status;
    }

    internal void Add(Vector3 corner) => _corners.Add(corner);
}
