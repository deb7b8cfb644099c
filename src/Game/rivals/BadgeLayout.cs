namespace Dashway.Game.Rivals;

/// <summary>
/// Keeps the labels pinned over the runners (place badges, the player's tag) readable: each is moved the least it
/// takes to clear the ones placed before it, the bars at the top and the widgets listed in <see cref="keepClear"/>.
/// Its children are the labels, in order of precedence: each child's widget stays where its world anchor puts it
/// when it can, and the later ones make way.
/// </summary>
public sealed class BadgeLayout : LayoutStep
{
    /// <summary>Labels stay below all of these (the top bar and the progress bar).</summary>
    public List<Widget> keepBelow = new();

    /// <summary>Labels stay off these.</summary>
    public List<Widget> keepClear = new();

    /// <summary>Space kept between labels and around what they keep clear of, in canvas units.</summary>
    public float gap = 4f;

    private const int MaxLabels = 16;
    private const int MaxBlocked = 12;
    private readonly Rect[] wanted = new Rect[MaxLabels];
    private readonly Rect[] placed = new Rect[MaxLabels];
    private readonly Rect[] blocked = new Rect[MaxBlocked];
    private readonly Vector2[] projected = new Vector2[MaxLabels];
    private readonly WorldAnchor?[] anchors = new WorldAnchor?[MaxLabels];
    private readonly Widget?[] widgets = new Widget?[MaxLabels];

    protected override void BeforeLayout(Runtime runtime)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var scale = canvas.Scale;
        var top = 0f;
        for (var i = 0; i < keepBelow.Count; i++)
        {
            if (keepBelow[i] is { } w && Showing(w)) top = MathF.Max(top, w.CanvasRect.YMax + gap);
        }
        var nb = 0;
        for (var i = 0; i < keepClear.Count && nb < MaxBlocked; i++)
        {
            if (keepClear[i] is { } w && Showing(w)) blocked[nb++] = Footprint(w);
        }

        var n = 0;
        var kids = Transform.Children;
        for (var k = 0; k < kids.Count && n < MaxLabels; k++)
        {
            var o = kids[k].SceneObject;
            var anchor = o.GetComponent<WorldAnchor>();
            if (anchor is null) continue;
            anchor.screenOffset = Vector2.Zero;
            var widget = o.GetComponent<Widget>();
            if (widget is null || !o.ActiveInHierarchy || !widget.Enabled || !anchor.Enabled) continue;
            if (!anchor.TryProject(runtime, out var pixels)) continue;
            var at = pixels / scale;
            var size = widget.size;
            var want = new Rect(at.X - widget.pivot.X * size.X, at.Y - widget.pivot.Y * size.Y, size.X, size.Y);
            // A runner off the edge of the view keeps its label off screen too, not parked in a corner.
            if (!want.Overlaps(canvas.Size)) continue;
            wanted[n] = want;
            projected[n] = at;
            anchors[n] = anchor;
            widgets[n] = widget;
            n++;
        }
        if (n == 0) return;

