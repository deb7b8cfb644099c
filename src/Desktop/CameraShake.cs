using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Desktop;

/// <summary>
/// Vibration on a desktop: the main camera shakes for the time asked, fading out. The shake is put on just before the
/// frame is drawn and taken off right after, so whatever moves the camera never sees it. It follows a fixed pattern
/// and draws nothing from the game's random source, so a seeded run plays the same with or without it.
/// </summary>
public sealed class CameraShake(Runtime runtime) : IVibration
{
    /// <summary>Largest displacement, in world units.</summary>
    public float Amplitude { get; init; } = 0.12f;

    private CameraShaker? shaker;

    public bool IsShaking => shaker is { IsDestroyed: false, Remaining: > 0f };

    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        Prepare();
        shaker!.Add(milliseconds / 1000f);
    }

    /// <summary>Puts the shaker in the world ahead of the first shake; it rests until asked to shake.</summary>
    public void Prepare()
    {
        if (shaker is { IsDestroyed: false }) return;
        var o = new SceneObject("Camera Shake") { PersistAcrossLoads = true };
        shaker = (CameraShaker)o.AddComponent(new CameraShaker { amplitude = Amplitude });
        runtime.Spawn(o);
    }
}

/// <summary>Offsets the main camera while a shake lasts.</summary>
public sealed class CameraShaker : Behaviour
{
    public float amplitude = 0.12f;

    private float duration;
    private float elapsed;
    private Transform? shaken;
    private Vector3 offset;
    private Vector3 shakenAt;
    private bool restoring;

    public float Remaining { get; private set; }

    /// <summary>The offset put on the camera this frame (zero when none).</summary>
    public Vector3 Offset => shaken is null ? Vector3.Zero : offset;

    internal void Add(float seconds)
    {
        if (seconds > Remaining)
        {
            Remaining = seconds;
            duration = seconds;
        }
    }

    // The routine that takes the shake off runs from the start and rests between shakes, so a shake starts nothing.
    protected override void OnEnabled()
    {
        if (!restoring) StartRoutine(TakeOff());
    }

    protected override void OnAfterFrame()
    {
        if (Remaining <= 0f) return;
        var dt = Time.UnscaledFrameTime;
        elapsed += dt;
        Remaining = MathF.Max(0f, Remaining - dt);
        if (Camera.FindMain(Runtime) is not { } cam) return;
        var t = cam.Transform;
        var fade = duration > 0f ? Remaining / duration : 0f;
        offset = (t.Right * MathF.Sin(elapsed * 83f) + t.Up * MathF.Sin(elapsed * 61f + 1.3f)) * (amplitude * fade);
        t.Position += offset;
        shaken = t;
        shakenAt = t.Position;
        if (!restoring) StartRoutine(TakeOff());
    }

    private IEnumerator<Wait> TakeOff()
    {
        restoring = true;
        try
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                // Only undo our own offset: if something placed the camera after us, its pose stands.
                if (shaken is { } t && !t.SceneObject.IsDestroyed && t.Position == shakenAt) t.Position -= offset;
                shaken = null;
            }
        }
        finally
        {
            restoring = false;
        }
    }
}
