namespace Dashway.Game.Flow;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// Places the end screens' camera each time it is switched on, and again when the window changes shape: past the
/// finish of the level in play, looking back at the line over the finish deck, as close as it can while the finish (its
/// arch, and the podium where there is one) stays whole in the picture, with its foot at the foot of the screen so that
/// no band of bare floor is left under it (above it, the course runs back from the line) at any aspect. It
/// is pulled in short of any scenery on the way, or looks from the approach side when the far side has no room.
/// Without a level it keeps its authored pose.
/// </summary>
public sealed class FinishView : Behaviour
{
    /// <summary>
    /// How far down it looks on a landscape screen and on a portrait one (in between by the screen's shape), and how
    /// far round from straight back along the runners' way, in degrees. A tall screen looks down more steeply, so the
    /// finish stacks up to its height.
    /// </summary>
    public float pitch = 22f;
    public float portraitPitch = 34f;
    public float yaw = 12f;

    /// <summary>How far past the line the finish area reaches (the deck with its podium), and how high above the floor.</summary>
    public float areaDepth = 10.5f;
    public float areaHeight = 8f;

    /// <summary>
    /// The most of the screen's height the finish may span (from its lowest part to the top of the arch) and of its
    /// width the podium (or, without one, the gate) may span; and where the finish's foot sits, as a share of the
    /// height from the top, so that no bare floor is left below it.
    /// </summary>
    public float fill = 0.86f;
    public float widthFill = 0.94f;
    public float footMark = 0.96f;

    /// <summary>A side with less room than this share of the framing distance is given up for the other one.</summary>
    public float leastRoom = 0.6f;

    private Vector3 authoredPosition;
    private Quaternion authoredRotation;
    private Camera? view;
    private float framedAspect = -1f;
    private readonly List<MeshRenderer> scenery = new();
    private readonly List<MeshRenderer> moving = new();
    private readonly List<FollowCamera.MovingBody> bodies = new();
    private readonly List<MeshRenderer> scratch = new();
    private readonly List<Vector3> points = new();
    private readonly List<Vector3> deck = new();

    protected override void OnCreate()
    {
        authoredPosition = Transform.Position;
        authoredRotation = Transform.Rotation;
        view = GetComponent<Camera>();
    }

    protected override void OnEnabled() => Frame();

    protected override void OnFrame()
    {
        if (view is not null && MathF.Abs(view.Aspect - framedAspect) > 1e-3f) Frame();
    }

    /// <summary>Puts the camera where the finish of the level in play fills its picture.</summary>
    public void Frame()
    {
        framedAspect = view?.Aspect ?? -1f;
        var lvl = LevelManager.levelManager?.curretLevelId;
        var finish = lvl?.finish;
        if (finish is null || finish.SceneObject.IsDestroyed || view is null)
        {
            Transform.Position = authoredPosition;
            Transform.Rotation = authoredRotation;
            return;
        }

        var physics = PhysicsWorld.Of(Runtime);
        var line = finish.Position;
        var across = Across(finish, out var halfWidth, out var gateHeight);
        var travel = Travel(lvl!, line, across);
        var floor = FloorUnder(physics, line);
        FollowCamera.GatherScenery(Runtime, scenery, moving, bodies, scratch);
        GatherArea(line, travel, floor, halfWidth, gateHeight);

        // Past the line looking back at the runners coming in; failing that, behind them looking at it.
        var beyond = Fit(physics, LookBack(-travel, yaw), out var roomBeyond, out var wantedBeyond);
        var place = beyond;
        var look = Transform.Rotation;
        if (roomBeyond < leastRoom * wantedBeyond)
        {
            var before = Fit(physics, LookBack(travel, -yaw), out var roomBefore, out var wantedBefore);
            if (roomBefore / wantedBefore > roomBeyond / wantedBeyond) { place = before; look = Transform.Rotation; }
        }
        scenery.Clear();
        moving.Clear();
        bodies.Clear();
        points.Clear();
        deck.Clear();

        Transform.Rotation = look;
        Transform.Position = place;
    }

