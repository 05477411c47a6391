/*
 * Walks a ray over an origin-anchored grid, using only X and Z. The constructor finds the first
 * cell and the ray parameter of the next grid line on each axis. Next then reports the current
 * cell with its span ta to tb and steps across the nearer line, until the ray or the grid ends.
 */
using System.Numerics;

namespace Quarry.Engine.Physics;

/// <summary>Steps a ray's ground track through a grid of square cells, in order of distance.</summary>
internal struct GridWalk
{
    private int _x, _z;
    private readonly int _stepX, _stepZ, _countX, _countZ;
    private float _tMaxX, _tMaxZ, _t;
    private readonly float _tDeltaX, _tDeltaZ, _tEnd;
    private bool _done;

    public GridWalk(Vector3 o, Vector3 d, float size, float tStart, float tEnd, int countX, int countZ)
    {
        _countX = countX;
        _countZ = countZ;
        _t = tStart;
        _tEnd = tEnd;
        var px = o.X + d.X * tStart;
        var pz = o.Z + d.Z * tStart;
        _x = Math.Clamp((int)MathF.Floor(px / size), 0, countX - 1);
        _z = Math.Clamp((int)MathF.Floor(pz / size), 0, countZ - 1);
        _stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        _stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        // Ray parameter between lines: size 2 and d.X 0.5 give 4. An axis without movement gets
        // infinity, so it is never stepped.
        _tDeltaX = _stepX != 0 ? size / MathF.Abs(d.X) : float.PositiveInfinity;
        _tDeltaZ = _stepZ != 0 ? size / MathF.Abs(d.Z) : float.PositiveInfinity;
        _tMaxX = _stepX > 0 ? ((_x + 1) * size - o.X) / d.X : _stepX < 0 ? (_x * size - o.X) / d.X : float.PositiveInfinity;
        _tMaxZ = _stepZ > 0 ? ((_z + 1) * size - o.Z) / d.Z : _stepZ < 0 ? (_z * size - o.Z) / d.Z : float.PositiveInfinity;
        _done = tStart > tEnd;
    }

    public bool Next(out int x, out int z, out float ta, out float tb)
    {
        x = _x;
        z = _z;
        ta = _t;
        if (_done) { tb = ta; return false; }
        var next = MathF.Min(MathF.Min(_tMaxX, _tMaxZ), _tEnd);
        tb = next;
        if (next >= _tEnd) { _done = true; return true; }
        if (_tMaxX < _tMaxZ) { _x += _stepX; _t = _tMaxX; _tMaxX += _tDeltaX; }
        else { _z += _stepZ; _t = _tMaxZ; _tMaxZ += _tDeltaZ; }
        // The cell already in the out values still counts; only the next call returns false.
        if ((uint)_x >= (uint)_countX || (uint)_z >= (uint)_countZ) _done = true;
        return true;
    }
}
