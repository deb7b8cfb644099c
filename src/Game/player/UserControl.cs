namespace Dashway.Game;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// The player's side of the runner: joystick to camera-relative moves, the follow camera, checkpoints, hazards, jump
/// pads and the finish. Needs a <see cref="UserCharacterControll"/> on the same object.
/// </summary>
public sealed class UserControl : Behaviour
{
    /// <summary>Place badge; the ranking shows, hides and sets it.</summary>
    public Image? raceTag;

    private UserCharacterControll? m_Character;

    /// <summary>The main camera's transform; absent when the scene has none.</summary>
    private Transform? m_Cam;

    /// <summary>The camera's forward flattened onto the ground plane.</summary>
    private Vector3 m_CamForward;
    private Vector3 m_Move;
    private bool m_Jump;

    /// <summary>The camera that follows the runner.</summary>
    public Camera? mainCamera;

    /// <summary>Follow camera offset from the runner, in world axes.</summary>
    public Vector3 camPos;

    /// <summary>Respawn pose: the last checkpoint left behind.</summary>
    private Vector3 posTrigger;
    private Quaternion rotTrigger;

    /// <summary>Pose at creation.</summary>
    private Vector3 posStart;
    private Quaternion rotStart;

    public Joystick? joystick;

    public static UserControl? userControl;
    public bool finish;
    public int goldCounter;

    /// <summary>Straight-line distance to the level's finish, refreshed every frame.</summary>
    public float distanceFinish;

    /// <summary>Distance to the finish at the start of the race.</summary>
    private float distanceConstant;

    protected override void OnCreate()
    {
        userControl = this;
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    protected override void OnPhysicsStep()
    {
    }

    protected override void OnFrame()
    {
    }

    protected override void OnTriggerExit(Collider other)
    {
    }

    protected override void OnCollisionBegin(Collision collision)
    {
    }

    public void RepeatCharacter()
    {
    }

    public void Reset()
    {
    }

    public IEnumerator<Wait> WaitAndFinish()
    {
        yield break;
    }
}
