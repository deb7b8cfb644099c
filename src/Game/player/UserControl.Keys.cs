namespace Dashway.Game;

public sealed partial class UserControl
{
    /// <summary>The keys held at the last physics step, and the way across the ground each was pressed to mean.</summary>
    private StickKeys m_KeysHeld;
    private Vector3 m_KeyRight, m_KeyLeft, m_KeyUp, m_KeyDown;

    /// <summary>
    /// The move the direction keys ask for. A key means the way it meant on screen when it went down, for as long as it
    /// is held: when the camera swings round while Up is held, Up keeps running the same way across the course, and
    /// only a new press takes the camera's new heading.
    /// </summary>
    private Vector3 KeysMove(StickKeys keys, Vector3 forward, Vector3 right)
    {
        var pressed = keys & ~m_KeysHeld;
        if ((pressed & StickKeys.Right) != 0) m_KeyRight = right;
        if ((pressed & StickKeys.Left) != 0) m_KeyLeft = -right;
        if ((pressed & StickKeys.Up) != 0) m_KeyUp = forward;
        if ((pressed & StickKeys.Down) != 0) m_KeyDown = -forward;
        m_KeysHeld = keys;

        var move = Vector3.Zero;
        if ((keys & StickKeys.Right) != 0) move += m_KeyRight;
        if ((keys & StickKeys.Left) != 0) move += m_KeyLeft;
        if ((keys & StickKeys.Up) != 0) move += m_KeyUp;
        if ((keys & StickKeys.Down) != 0) move += m_KeyDown;
        // Two keys at once ask no more than one, as the stick's diagonal does.
        var length = move.Length();
        return length > 1f ? move / length : move;
    }
}
