using System.Numerics;

namespace Dashway.Engine.Content;

internal sealed partial class ContentBuild
{
    /// <summary>Where each built object is described, for problems found once the whole file is built.</summary>
    private readonly Dictionary<SceneObject, At> described = new();

    /// <summary>
    /// Problems only the built objects show: a place or size in the world past what a float holds (a child far out
    /// under a parent scaled up), and components whose values cannot run. The object nearest the root is blamed.
    /// </summary>
    private void CheckBuilt(SceneObject o)
    {
        try
        {
            CheckObject(o);
        }
        catch (ContentException e) when (Faults is not null)
        {
            Faults.Add(e);
        }
        foreach (var child in o.Transform.Children) CheckBuilt(child.SceneObject);
    }

    private void CheckObject(SceneObject o)
    {
        var t = o.Transform;
        if (!Finite(t.Position))
            throw Where(o).Field("position").Fail("its place in the world, with the positions, turns and scales above it, is past the largest number (about 3.4e38)");
        if (!Finite(t.LossyScale))
            throw Where(o).Field("scale").Fail("its scale in the world, with the scales above it, is past the largest number (about 3.4e38)");
        var p = t.Position;
        var reach = Math.Sqrt((double)p.X * p.X + (double)p.Y * p.Y + (double)p.Z * p.Z);
        if (!(reach <= ContentBounds.Reach))
            throw Where(o).Field("position").Fail(
                $"its place in the world ({Show(p)}) is {ContentBounds.Show(reach)} units from the origin, farther than the {ContentBounds.Show(ContentBounds.Reach)} a course may reach");
        foreach (var component in o.Components)
        {
            if (component is IContentChecked check && check.CheckContent() is { } problem)
            {
                var field = problem.Field == "scale" ? problem.Field : component.GetType().Name + "." + problem.Field;
                throw Where(o).Field(field).Fail(problem.Problem);
            }
        }
        // After the components, so that a collider the scale makes too large for the physics says so.
        var scale = t.LossyScale;
        if (MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) > ContentBounds.MaxScale)
            throw Where(o).Field("scale").Fail(
                $"its scale in the world ({Show(scale)}) is larger than {ContentBounds.Show(ContentBounds.MaxScale)}, the most an object may be scaled");
    }

    private At Where(SceneObject o)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (described.TryGetValue(x, out var at)) return at;
        throw new InvalidOperationException($"'{o.Name}' was not built from this file");
    }

    private static string Show(Vector3 v) => $"{ContentBounds.Show(v.X)}, {ContentBounds.Show(v.Y)}, {ContentBounds.Show(v.Z)}";

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
