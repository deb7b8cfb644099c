using System.Globalization;
using Dashway.Engine.Input;

namespace Dashway.Game.Player;

using Camera = Dashway.Engine.Rendering.Camera;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// The player's side of the runner: joystick to camera-relative moves, checkpoints, hazards, jump pads and the finish;
/// it owns the <see cref="FollowCamera"/>. Needs a <see cref="UserCharacterControll"/> on the same object.
/// </summary>
public sealed partial class UserControl : Behaviour
{
    /// <summary>Place badge; the ranking shows, hides and sets it.</summary>
    public Image? raceTag;

    private UserCharacterControll? m_Character;

    /// <summary>The main camera's transform; absent when the scene has none.</summary>
    private Transform? m_Cam;

    private readonly FollowCamera m_Follow;

    public UserControl() => m_Follow = new FollowCamera(this);

    internal UserCharacterControll? Character => m_Character;

    /// <summary>The camera the moves are made relative to: the scene's main camera.</summary>
    internal Transform? ControlCamera => m_Cam;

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

    /// <summary>The finish transform <see cref="distanceConstant"/> was measured to.</summary>
    private Transform? m_MeasuredFinish;

    protected override void OnCreate()
    {
        userControl = this;
        posTrigger = posStart = Transform.Position;
        rotTrigger = rotStart = Transform.Rotation;
    }

    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
        m_Follow.Release();
    }

    protected override void OnFirstFrame()
    {
        CamRotateControl.camRotate.camctrl = false;
        if (CurrentFinish() is { } line)
        {
            distanceFinish = distanceConstant = Vector3.Distance(Transform.Position, line.Position);
            m_MeasuredFinish = line;
            ReadyForCourse();
        }
        // Firsts of the race made now rather than in the frame they come: the shake of the first hit and the text
        // the side camera's log line names the runner by.
        Runtime.Services.Get<IVibration>()?.Prepare();
        Log.Prepare(this);
        if (Camera.FindMain(Runtime) is { } main)
            m_Cam = main.Transform;
        else
            Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.", SceneObject);
        m_Character = GetComponent<UserCharacterControll>();
        var keys = Controls();
        joystick?.SteerWith(keys.SteerRight, keys.SteerLeft, keys.SteerUp, keys.SteerDown);
    }

    private GameControls? m_Controls;

    private GameControls Controls() => m_Controls ??= GameControls.Of(Runtime);

    protected override void OnPhysicsStep()
    {
        // The stick only counts in a race, and only once the gate is open: on the start screen, through the
        // countdown and on the end panels the runner stands in its place.
        var racing = GameController.data is not { isPlaying: false } && OpenDoor.openDoor is not { open: false };
        var h = joystick is null || !racing ? 0f : joystick.Horizontal;
        var v = joystick is null || !racing ? 0f : joystick.Vertical;
        var crouch = racing && Controls().Crouch.IsDown(InputState.Of(Runtime));

        Vector3 move;
        if (m_Cam is not null && !m_Cam.SceneObject.IsDestroyed)
        {
            var forward = m_Cam.Forward;
            forward.Y = 0f;
            var length = forward.Length();
            m_CamForward = length > 1e-5f ? forward / length : Vector3.Zero;
            var keys = joystick is null || !racing ? StickKeys.None : joystick.HeldKeys;
            move = keys != StickKeys.None ? KeysMove(keys, m_CamForward, m_Cam.Right) : v * m_CamForward + h * m_Cam.Right;
            if (keys == StickKeys.None) ReleaseKeys();
        }
        else
        {
            move = v * Vector3.UnitZ + h * Vector3.UnitX;
        }

        m_Move = move;
        m_Character?.Move(move, crouch, m_Jump);
        m_Jump = false;
        // After the move, which finds the footing for where the runner is now.
        FollowLine();
    }

    protected override void OnFrame()
    {
        if (CurrentFinish() is { } line)
        {
            // A new level has its own finish: the bar starts again from the start pose.
            if (line != m_MeasuredFinish)
            {
                distanceConstant = Vector3.Distance(posStart, line.Position);
                m_MeasuredFinish = line;
                ReadyForCourse();
            }
            distanceFinish = Vector3.Distance(Transform.Position, line.Position);
            if (Loading.load is { } load)
                load.currentAmount = distanceConstant > 0f ? (distanceConstant - distanceFinish) * (1000f / distanceConstant) : 1000f;
        }

        m_Follow.Follow();
    }

    protected override void OnAfterFrame() => m_Follow.AfterFrame();

    protected override void OnTriggerExit(Collider other)
    {
        // A volume that went with its level (the runner stood in it when the next race placed a new copy) is not
        // left by running through it: that exit would count the last race's finish in the next race.
        if (other.SceneObject.IsDestroyed) return;
        if (Tagged(other, "CheckPoint"))
        {
            Sounds()?.Play("Checkpoint");
            PassCheckpointVolume(other);
            posTrigger = RespawnPlace(other);
            // However the runner left the checkpoint (sideways, looking back), a respawn there faces on down the course.
            rotTrigger = DownTheCourse(other);
        }
        if (Tagged(other, "Finish")) CrossFinish();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (Tagged(collision, "Ground")) RepeatCharacter();
        if (Tagged(collision, "Hit"))
        {
            Sounds()?.Play("Hit");
            ParticleController.particleController?.HitPlay(0, Transform);
            Vibrate(300);
        }
        if (Tagged(collision, "JumpPad"))
        {
            Sounds()?.Play("JumpPad");
            GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * 700f, ForceMode.Force);
            Vibrate(200);
        }
    }

    private void CrossFinish()
    {
        CamRotateControl.camRotate.camctrl = false;
        var players = PlayersRaceController.race?.players;
        if (players is not null)
        {
            if (players.Count > 3)
            {
                AudioManager.instance?.Play("");
                SetFinished(false);
            }
            else if (!players.Contains(SceneObject))
            {
                players.Add(SceneObject);
                if (m_Character is not null) m_Character.finish = true;
                Sounds()?.Play("Finish");
                m_Character?.m_Animator?.SetBool("Finish", true);
                posTrigger = posStart;
                rotTrigger = rotStart;
            }
        }
        UIManager.uiTexts?.rewardAni?.SetActive(true);
        StartRoutine(WaitAndFinish());
    }

    private void SetFinished(bool value)
    {
        if (m_Character is null) return;
        m_Character.finish = value;
        m_Character.m_Animator?.SetBool("Finish", value);
    }

    public void RepeatCharacter()
    {
        // On the racing line at the last checkpoint reached along it, where the level has one.
        if (LineRespawn(out var at, out var facing))
        {
            Transform.Rotation = facing;
            Transform.Position = at;
        }
        else
        {
            Transform.Rotation = rotTrigger;
            Transform.Position = posTrigger;
        }
        // The fall's speed stays behind: kept, it would slam the runner into the floor and bounce it off again.
        StandStill();
        m_Follow.EndFallWatch();
        m_Follow.BehindRespawn();
        ParticleController.particleController?.ParticlePlay(0, Transform);
        Sounds()?.Play("Checkpoint");
    }

    /// <summary>
    /// Stands the runner still at its start pose, facing down the course, with the start as its respawn point: a
    /// checkpoint of the last race must not hand the next one a place past the gate.
    /// </summary>
    public void PlaceAtStart()
    {
        // What the shop sold since the last race is worn from this one on.
        GetComponent<UserCharacterControll>()?.Dress();
        posTrigger = posStart;
        rotTrigger = rotStart;
        ForgetLineProgress();
        // One already standing there (the first race) keeps the footing physics settled it on.
        if (Vector3.DistanceSquared(Transform.Position, posStart) > 0.05f * 0.05f || MathF.Abs(Quaternion.Dot(Transform.Rotation, rotStart)) < 0.9999f)
        {
            Transform.Position = posStart;
            Transform.Rotation = rotStart;
        }
        StandStill();
        // A new race: the camera starts out at its pose, not still easing out from where the last race left it.
        m_Follow.Release();
    }

    private void StandStill()
    {
        if (GetComponent<Rigidbody>() is not { } body) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    public void Reset()
    {
        SceneObject.SetActive(false);
        Transform.Position = posStart;
        Transform.Rotation = rotStart;
        ForgetLineProgress();
        // The next race starts unqualified, or the runner would still be cheering when it is let go again.
        SetFinished(false);
        PlayersRaceController.race?.players.Clear();
        BotsController.bot?.AllReset();
    }

    public IEnumerator<Wait> WaitAndFinish()
    {
        yield return Wait.Seconds(5f);
        UIManager.uiTexts?.rewardAni?.SetActive(false);
        var players = PlayersRaceController.race?.players;
        if (players is not null && players.Count >= 4)
        {
            GameController.data?.GameOver();
        }
        else
        {
            joystick?.SceneObject.SetActive(false);
            if (GameController.data is { } game)
            {
                game.UIcamera?.SetActive(true);
                game.panelVictory?.SetActive(true);
            }
            // A time trial pays nothing.
            if (LevelManager.levelManager is not null && !Replay.TimeTrial.Running)
            {
                // From the stored total, so a purchase made since the level was placed is kept.
                var total = Coins.Add(Runtime, 50);
                if (UIManager.uiTexts?.goldInfo is { } gold) gold.text = "x" + total.ToString(CultureInfo.InvariantCulture);
            }
        }
        Reset();
    }

    /// <summary>Deepest a respawn place may be above the floor under it.</summary>
    private const float RespawnDrop = 2f;

    /// <summary>
    /// Where the runner left the checkpoint, when there is floor under that spot; one that left it over the edge (off
    /// the side of the deck, falling) comes back at the checkpoint's middle instead, or it would fall straight in again.
    /// </summary>
    private Vector3 RespawnPlace(Collider checkpoint)
    {
        var at = Transform.Position;
        var world = PhysicsWorld.Of(Runtime);
        var body = GetComponent<Rigidbody>();
        if (world.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, RespawnDrop, out _, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body))
            return at;
        var (min, max) = checkpoint.Bounds;
        var middle = 0.5f * (min + max);
        return world.Raycast(middle, -Vector3.UnitY, (max.Y - min.Y) + RespawnDrop, out var floor, PhysicsWorld.AllLayers, QueryTriggers.Ignore, body)
            ? floor.Point
            : at;
    }

    private readonly List<Collider> m_Checkpoints = new();

    /// <summary>A new course: the list its checkpoints are looked through in takes their number now, not at the first one.</summary>
    private void ReadyForCourse()
    {
        if (LevelManager.levelManager?.currentLevelPrefab is not { IsDestroyed: false } placed) return;
        placed.GetComponentsInChildren(m_Checkpoints);
        m_Checkpoints.Clear();
    }

    /// <summary>
    /// The way on from a checkpoint: toward the next one along the course (the nearest of those nearer the finish),
    /// or toward the finish after the last. Upright, so a respawn stands straight.
    /// </summary>
    private Quaternion DownTheCourse(Collider checkpoint)
    {
        var from = checkpoint.Transform.Position;
        var finish = CurrentFinish();
        var end = finish?.Position ?? from + Vector3.UnitZ;
        var target = end;
        if (finish is not null && LevelManager.levelManager?.currentLevelPrefab is { IsDestroyed: false } placed)
        {
            var left = Vector3.DistanceSquared(from, end);
            var best = float.MaxValue;
            placed.GetComponentsInChildren(m_Checkpoints);
            for (var i = 0; i < m_Checkpoints.Count; i++)
            {
                var other = m_Checkpoints[i];
                if (other == checkpoint || !other.SceneObject.CompareTag("CheckPoint")) continue;
                var at = other.Transform.Position;
                if (Vector3.DistanceSquared(at, end) >= left) continue;
                var d = Vector3.DistanceSquared(at, from);
                if (d < best)
                {
                    best = d;
                    target = at;
                }
            }
            m_Checkpoints.Clear();
        }
        var onward = target - from;
        onward.Y = 0f;
        return onward.LengthSquared() > 1e-6f ? Rotations.LookRotation(Vector3.Normalize(onward)) : Transform.Rotation;
    }

    private Transform? CurrentFinish()
    {
        var line = LevelManager.levelManager?.curretLevelId?.finish;
        return line is null || line.SceneObject.IsDestroyed ? null : line;
    }

    private AudioManager? Sounds() => Runtime.FindComponent<AudioManager>();

    /// <summary>Vibration is felt only while the game's vibration switch is on.</summary>
    private void Vibrate(int milliseconds)
    {
        if (GameController.data is { vibCtrl: false }) return;
        Runtime.Services.Get<IVibration>()?.Vibrate(milliseconds);
    }

    private static bool Tagged(Collider other, string tag) =>
        other.SceneObject.CompareTag(tag) || (other.AttachedRigidbody is { } body && body.SceneObject.CompareTag(tag));

    private static bool Tagged(Collision collision, string tag) =>
        collision.SceneObject.CompareTag(tag) || collision.Collider.SceneObject.CompareTag(tag);
}
