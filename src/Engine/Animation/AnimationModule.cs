using System.Numerics;

namespace Dashway.Engine.Animation;

/// <summary>
/// Steps every enabled <see cref="Animator"/> and <see cref="LegacyAnimation"/> in the animation phase of the frame, by
/// the frame's game time. Made on first use by <see cref="Of"/>.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly LiveList<Animator> animators = new();
    private readonly LiveList<LegacyAnimation> legacy = new();
    private readonly List<Animator> waiting = new();

    /// <summary>
    /// Figures pose only for a camera that draws them: an animator whose parts are only drawn runs its state machine
    /// and root motion every frame, and the renderer has it write its pose just before a camera that can see it draws
    /// (<see cref="PoseWaiting"/>). Headless nothing asks, so no figure samples its clips. Off, every pose is written in
    /// the animation phase.
    /// </summary>
    public bool PoseOnlyWhenSeen { get; set; }

    /// <summary>Figures whose pose of their last update is not written yet.</summary>
    public int WaitingCount => waiting.Count;

    public static AnimationModule Of(Runtime runtime) => runtime.GetModule<AnimationModule>() ?? runtime.AddModule(new AnimationModule());

    public int AnimatorCount => animators.Count;
    public int LegacyCount => legacy.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a)
    {
        animators.Remove(a);
        if (!a.Waiting) return;
        // A figure switched off keeps the pose of its last update, as it would have had it written then.
        if (a.PoseHeld) a.WriteHeldPose();
        a.Waiting = false;
        waiting.Remove(a);
    }
    internal void Add(LegacyAnimation a) => legacy.Add(a);
    internal void Remove(LegacyAnimation a) => legacy.Remove(a);

    /// <summary>
    /// Writes the held poses of the figures that may be inside the view bounded by <paramref name="planes"/>
    /// (normalized, facing in): a camera is about to draw it.
    /// </summary>
    internal void PoseWaiting(ReadOnlySpan<Vector4> planes)
    {
        for (var i = waiting.Count - 1; i >= 0; i--)
        {
            var a = waiting[i];
            if (a.PoseHeld && !a.IsDestroyed)
            {
                if (!a.InView(planes)) continue;
                try { a.WriteHeldPose(); }
                catch (Exception e) { Log.Error($"{e.GetType().Name} while posing '{a.SceneObject.Path}': {e.Message}", a); }
            }
            a.Waiting = false;
            // Order does not matter here: the last one takes the gap.
            waiting[i] = waiting[^1];
            waiting.RemoveAt(waiting.Count - 1);
        }
    }

    public void Animate(Runtime runtime)
    {
        var dt = runtime.Time.FrameTime;
        animators.BeginPass();
        try
        {
            for (var i = 0; i < animators.PassCount; i++)
            {
                var a = animators[i];
                if (a is null || !a.ActiveAndEnabled) continue;
                try { a.Tick(dt, PoseOnlyWhenSeen); }
                catch (Exception e) { Log.Error($"{e.GetType().Name} while animating '{a.SceneObject.Path}': {e.Message}", a); }
                if (a.PoseHeld && !a.Waiting)
                {
                    a.Waiting = true;
                    waiting.Add(a);
                }
            }
        }
        finally { animators.EndPass(); }

        legacy.BeginPass();
        try
        {
            for (var i = 0; i < legacy.PassCount; i++)
            {
                var a = legacy[i];
                if (a is null || !a.ActiveAndEnabled) continue;
                try { a.Tick(dt); }
                catch (Exception e) { Log.Error($"{e.GetType().Name} while playing a clip on '{a.SceneObject.Path}': {e.Message}", a); }
            }
        }
        finally { legacy.EndPass(); }
    }
}