        var area = new Rect(0f, top, canvas.Size.X, MathF.Max(0f, canvas.Size.Y - top));
        Spread(wanted.AsSpan(0, n), placed.AsSpan(0, n), area, blocked.AsSpan(0, nb), gap);
        for (var i = 0; i < n; i++)
        {
            var w = widgets[i]!;
            var pivotAt = new Vector2(placed[i].X + w.pivot.X * placed[i].Width, placed[i].Y + w.pivot.Y * placed[i].Height);
            anchors[i]!.screenOffset = pivotAt - projected[i];
            anchors[i] = null;
            widgets[i] = null;
        }
    }

    /// <summary>
    /// What a widget covers on the canvas: its rectangle, or for a text about the box of its letters, so that a
    /// big number in a roomy box (the countdown) does not push the badges off their runners.
    /// </summary>
    public static Rect Footprint(Widget w)
    {
        var r = w.CanvasRect;
        if (w is not Text t) return r;
        var size = t.fontSize * t.ContentScale;
        var width = MathF.Min(r.Width, size * 0.62f * t.text.Length);
        var height = MathF.Min(r.Height, size);
        var x = t.align switch
        {
            HorizontalAlign.Left => r.X,
            HorizontalAlign.Right => r.XMax - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        var y = t.verticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.YMax - height,
            _ => r.Y + (r.Height - height) * 0.5f,
        };
        return new Rect(x, y, width, height);
    }

    private static bool Showing(Widget w) => !w.IsDestroyed && w.ActiveAndEnabled && w.IsShown;

    /// <summary>
    /// Places each rectangle of <paramref name="wanted"/> (earlier ones first) as near to where it is wanted as it
    /// can go (moving down counting twice as far) inside <paramref name="area"/> without coming within <paramref name="gap"/> of a rectangle already
    /// placed or of one in <paramref name="blocked"/>. Only when no such place exists is it left where it was
    /// wanted, pushed inside the area.
    /// </summary>
    public static void Spread(ReadOnlySpan<Rect> wanted, Span<Rect> placed, Rect area, ReadOnlySpan<Rect> blocked, float gap)
    {
        // A free spot nearest to the wanted one has each edge either where it was wanted, against the area's edge,
        // or against an obstacle's edge; trying every such combination of x and y finds it.
        var most = 2 + 2 * (wanted.Length + blocked.Length);
        Span<float> xs = stackalloc float[most];
        Span<float> ys = stackalloc float[most];
        for (var i = 0; i < wanted.Length; i++)
        {
            var w = wanted[i];
            var nx = 0;
            var ny = 0;
            xs[nx++] = w.X;
            ys[ny++] = w.Y;
            for (var k = 0; k < i + blocked.Length; k++)
            {
                var o = k < i ? placed[k] : blocked[k - i];
                xs[nx++] = o.X - gap - w.Width;
                xs[nx++] = o.XMax + gap;
                ys[ny++] = o.Y - gap - w.Height;
                ys[ny++] = o.YMax + gap;
            }

            var best = Inside(w, area);
            var bestCost = float.PositiveInfinity;
            for (var a = 0; a < nx; a++)
            {
                for (var b = 0; b < ny; b++)
                {
                    var c = Inside(new Rect(xs[a], ys[b], w.Width, w.Height), area);
                    var dx = c.X - w.X;
                    var dy = c.Y - w.Y;
                    // Down from its point a badge covers its own runner: going down counts double.
                    if (dy > 0f) dy *= 2f;
                    var cost = dx * dx + dy * dy;
                    if (cost >= bestCost || !Free(c, placed[..i], blocked, gap)) continue;
                    best = c;
                    bestCost = cost;
                }
            }
            placed[i] = best;
        }
    }

    /// <summary>Moved inside the area (its top-left corner wins when it is larger than the area).</summary>
    private static Rect Inside(Rect r, Rect area)
    {
        var x = MathF.Max(area.X, MathF.Min(r.X, area.XMax - r.Width));
        var y = MathF.Max(area.Y, MathF.Min(r.Y, area.YMax - r.Height));
        return r with { X = x, Y = y };
    }

    private static bool Free(Rect r, ReadOnlySpan<Rect> placed, ReadOnlySpan<Rect> blocked, float gap)
    {
        for (var i = 0; i < placed.Length; i++)
            if (Near(r, placed[i], gap)) return false;
        for (var i = 0; i < blocked.Length; i++)
            if (Near(r, blocked[i], gap)) return false;
        return true;
    }

    /// <summary>Closer than the gap (touching at exactly the gap is allowed, with a hair's tolerance).</summary>
    private static bool Near(Rect a, Rect b, float gap)
    {
        const float hair = 1e-3f;
        return a.X < b.XMax + gap - hair && b.X < a.XMax + gap - hair && a.Y < b.YMax + gap - hair && b.Y < a.YMax + gap - hair;
    }
}
