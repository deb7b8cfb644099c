namespace Dashway.Engine.UI;

/// <summary>
/// A component that adjusts widgets every time the UI is laid out: after the canvases have taken the screen's size
/// and before any widget is placed, so what it sets (a pinned label's screen offset, say) lands in this very layout,
/// with the cameras where they will be drawn from.
/// </summary>
public abstract class LayoutStep : Behaviour
{
    protected internal abstract void BeforeLayout(Runtime runtime);
}
