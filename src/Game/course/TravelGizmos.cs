namespace Dashway.Game.Course;

/// <summary>
/// Shows the loop a <see cref="Move"/> follows: green lines through this object's children in child order, closed
/// from the last back to the first, drawn while the debug view is on.
/// </summary>
public sealed class TravelGizmos : Behaviour
{
    private static readonly Color Line = Color.Green;

    protected override void OnAfterFrame()
    {
        var lines = DebugLines.Of(Runtime);
        if (!lines.Visible) return;
        var n = Transform.ChildCount;
        for (var i = 1; i <= n; i++)
            lines.Add(Transform.GetChild(i - 1).Position, Transform.GetChild(i % n).Position, Line);
    }
}
