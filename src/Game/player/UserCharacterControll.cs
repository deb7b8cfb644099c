namespace Dashway.Game;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// The runner's physical body: turning, ground probe, root-motion running, extra gravity in the air, crouching, the
/// animator's parameters, the running sound and the costume and hat from the shop. Needs a capsule collider, an
/// animator, a rigid body and an audio source on the same object.
/// </summary>
public sealed class UserCharacterControll : Behaviour
{
    /// <summary>Extra turning rate at full forward, in degrees per second per radian of turn.</summary>
    [Authored] private float m_MovingTurnSpeed = 360f;

    /// <summary>Extra turning rate standing still or backing.</summary>
    [Authored] private float m_StationaryTurnSpeed = 180f;

    /// <summary>Upward speed a jump sets.</summary>
    [Authored] private float m_JumpPower = 12f;

    /// <summary>Gravity in the air as a multiple of the world's, 1..4.</summary>
    [Authored] private float m_GravityMultiplier = 2f;

    /// <summary>Phase added to the run cycle when picking the leading leg.</summary>
    [Authored] private float m_RunCycleLegOffset = 0.2f;
    [Authored] private float m_MoveSpeedMultiplier = 1f;

    /// <summary>Animator speed while moving on the ground.</summary>
    [Authored] private float m_AnimSpeedMultiplier = 1f;

    /// <summary>Length of the ground probe; changes while airborne.</summary>
    [Authored] private float m_GroundCheckDistance = 0.1f;

    public Rigidbody? m_Rigidbody;
    public Animator? m_Animator;
    public bool m_IsGrounded;

    /// <summary>The runner has qualified at the finish.</summary>
    public bool finish;

    /// <summary>The authored probe length.</summary>
    private float m_OrigGroundCheckDistance;
    private const float k_Half = 0.5f;

    /// <summary>Last step's turn, radians in -pi..pi.</summary>
    private float m_TurnAmount;
    private float m_ForwardAmount;

    /// <summary>Surface normal under the runner, straight up when the probe missed.</summary>
    private Vector3 m_GroundNormal;

    /// <summary>Standing capsule shape.</summary>
    private float m_CapsuleHeight;
    private Vector3 m_CapsuleCenter;
    private CapsuleCollider? m_Capsule;
    private bool m_Crouching;

    /// <summary>Wearable hats, chosen by object name.</summary>
    public SceneObject[] playerHats = Array.Empty<SceneObject>();

    /// <summary>Costume materials, chosen by material name.</summary>
    public Material[] playerCostumes = Array.Empty<Material>();

    /// <summary>The body whose renderer wears the costume.</summary>
    public SceneObject? playerBody;

    /// <summary>Worn when no costume was ever chosen.</summary>
    public Material? DefaultCostume;

    protected override void OnCreate()
    {
    }

    protected override void OnFirstFrame()
    {
    }

    protected override void OnFrame()
    {
    }

    protected override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation)
    {
    }

    public void Move(Vector3 move, bool crouch, bool jump)
    {
    }
}
