namespace Dashway.Engine.UI;

/// <summary>
/// Keeps a row of widgets centred side by side: the shown ones in list order, <see cref="spacing"/> apart, round
/// <see cref="center"/> (their x position), so that a widget switched off leaves no gap. Each widget's anchors and
/// pivot stay as authored; only its x position is set, for a horizontally centred pivot.
/// </summary>
public sealed class RowLayout : Behaviour
{
    public List<Widget> items = new();
    public float spacing = 12f;
    public float center;

    protected internal override void OnAfterFrame() => Arrange();

    public void Arrange()
    {
        var total = 0f;
        var shown = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (!IsShown(items[i])) continue;
            total += items[i].size.X;
            shown++;
        }
        if (shown == 0) return;
        total += spacing * (shown - 1);
        var x = center - total * 0.5f;
        for (var i = 0; i < items.Count; i++)
        {
            var w = items[i];
            if (!IsShown(w)) continue;
            w.position.X = x + w.pivot.X * w.size.X;
            x += w.size.X + spacing;
        }
    }

    private static bool IsShown(Widget? w) => w is { IsDestroyed: false, SceneObject.ActiveSelf: true, Enabled: true };
}
