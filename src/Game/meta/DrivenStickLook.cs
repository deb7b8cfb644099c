namespace Dashway.Game.Meta;

/// <summary>
/// Keeps the stick out of sight while code drives it (an autopilot): with no thumb on it, it would stand in the middle
/// of the screen, over the runner. A drag on the screen shows it again under the finger.
/// </summary>
public sealed class DrivenStickLook : Behaviour
{
    public Joystick? joystick;

    private bool hid;

    protected override void OnAfterFrame()
    {
        var stick = joystick ??= GetComponent<Joystick>();
        if (stick is null) return;
        var driven = stick.IsDriven && !stick.IsDragging;
        if (driven && !stick.Hidden)
        {
            stick.Hidden = true;
            hid = true;
        }
        else if (!driven && hid)
        {
            // Only our own hiding is undone; the game hides it too once the player is over the line.
            hid = false;
            stick.Hidden = false;
        }
    }
}
