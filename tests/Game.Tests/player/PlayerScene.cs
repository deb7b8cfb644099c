using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Player;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>The player's runner as the game scene has it.</summary>
internal sealed record RunnerParts(
    SceneObject Object, UserCharacterControll Character, UserControl? Control, Rigidbody Body, CapsuleCollider Capsule,
    Animator Animator)
{
    public Transform Transform => Object.Transform;
}

/// <summary>
/// A small world for the player's runner: keyboard and widgets, recorded vibration, a floor, and builders for the
/// runner, its camera, its joystick, tagged volumes and the game's registered singletons.
/// </summary>
internal sealed class PlayerScene : IDisposable
{
    public const float CapsuleHeight = 1.8f;
    public const float CapsuleRadius = 0.3f;

    private static readonly string ContentRoot =
        ContentLibrary.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The content folder was not found.");

    public PlayerScene(double frameTime = 0.02)
    {
        World = new TestWorld(frameTime: frameTime);
        Input = new ScriptedInput();
        Runtime.AddModule(new InputModule(Input));
        Runtime.AddModule(new UIModule());
        Vibration = new RecordingVibration();
        Runtime.Services.Set<IVibration>(Vibration);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public ScriptedInput Input { get; }
    public RecordingVibration Vibration { get; }

    /// <summary>A static box; its top face is at <paramref name="center"/>.Y + size.Y / 2.</summary>
    public BoxCollider Box(string name, Vector3 center, Vector3 size, string? tag = null, bool trigger = false) =>
        TestBodies.StaticBox(Runtime, name, center, size, trigger, tag);

    /// <summary>A wide floor whose top is at y = 0.</summary>
    public BoxCollider Floor() => TestBodies.Floor(Runtime, width: 200f);

    /// <summary>
    /// The runner figure (the part layout the runner's clips animate) with capsule, rigid body, animator, audio source
    /// and character, and the player's control when <paramref name="joystick"/> is given.
    /// </summary>
    public RunnerParts Runner(Vector3 position, Joystick? joystick = null, bool control = true, float mass = 1f, Camera? camera = null)
    {
        var root = RunnerFigure.Build("Player");
        root.Tag = "Player";
        root.Transform.Position = position;

        var capsule = new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0f, CapsuleHeight / 2f, 0f) };
        var rb = new Rigidbody { Mass = mass };
        var animator = new Animator { controller = AnimationFiles.Controller(ContentRoot, "animation/runner") };
        var character = new UserCharacterControll();
        root.AddComponent(capsule);
        root.AddComponent(rb);
        root.AddComponent(animator);
        root.AddComponent(new AudioSource { playOnAwake = false });
        root.AddComponent(character);
        UserControl? user = null;
        if (control)
        {
            user = new UserControl { joystick = joystick, mainCamera = camera };
            root.AddComponent(user);
        }
        Runtime.Spawn(root);
        return new RunnerParts(root, character, user, rb, capsule, animator);
    }

    /// <summary>The main camera.</summary>
    public Camera Camera()
    {
        var o = new SceneObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var camera = new Camera();
        o.AddComponent(camera);
        Runtime.Spawn(o);
        return camera;
    }

    /// <summary>An on-screen joystick on its own canvas.</summary>
    public Joystick Joystick()
    {
        var canvas = Runtime.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var o = new SceneObject("Joystick");
        var joystick = new Joystick();
        o.AddComponent(joystick);
        Runtime.Spawn(o, canvas.Transform);
        return joystick;
    }

    /// <summary>The audio manager holding one second of silence under each name.</summary>
    public AudioManager Sounds(params string[] names) => Create<AudioManager>("Audio", m =>
    {
        m.sounds = new Sound[names.Length];
        for (var i = 0; i < names.Length; i++) m.sounds[i] = new Sound { name = names[i], clip = new AudioClip(names[i], new float[8000], 8000), volume = 1f, pitch = 1f };
    });

    public static bool Playing(AudioManager manager, string name)
    {
        foreach (var s in manager.sounds)
            if (s.name == name) return s.source is { IsPlaying: true };
        return false;
    }

    /// <summary>A level template (not placed) whose finish is at <paramref name="finish"/>.</summary>
    public static level LevelTemplate(Vector3 finish)
    {
        var root = new SceneObject("Level");
        var mark = new SceneObject("Finish");
        mark.Transform.SetParent(root.Transform);
        mark.Transform.Position = finish;
        var descriptor = new level { finish = mark.Transform };
        root.AddComponent(descriptor);
        return descriptor;
    }

    /// <summary>The level manager with one level whose finish is at <paramref name="finish"/>.</summary>
    public LevelManager Levels(Vector3 finish) => Create<LevelManager>("Levels", m =>
    {
        m.levelPrefabs = new[] { LevelTemplate(finish).SceneObject };
        m.prefabsTransform = new[] { new SceneObject("Placement").Transform };
    });

    public T Create<T>(string name, Action<T>? setup = null) where T : Component, new() => World.Create(name, setup);

    public SceneObject Inactive(string name)
    {
        var o = World.Create(name);
        o.SetActive(false);
        return o;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds) => World.Step((int)MathF.Round(seconds / (float)World.FrameTime));

    public void Dispose()
    {
        World.Dispose();
    }
}

/// <summary>Calls the character's <see cref="UserCharacterControll.Move"/> every physics step, as the player's control does.</summary>
internal sealed class MoveDriver : Behaviour
{
    public UserCharacterControll? character;
    public Vector3 move;
    public bool crouch;
    public bool jump;

    /// <summary>Runs just before each call (to put the animator in a state, for example).</summary>
    public Action? before;

    protected override void OnPhysicsStep()
    {
        before?.Invoke();
        character?.Move(move, crouch, jump);
    }
}
