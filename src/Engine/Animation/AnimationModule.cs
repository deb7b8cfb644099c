/*
 * Advances the registered animation components once per Animate call, all with the same frame
 * time. Animators go first and legacy animations second, each list walked between BeginPass and
 * EndPass. The Add and Remove overloads decide which components take part.
 */
namespace Dashway.Engine;

/// <summary>
/// Steps every enabled <see cref="Animator"/> and <see cref="LegacyAnimation"/> in the animation phase of the frame, by
/// the frame's game time. Made on first use by <see cref="Of"/>.
/// </summary>
public sealed class AnimationModule : IEngineModule
{
    private readonly LiveList<Animator> animators = new();
    private readonly LiveList<LegacyAnimation> legacy = new();

    public static AnimationModule Of(Runtime runtime) => runtime.GetModule<AnimationModule>() ?? runtime.AddModule(new AnimationModule());

    public int AnimatorCount => animators.Count;
    public int LegacyCount => legacy.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(LegacyAnimation a) => legacy.Add(a);
    internal void Remove(LegacyAnimation a) => legacy.Remove(a);

    public void Animate(Runtime runtime)
    {
        var dt = runtime.Time.FrameTime;
        animators.BeginPass();
        try
        {
            for (var i = 0; i < animators.PassCount; i++)
            {
                var a = animators[i];
                // Tested at each component's turn, so one disabled by an earlier Tick in this pass
                // is skipped.
                if (a is null || !a.ActiveAndEnabled) continue;
                // Catching per component lets the rest of the list still advance when one throws.
                try { a.Tick(dt); }
                catch (Exception e) { Log.Error($"{e.GetType().Name} while animating '{a.SceneObject.Path}': {e.Message}", a); }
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