    /// <summary>The view direction: back along <paramref name="back"/>, turned by <paramref name="turn"/> degrees and looking down by the pitch.</summary>
    private Quaternion LookBack(Vector3 back, float turn)
    {
        var (s, c) = MathF.SinCos(turn * (MathF.PI / 180f));
        var flat = new Vector3(back.X * c + back.Z * s, 0f, back.Z * c - back.X * s);
        var tall = Math.Clamp((4f / 3f - framedAspect) / (4f / 3f - 9f / 16f), 0f, 1f);
        var down = pitch + (portraitPitch - pitch) * tall;
        var (ps, pc) = MathF.SinCos(down * (MathF.PI / 180f));
        var dir = Vector3.Normalize(flat * pc - Vector3.UnitY * ps);
        Transform.Position = Vector3.Zero;
        Transform.LookAt(dir);
        return Transform.Rotation;
    }

    /// <summary>
    /// Where the camera, turned by <paramref name="rotation"/>, sees the finish area fill its picture; <paramref name="room"/>
    /// is how far from the area's middle it may stand there and <paramref name="wanted"/> how far it would.
    /// </summary>
    private Vector3 Fit(PhysicsWorld physics, Quaternion rotation, out float room, out float wanted)
    {
        Transform.Rotation = rotation;
        var forward = Transform.Forward;
        var middle = Middle();
        // The finish shrinks on screen as the camera backs off: find the nearest distance at which it fits.
        float near = 1f, far = 80f;
        var shift = Vector3.Zero;
        for (var i = 0; i < 24; i++)
        {
            var d = 0.5f * (near + far);
            if (Cover(middle, forward, d, ref shift, out var width) > fill || width > widthFill) near = d;
            else far = d;
        }
        var wantedAt = middle - forward * far + shift;
        Cover(middle, forward, far, ref shift, out _);
        wantedAt = middle - forward * far + shift;
        var back = wantedAt - middle;
        wanted = back.Length();
        var dir = back / wanted;
        room = FollowCamera.FreeDistance(physics, scenery, middle, dir, wanted, 0.5f);
        return middle + dir * room;
    }

    /// <summary>
    /// The shares of the picture's height and width that the finish and its podium span with the camera
    /// <paramref name="distance"/> back from its middle, the podium centred and the foot on its mark
    /// (<paramref name="shift"/> carries that placing).
    /// </summary>
    private float Cover(Vector3 middle, Vector3 forward, float distance, ref Vector3 shift, out float width)
    {
        var rect = view!.PixelRect;
        var cover = 0f;
        width = 0f;
        for (var pass = 0; pass < 3; pass++)
        {
            Transform.Position = middle - forward * distance + shift;
            if (!Bounds(points, out var low, out var high) || !Bounds(deck, out var left, out var right)) return float.PositiveInfinity;
            var perPixel = 2f * distance * MathF.Tan(view.fieldOfView * (MathF.PI / 360f)) / MathF.Max(1f, rect.Height);
            var off = new Vector2(0.5f * (left.X + right.X) - rect.Center.X, high.Y - (rect.Y + footMark * rect.Height));
            shift += Transform.Right * (off.X * perPixel) - Transform.Up * (off.Y * perPixel);
            cover = (high.Y - low.Y) / rect.Height;
            width = (right.X - left.X) / rect.Width;
        }
        return cover;
    }

    /// <summary>The screen box of the area's points; false when one is behind the camera.</summary>
    private bool Bounds(List<Vector3> points, out Vector2 low, out Vector2 high)
    {
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        for (var i = 0; i < points.Count; i++)
        {
            var p = view!.WorldToScreenPoint(points[i]);
            if (p.Z <= view.nearClip) return false;
            var s = new Vector2(p.X, p.Y);
            low = Vector2.Min(low, s);
            high = Vector2.Max(high, s);
        }
        return points.Count > 0;
    }

    private Vector3 Middle()
    {
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (var i = 0; i < points.Count; i++)
        {
            low = Vector3.Min(low, points[i]);
            high = Vector3.Max(high, points[i]);
        }
        return 0.5f * (low + high);
    }

