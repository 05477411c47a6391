using Quarry.Engine;

namespace Quarry.Wildlife;

/// <summary>A patrol route: the object's children are its points, in child order.</summary>
public sealed class WaypointGroup : Component
{
    public bool drawWaypoints = true;
    public List<Transform> wayPoints = new();
    public Transform? myTransform;

    protected override void OnFirstFrame()
    {
        myTransform = Transform;
        Collect();
    }

    /// <summary>Reads the route's points from the children again.</summary>
    public void Collect()
    {
        wayPoints.Clear();
        foreach (var child in Owner.Children) wayPoints.Add(child.Transform);
    }
}
