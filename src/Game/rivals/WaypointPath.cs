namespace Dashway.Game;

/// <summary>An ordered list of waypoints that runners follow.</summary>
public sealed class WaypointPath : Behaviour
{
    public Transform[] waypoints = Array.Empty<Transform>();

    public int Count => waypoints.Length;
}
