namespace Dashway.Game.Rivals;

/// <summary>An ordered list of waypoints that runners follow.</summary>
public sealed class WaypointPath : Behaviour, IContentChecked
{
    public Transform[] waypoints = Array.Empty<Transform>();

    /// <summary>
    /// A bot on this path runs at this speed instead of its level's draw (0: it draws as usual). One fast bot shapes a
    /// level's win rate more finely than a whole step of the range.
    /// </summary>
    public float botSpeed;

    public int Count => waypoints.Length;

    (string Field, string Problem)? IContentChecked.CheckContent() =>
        botSpeed < 0f || float.IsNaN(botSpeed) ? ("botSpeed", $"{botSpeed} is not a speed: give a positive speed, or 0 for the level's range") : null;
}
