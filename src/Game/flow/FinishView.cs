namespace Dashway.Game;

/// <summary>
/// Places the end screens' camera each time it is switched on: past the finish of the level in play, looking back at
/// the line over the last stretch, and pulled in short of any scenery on the way. When that leaves too little room it
/// looks at the line from the approach side instead. Without a level it keeps its authored pose.
/// </summary>
public sealed class FinishView : Behaviour
{
    /// <summary>How far from the line the camera stands, along the way the runners cross it, and how high above the floor.</summary>
    public float distance = 13f;
    public float height = 5f;

    /// <summary>How far to the side of the runners' way it stands, for a three-quarter view of the line.</summary>
    public float side = 3f;

    /// <summary>Height above the floor of the point it looks at.</summary>
    public float aimHeight = 1.2f;

    /// <summary>A side with less room than this is given up for the other one.</summary>
    public float leastRoom = 8f;

    private Vector3 authoredPosition;
    private Quaternion authoredRotation;
    private readonly List<MeshRenderer> scenery = new();
    private readonly List<MeshRenderer> moving = new();
    private readonly List<CameraClearance.MovingBody> bodies = new();
    private readonly List<MeshRenderer> scratch = new();

    protected override void OnCreate()
    {
        authoredPosition = Transform.Position;
        authoredRotation = Transform.Rotation;
    }

    protected override void OnEnabled() => Frame();

    /// <summary>Puts the camera where it sees the finish of the level in play.</summary>
    public void Frame()
    {
        var lvl = LevelManager.levelManager?.curretLevelId;
        var finish = lvl?.finish;
        if (finish is null || finish.SceneObject.IsDestroyed)
        {
            Transform.Position = authoredPosition;
            Transform.Rotation = authoredRotation;
            return;
        }

        var physics = PhysicsWorld.Of(Runtime);
        var line = finish.Position;
        var across = Across(finish);
        var travel = Travel(lvl!, line, across);
        var aim = new Vector3(line.X, FloorUnder(physics, line) + aimHeight, line.Z);
        var aside = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, travel));

        CameraClearance.GatherScenery(Runtime, scenery, moving, bodies, scratch);
        // Past the line looking back at the runners coming in; failing that, behind them looking at it.
        var beyond = Place(physics, aim, travel, aside, out var roomBeyond);
        var place = beyond;
        if (roomBeyond < leastRoom)
        {
            var before = Place(physics, aim, -travel, -aside, out var roomBefore);
            if (roomBefore > roomBeyond) place = before;
        }
        scenery.Clear();
        moving.Clear();
        bodies.Clear();

        Transform.Position = place;
        Transform.LookAt(aim);
    }

    /// <summary>The camera's spot on one side of the line, and how far from the aim point it could stand there.</summary>
    private Vector3 Place(PhysicsWorld physics, Vector3 aim, Vector3 away, Vector3 aside, out float room)
    {
        var wanted = aim + away * distance + aside * side + Vector3.UnitY * (height - aimHeight);
        var back = wanted - aim;
        var length = back.Length();
        var dir = back / length;
        room = CameraClearance.FreeDistance(physics, scenery, aim, dir, length, 0.5f);
        return aim + dir * room;
    }

    /// <summary>The axis the runners cross the line along: the finish volume's thin side.</summary>
    private static Vector3 Across(Transform finish)
    {
        if (finish.SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            var size = box.Size * Vector3.Abs(finish.LossyScale);
            return size.X < size.Z ? Flat(finish.Right) : Flat(finish.Forward);
        }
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
            var points = path.waypoints;
            for (var i = 1; i < points.Length; i++)
            {
                if (points[i - 1] is null || points[i] is null) continue;
                var a = Vector3.Dot(points[i - 1].Position - line, across);
                var b = Vector3.Dot(points[i].Position - line, across);
                if (a < 0f && b >= 0f) return across;
                if (a > 0f && b <= 0f) return -across;
            }
        }
        var start = lvl.start?.Position ?? Vector3.Zero;
        return Vector3.Dot(line - start, across) >= 0f ? across : -across;
    }

    private static float FloorUnder(PhysicsWorld physics, Vector3 point) =>
        physics.Raycast(point + Vector3.UnitY * 2f, -Vector3.UnitY, 8f, out var floor, CameraClearance.SceneryOnly)
            ? floor.Point.Y
            : point.Y - 2f;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }
}
