namespace Dashway.Game.Camera;

/// <summary>View settings authors keep beside a director; nothing reads them yet.</summary>
public sealed class ViewConfig : Behaviour
{
    public Transform? lookAtPoint;
    public Transform? driverView;
    public float viewDistance = 10f;
    public float viewHeight = 3.5f;
    public float viewDamping = 3f;
    public float viewMinDistance = 3.8f;
    public float viewMinHeight = 0f;
}

/// <summary>Kept for placing tools; it has nothing at run time.</summary>
public sealed class HelperEditor;
