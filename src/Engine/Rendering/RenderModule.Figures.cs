namespace Dashway.Engine.Rendering;

/// <summary>Animated figures that hold their pose until a camera draws them (see <see cref="AnimationModule.PoseOnlyWhenSeen"/>).</summary>
public sealed partial class RenderModule
{
    /// <summary>Has the figures that this camera's view (the planes just made) may hold write their poses before it collects what it draws.</summary>
    private void PoseFiguresInView()
    {
        if (runtime?.GetModule<AnimationModule>() is { WaitingCount: > 0 } animation) animation.PoseWaiting(planes);
    }
}
