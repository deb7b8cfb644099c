using System.Globalization;

namespace Dashway.Game.Course;

/// <summary>
/// Watches its object's tilt: every frame it takes the x component of the local rotation quaternion (a number from
/// -1 to 1, not an angle) and writes it to the log. It changes nothing.
/// </summary>
public sealed class RotationDelimitation : Behaviour
{
    [NotAuthored] public float delimitationRot;

    private float shown = float.NaN;
    private string text = "";

    protected override void OnFrame()
    {
        delimitationRot = Transform.LocalRotation.X;
        // A still object logs the same line without making a new text each frame.
        if (!delimitationRot.Equals(shown))
        {
            shown = delimitationRot;
            text = delimitationRot.ToString(CultureInfo.InvariantCulture);
        }
        Log.Info(text, this);
    }
}
