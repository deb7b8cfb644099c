namespace Dashway.Game.Player;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

// Spelled as the content files name it.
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
        // Hats and body are found by tag; an authored list stays when the scene tags none.
        FindWardrobe();
    }

    protected override void OnFirstFrame()
    {
        // Objects placed after the runner were not there at creation: look once more.
        if (playerHats.Length == 0 || playerBody is null) FindWardrobe();
        Dress();

        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        if (m_Capsule is not null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        if (m_Rigidbody is not null) m_Rigidbody.FreezeRotation = true;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        if (m_Animator is null || m_Rigidbody is null || m_Capsule is null)
            Log.Error("The runner needs an animator, a rigid body and a capsule collider on its own object; it will not move.", this);
    }

    protected override void OnFrame()
    {
        if (!m_IsGrounded || m_Rigidbody is null) return;
        if (m_Rigidbody.Velocity.LengthSquared() <= 6f) return;
        var source = GetComponent<AudioSource>();
        if (source is null || source.IsPlaying) return;
        source.pitch = Runtime.Random.Range(1.15f, 1.3f);
        source.volume = Runtime.Random.Range(0.1f, 0.2f);
        source.Play();
    }

    protected override void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        // The animation carries the runner on the ground; in the air physics alone moves it.
        var dt = Time.FrameTime;
        if (!m_IsGrounded || !(dt > 0f) || m_Rigidbody is null) return;
        var v = deltaPosition * m_MoveSpeedMultiplier / dt;
        // Blocked square on, the run turns half aside, and the wall it meets slides it round (side contacts have no grip).
        if (m_SidestepTime > 0f)
        {
            v.Y = 0f;
            v += m_Sidestep * v.Length();
        }
        v.Y = m_Rigidbody.Velocity.Y;
        m_Rigidbody.Velocity = v;
    }

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (m_Rigidbody is null || m_Animator is null || m_Capsule is null) return;
        if (move.Length() > 1f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);
        CheckGroundStatus();
        StepUp();
        CheckStall();
        move = Mathx.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        ApplyExtraTurnRotation();
        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();
        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();
        UpdateAnimator(move);
    }

    private void CheckGroundStatus()
    {
        if (ProbeGround(out var hit))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            m_Animator!.applyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            m_Animator!.applyRootMotion = false;
        }
    }

    /// <summary>Directions round the feet probed when the ray under the runner's centre finds nothing.</summary>
    private static readonly Vector3[] FootRing = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };

    private const float RingRise = 0.3f;

    /// <summary>
    /// The ray straight down from just above the runner's centre; when it finds nothing, the same ray at four points
    /// round the feet. A runner whose centre is over a seam between two decks stands on their edges: with the centre
    /// ray alone it would count as in the air, without root motion, and stand wedged there for good.
    /// </summary>
    private bool ProbeGround(out RaycastHit hit)
    {
        var world = PhysicsWorld.Of(Runtime);
        var from = Transform.Position + Vector3.UnitY * 0.1f;
        if (world.Raycast(from, -Vector3.UnitY, m_GroundCheckDistance, out hit, PhysicsWorld.AllLayers, QueryTriggers.Default, m_Rigidbody))
            return true;
        var reach = (m_Capsule?.Radius ?? 0f) * 0.9f;
        if (reach <= 0f) return false;
        // Wedged, the feet sit below the decks' tops: these rays start higher and reach exactly as far down.
        from += Vector3.UnitY * RingRise;
        for (var i = 0; i < FootRing.Length; i++)
            if (world.Raycast(from + FootRing[i] * reach, -Vector3.UnitY, m_GroundCheckDistance + RingRise, out hit,
                    PhysicsWorld.AllLayers, QueryTriggers.Default, m_Rigidbody))
                return true;
        return false;
    }

    /// <summary>Highest edge the runner walks up without a jump: kerbs, deck seams, low plinths.</summary>
    public const float MaxStepHeight = 0.3f;

    /// <summary>How far beyond its side the runner looks for an edge: a little more than one step of running.</summary>
    private const float StepReach = 0.2f;

    /// <summary>
    /// The capsule's round bottom rides over small lips but stops dead at an edge nearly as high as its radius: a
    /// runner heading on into one is lifted onto its top, as feet would climb it.
    /// </summary>
    private void StepUp()
    {
        if (!m_IsGrounded || m_ForwardAmount <= 0.1f || m_Crouching) return;
        var feet = Transform.Position;
        if (!PhysicsWorld.Of(Runtime).FindStep(feet, Transform.Forward, m_Capsule!.Radius, MaxStepHeight, StepReach, out var rise,
                PhysicsWorld.AllLayers, m_Rigidbody)) return;
        m_Rigidbody!.Position = feet + Vector3.UnitY * (rise + 0.01f);
    }

    /// <summary>Slower than this across the ground while running on counts as held up.</summary>
    private const float StallSpeed = 1f;

    /// <summary>The same for a runner facing a face within about 10 degrees of square on: it creeps along at 1 m/s.</summary>
    private const float SquareOnStallSpeed = 1.5f;

    private const float SquareOn = 0.985f;

    /// <summary>Held up this long against something fixed, the runner starts to go round it.</summary>
    private const float StallDelay = 0.2f;

    /// <summary>How far beside the obstacle's edge a go-round takes the runner before it runs on straight.</summary>
    private const float SidestepClearance = 0.3f;

    /// <summary>How long one go-round lasts before the runner looks again.</summary>
    private const float SidestepSeconds = 0.5f;

    private float m_StallTime;
    private float m_SidestepTime;
    private Vector3 m_StallFrom;

    /// <summary>Across the face the runner is going round, level and of unit length.</summary>
    private Vector3 m_Sidestep;

    /// <summary>
    /// Walls and posts met square on give a frictionless contact nothing to slide along, and the runner would stand
    /// against them for as long as the stick is held. Held up against fixed scenery, it goes round the obstacle on
    /// the side its middle leaves open (the roomier side when it is dead ahead).
    /// </summary>
    private void CheckStall()
    {
        var dt = Time.FrameTime;
        var world = PhysicsWorld.Of(Runtime);
        var radius = m_Capsule!.Radius;
        var at = Transform.Position;
        var waist = at + Vector3.UnitY * (MaxStepHeight + radius + 0.05f);
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        if (m_SidestepTime > 0f)
        {
            m_SidestepTime -= dt;
            // Round it once the way ahead is clear by a margin: the runner goes on straight, not off across the course,
            // and a stick still aimed a little into the obstacle does not steer it straight back onto its corner.
            // The second look runs a little to the obstacle's side of the runner, from behind it so it never starts
            // inside the obstacle.
            var trailing = waist - forward * 0.5f - m_Sidestep * SidestepClearance;
            if (!FixedAhead(world, waist, forward, radius, out _) && !FixedAhead(world, trailing, forward, radius, 0.5f, out _))
                m_SidestepTime = 0f;
        }
        // The closed start gate holds the runners on purpose.
        var penned = OpenDoor.openDoor is { open: false, IsDestroyed: false };
        if (penned || !m_IsGrounded || m_ForwardAmount < 0.5f || m_SidestepTime > 0f || !(dt > 0f))
        {
            m_StallTime = 0f;
            return;
        }
        // Progress is judged over a while, not a step: a runner pressed into a wall judders in and out of it.
        if (m_StallTime == 0f) m_StallFrom = at;
        m_StallTime += dt;
        if (m_StallTime < StallDelay) return;
        m_StallTime = 0f;
        var moved = at - m_StallFrom;
        moved.Y = 0f;
        var creep = moved.Length() / StallDelay;
        if (creep > SquareOnStallSpeed) return;

        if (!FixedAhead(world, waist, forward, radius, out var hit)) return;
        // Pressed nearly square into a face it creeps along it and gets nowhere; at a slant it slides on.
        if (creep > StallSpeed && Vector3.Dot(forward, -hit.Normal) < SquareOn) return;

        var across = Vector3.Cross(Vector3.UnitY, hit.Normal);
        across.Y = 0f;
        if (across.LengthSquared() < 1e-6f) return;
        across = Vector3.Normalize(across);
        var (min, max) = hit.Collider.Bounds;
        var off = Vector3.Dot(0.5f * (min + max) - Transform.Position, across);
        if (MathF.Abs(off) < 0.05f) off = Room(world, waist, -across) - Room(world, waist, across);
        var side = off > 0f ? -across : across;
        // Never round it over an edge when the other way has ground.
        if (!GroundBeside(world, waist, side) && GroundBeside(world, waist, -side)) side = -side;
        m_Sidestep = side;
        m_SidestepTime = SidestepSeconds;
    }

    /// <summary>Something fixed and upright straight ahead of the runner, close enough to hold it up.</summary>
    private bool FixedAhead(PhysicsWorld world, Vector3 waist, Vector3 forward, float radius, out RaycastHit hit) =>
        FixedAhead(world, waist, forward, radius, 0f, out hit);

    private bool FixedAhead(PhysicsWorld world, Vector3 from, Vector3 forward, float radius, float extraReach, out RaycastHit hit) =>
        world.SphereCast(from, radius * 0.9f, forward, radius + 0.3f + extraReach, out hit, PhysicsWorld.AllLayers, QueryTriggers.Ignore, m_Rigidbody)
        && hit.Collider.AttachedRigidbody is null && MathF.Abs(hit.Normal.Y) < PhysicsWorld.SideContactSlope;

    /// <summary>Free way from <paramref name="from"/> along <paramref name="direction"/>, up to a few strides.</summary>
    private float Room(PhysicsWorld world, Vector3 from, Vector3 direction)
    {
        const float look = 3f;
        return world.Raycast(from, direction, look, out var hit, PhysicsWorld.AllLayers, QueryTriggers.Ignore, m_Rigidbody) ? hit.Distance : look;
    }

    /// <summary>Whether there is floor a stride to <paramref name="side"/> to run on.</summary>
    private bool GroundBeside(PhysicsWorld world, Vector3 waist, Vector3 side) =>
        world.Raycast(waist + side * 1.2f, -Vector3.UnitY, 1.5f, out _, PhysicsWorld.AllLayers, QueryTriggers.Ignore, m_Rigidbody);

    private void ApplyExtraTurnRotation()
    {
        var turnSpeed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        Transform.Rotate(Vector3.UnitY, m_TurnAmount * turnSpeed * Time.FrameTime, Space.Self);
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (!jump || crouch || !m_Animator!.GetCurrentState(0).IsName("Grounded")) return;
        var v = m_Rigidbody!.Velocity;
        m_Rigidbody.Velocity = new Vector3(v.X, m_JumpPower, v.Z);
        m_IsGrounded = false;
        m_Animator.applyRootMotion = false;
        m_GroundCheckDistance = 0.1f;
    }

    private void HandleAirborneMovement()
    {
        // Gravity in the air is a multiple of the world's whatever the runner weighs, so it goes in as an acceleration.
        var gravity = PhysicsWorld.Of(Runtime).Gravity;
        m_Rigidbody!.AddForce(gravity * m_GravityMultiplier - gravity, ForceMode.Acceleration);
        // Only a rising runner keeps the short probe: one resting on a floor has no vertical speed at all, and with
        // the short probe it would never find the ground again.
        m_GroundCheckDistance = m_Rigidbody.Velocity.Y <= 0f ? m_OrigGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        var capsule = m_Capsule!;
        if (m_IsGrounded && crouch)
        {
            // A low ceiling can leave the flag set on a standing capsule; crouching still has to shrink it then.
            if (m_Crouching && capsule.Height < m_CapsuleHeight) return;
            capsule.Height *= k_Half;
            capsule.Center *= k_Half;
            m_Crouching = true;
        }
        else
        {
            if (CeilingOverhead())
            {
                m_Crouching = true;
                return;
            }
            capsule.Height = m_CapsuleHeight;
            capsule.Center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && CeilingOverhead()) m_Crouching = true;
    }

    /// <summary>Whether something above the runner stops it standing up to full height.</summary>
    private bool CeilingOverhead()
    {
        var r = m_Capsule!.Radius * k_Half;
        var origin = m_Rigidbody!.Position + Vector3.UnitY * r;
        return PhysicsWorld.Of(Runtime).SphereCast(origin, r, Vector3.UnitY, m_CapsuleHeight - r, out _,
            PhysicsWorld.AllLayers, QueryTriggers.Ignore, m_Rigidbody);
    }

    private void UpdateAnimator(Vector3 move)
    {
        var animator = m_Animator!;
        var dt = Time.FrameTime;
        animator.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
        animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        animator.SetBool("Crouch", m_Crouching);
        animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded) animator.SetFloat("Jump", m_Rigidbody!.Velocity.Y);

        var cycle = Mathx.Repeat(animator.GetCurrentState(0).NormalizedTime + m_RunCycleLegOffset, 1f);
        if (cycle >= 1f) cycle = 0f;
        var jumpLeg = (cycle < k_Half ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) animator.SetFloat("JumpLeg", jumpLeg);

        animator.speed = m_IsGrounded && move.Length() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    /// <summary>The hat on the runner's head now (null when none is).</summary>
    public SceneObject? WornHat
    {
        get
        {
            foreach (var hat in playerHats) if (hat is { IsDestroyed: false, ActiveSelf: true }) return hat;
            return null;
        }
    }

    /// <summary>The costume the runner's body wears now.</summary>
    public Material? WornCostume => (playerBody?.GetComponent<MeshRenderer>() ?? playerBody?.GetComponentInChildren<MeshRenderer>())?.sharedMaterial;

    /// <summary>Puts on the stored hat and costume (the shop may have changed them since the last race).</summary>
    public void Dress()
    {
        var prefs = Runtime.Prefs;
        foreach (var hat in playerHats) hat?.SetActive(false);
        if (prefs.HasKey("PlayerHat"))
        {
            var worn = prefs.GetString("PlayerHat");
            foreach (var hat in playerHats)
            {
                if (hat is null) continue;
                if (hat.Name == worn)
                {
                    hat.SetActive(true);
                    Log.Info("ŞApka");
                }
                else
                {
                    hat.SetActive(false);
                }
            }
        }
        var bodyRenderer = playerBody is null ? null : playerBody.GetComponent<MeshRenderer>() ?? playerBody.GetComponentInChildren<MeshRenderer>();
        if (bodyRenderer is null) return;
        if (prefs.HasKey("PlayerCostume"))
        {
            var costume = prefs.GetString("PlayerCostume");
            foreach (var m in playerCostumes)
                if (m is not null && m.Name == costume) bodyRenderer.sharedMaterial = m;
        }
        else if (DefaultCostume is not null)
        {
            bodyRenderer.sharedMaterial = DefaultCostume;
        }
    }

    /// <summary>
    /// Only this runner's own tagged hats and body: the shop's preview figure wears the same tags, and a runner must
    /// not dress it (or take its chest for its own).
    /// </summary>
    private void FindWardrobe()
    {
        var hats = Runtime.FindObjectsWithTag("InventoryHat");
        var own = 0;
        for (var i = 0; i < hats.Length; i++) if (IsMine(hats[i])) hats[own++] = hats[i];
        if (own > 0)
        {
            Array.Resize(ref hats, own);
            playerHats = hats;
        }
        wardrobeScratch.Clear();
        Runtime.FindObjectsWithTag("PlayerBody", wardrobeScratch);
        foreach (var body in wardrobeScratch)
        {
            if (!IsMine(body)) continue;
            playerBody = body;
            break;
        }
        wardrobeScratch.Clear();
    }

    private readonly List<SceneObject> wardrobeScratch = new();

    private bool IsMine(SceneObject o) => o.Transform.IsChildOf(Transform);
}
