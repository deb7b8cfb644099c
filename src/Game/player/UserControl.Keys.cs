namespace Dashway.Game.Player;

public sealed partial class UserControl
{
    /// <summary>The keys held at the last physics step, and the camera's flattened forward and right when they went down.</summary>
    private StickKeys m_KeysHeld;
    private Vector3 m_KeysForward, m_KeysRight;

    /// <summary>How long held keys that mean another way than the camera's have pushed the runner into something.</summary>
    private float m_KeysPressedIn;

    /// <summary>
    /// Held keys pushing the runner into a rail this long (seconds) take the camera's heading: that is a corner the
    /// camera has swung round, and the way on is the new one.
    /// </summary>
    private const float KeysGiveWay = 0.4f;

    /// <summary>Slower than this along the way the keys ask for, the runner is pushed into something.</summary>
    private const float KeysBlockedSpeed = 0.5f;

    /// <summary>
    /// The move the direction keys ask for. Held keys mean the way they meant on screen when they went down: when the
    /// camera swings round while Up is held, Up keeps running the same way across the course until it is let go. A
    /// new press reads the keys by the camera's heading now, those still held with it (Up held and Right pressed
    /// after a swing is up and right as the screen shows them, not two ways that cancel out), and so does standing
    /// pressed into something (see <see cref="KeysGiveWay"/>).
    /// </summary>
    private Vector3 KeysMove(StickKeys keys, Vector3 forward, Vector3 right)
    {
        if ((keys & ~m_KeysHeld) != 0) (m_KeysForward, m_KeysRight) = (forward, right);
        m_KeysHeld = keys;

        var move = Sum(keys, m_KeysForward, m_KeysRight);
        var pushedIn = PushedIn(move);
        if (Vector3.DistanceSquared(m_KeysForward, forward) + Vector3.DistanceSquared(m_KeysRight, right) < 1e-6f || !pushedIn)
        {
            m_KeysPressedIn = 0f;
            return move;
        }
        m_KeysPressedIn += TimeState.FixedStep;
        if (m_KeysPressedIn < KeysGiveWay) return move;
        m_KeysPressedIn = 0f;
        (m_KeysForward, m_KeysRight) = (forward, right);
        return Sum(keys, forward, right);
    }

    /// <summary>Where the runner stood at the last physics step, to tell how far it really got.</summary>
    private Vector3 m_KeysLastAt = new(float.NaN);

    /// <summary>The runner got less far than <see cref="KeysBlockedSpeed"/> along <paramref name="move"/> in the last step.</summary>
    private bool PushedIn(Vector3 move)
    {
        var at = Transform.Position;
        var last = m_KeysLastAt;
        m_KeysLastAt = at;
        var length = move.Length();
        if (float.IsNaN(last.X)) return false;
        // Left and Right together ask for nothing: nowhere to get.
        if (length < 1e-4f) return true;
        var went = at - last;
        went.Y = 0f;
        return Vector3.Dot(went, move / length) < KeysBlockedSpeed * TimeState.FixedStep;
    }

    /// <summary>No key is held: the next press takes the camera's heading, and the next push starts its count afresh.</summary>
    private void ReleaseKeys()
    {
        m_KeysHeld = StickKeys.None;
        m_KeysPressedIn = 0f;
        m_KeysLastAt = new Vector3(float.NaN);
    }

    private static Vector3 Sum(StickKeys keys, Vector3 forward, Vector3 right)
    {
        var move = Vector3.Zero;
        if ((keys & StickKeys.Right) != 0) move += right;
        if ((keys & StickKeys.Left) != 0) move -= right;
        if ((keys & StickKeys.Up) != 0) move += forward;
        if ((keys & StickKeys.Down) != 0) move -= forward;
        // Two keys at once ask no more than one, as the stick's diagonal does.
        var length = move.Length();
        return length > 1f ? move / length : move;
    }
}
