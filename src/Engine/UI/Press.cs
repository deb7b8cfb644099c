namespace Dashway.Engine.UI;

/// <summary>
/// A click in the making on a control that is clicked by the pointer: the pointer came down on it and is held.
/// Letting go inside the control completes the click; letting go outside, a cancel, or the control being switched
/// off forgets it.
/// </summary>
internal struct Press
{
    public bool Held { get; private set; }

    /// <summary>The pointer came down on the control; one that takes no press now passes <c>false</c>.</summary>
    public void Down(bool accepted = true) => Held = accepted;

    /// <summary>The pointer let go; true when that completes a click.</summary>
    public bool Up(bool inside)
    {
        var clicked = Held && inside;
        Held = false;
        return clicked;
    }

    public void Cancel() => Held = false;
}