    /// <summary>
    /// What the picture must hold, top to foot: the middle of the gate from the floor to the top of its arch, and the
    /// corners of every solid part on the deck past the line (its podium); the podium's tops also go to
    /// <see cref="deck"/>, whose width the picture holds. The arch's ends are left to run off a narrow screen.
    /// </summary>
    private void GatherArea(Vector3 line, Vector3 travel, float floor, float halfWidth, float gateHeight)
    {
        points.Clear();
        deck.Clear();
        var aside = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, travel));
        var foot = new Vector3(line.X, floor, line.Z);
        var archTop = floor + gateHeight;
        for (var i = 0; i < scenery.Count; i++)
        {
            var box = OrientedBox.Of(scenery[i]);
            var rel = box.Center - foot;
            var along = Vector3.Dot(rel, travel);
            if (along < -1.5f || along > areaDepth || MathF.Abs(Vector3.Dot(rel, aside)) > halfWidth + 1.5f) continue;
            var up = MathF.Abs(box.AxisX.Y) * box.Extents.X + MathF.Abs(box.AxisY.Y) * box.Extents.Y + MathF.Abs(box.AxisZ.Y) * box.Extents.Z;
            // On the floor and no taller than an arch: not the deck itself, nor a tree or a cliff behind it, nor a
            // long low rail or curb along its edge.
            if (box.Center.Y + up < floor + 0.05f || box.Center.Y + up > floor + areaHeight || box.Center.Y - up < floor - 3f) continue;
            if (box.Center.Y - up < floor + 1.5f && Reach(box) > 4f) continue;
            if (along < 1.5f)
            {
                archTop = MathF.Max(archTop, box.Center.Y + up);
                continue;
            }
            deck.Add(box.Center + Vector3.UnitY * up);
            for (var c = 0; c < 8; c++)
            {
                var x = (c & 1) == 0 ? -1f : 1f;
                var y = (c & 2) == 0 ? -1f : 1f;
                var z = (c & 4) == 0 ? -1f : 1f;
                points.Add(box.Center + box.AxisX * (x * box.Extents.X) + box.AxisY * (y * box.Extents.Y) + box.AxisZ * (z * box.Extents.Z));
            }
        }
        points.Add(foot);
        points.Add(new Vector3(line.X, archTop, line.Z));
        if (deck.Count > 0) return;
        // No podium: the gate itself is held whole, its posts and all.
        for (var k = -1; k <= 1; k += 2)
        {
            var post = foot + aside * (k * halfWidth);
            deck.Add(post);
            deck.Add(post + Vector3.UnitY * (archTop - floor));
            points.Add(post);
            points.Add(post + Vector3.UnitY * (archTop - floor));
        }
    }

    /// <summary>The box's longest reach across the floor.</summary>
    private static float Reach(in OrientedBox box)
    {
        var x = 2f * (MathF.Abs(box.AxisX.X) * box.Extents.X + MathF.Abs(box.AxisY.X) * box.Extents.Y + MathF.Abs(box.AxisZ.X) * box.Extents.Z);
        var z = 2f * (MathF.Abs(box.AxisX.Z) * box.Extents.X + MathF.Abs(box.AxisY.Z) * box.Extents.Y + MathF.Abs(box.AxisZ.Z) * box.Extents.Z);
        return MathF.Max(x, z);
    }

    /// <summary>The axis the runners cross the line along (the finish volume's thin side), its half width and its height.</summary>
    private static Vector3 Across(Transform finish, out float halfWidth, out float height)
    {
        if (finish.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            var size = box.Size * Vector3.Abs(finish.LossyScale);
            height = size.Y;
            halfWidth = 0.5f * MathF.Max(size.X, size.Z);
            return size.X < size.Z ? Flat(finish.Right) : Flat(finish.Forward);
        }
        height = 4f;
        halfWidth = 5f;
        return Flat(finish.Right);
    }

    /// <summary>
    /// Which way along <paramref name="across"/> the runners go over the line: the first bot path's step that crosses
    /// it, or else away from the start.
    /// </summary>
    private static Vector3 Travel(level lvl, Vector3 line, Vector3 across)
    {
        if (lvl.paths.Count > 0 && lvl.paths[0] is { } path)
        {
            var waypoints = path.waypoints;
            for (var i = 1; i < waypoints.Length; i++)
            {
                if (waypoints[i - 1] is null || waypoints[i] is null) continue;
                var a = Vector3.Dot(waypoints[i - 1].Position - line, across);
                var b = Vector3.Dot(waypoints[i].Position - line, across);
                if (a < 0f && b >= 0f) return across;
                if (a > 0f && b <= 0f) return -across;
            }
        }
        var start = lvl.start?.Position ?? Vector3.Zero;
        return Vector3.Dot(line - start, across) >= 0f ? across : -across;
    }

    private static float FloorUnder(PhysicsWorld physics, Vector3 point) =>
        physics.Raycast(point + Vector3.UnitY * 2f, -Vector3.UnitY, 8f, out var floor, FollowCamera.SceneryOnly)
            ? floor.Point.Y
            : point.Y - 2f;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }
}
