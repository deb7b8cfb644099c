namespace Dashway.Game;

/// <summary>Steers the player's runner along a waypoint path through the real input path (declaration only for now).</summary>
public sealed class Autopilot : Behaviour
{
    public WaypointPath? path;
}
