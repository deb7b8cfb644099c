namespace Dashway.Game.Camera;

// Spelled as it has always been, beside the director's names that content uses.
/// <summary>Small text, transform and vector helpers of the camera director.</summary>
public static class ExtensionMethdos
{
    /// <summary><paramref name="source"/> without the first <paramref name="remove"/>; itself when there is none.</summary>
    public static string RemoveFirst(this string source, string remove)
    {
        if (string.IsNullOrEmpty(remove)) return source;
        var i = source.IndexOf(remove, StringComparison.Ordinal);
        return i < 0 ? source : source.Remove(i, remove.Length);
    }

    /// <summary>The first of <paramref name="t"/> and its active descendants named exactly <paramref name="n"/>, depth first.</summary>
    public static Transform? FindChildRecursive(this Transform t, string n)
    {
        if (t.SceneObject.Name == n) return t;
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!kids[i].SceneObject.ActiveInHierarchy) continue;
            if (kids[i].FindChildRecursive(n) is { } found) return found;
        }
        return null;
    }

    /// <summary>The active descendants of <paramref name="t"/>, depth first, <paramref name="t"/> itself left out.</summary>
    public static Transform[] GetComponentsInChildrenMinusParent(this Transform t)
    {
        var all = new List<Transform>();
        AddActive(t, all);
        all.RemoveAll(x => ReferenceEquals(x, t));
        return all.ToArray();
    }

    private static void AddActive(Transform t, List<Transform> into)
    {
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!kids[i].SceneObject.ActiveInHierarchy) continue;
            into.Add(kids[i]);
            AddActive(kids[i], into);
        }
    }

    public static Vector3 WithX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 WithY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 WithZ(this Vector3 v, float z) => v with { Z = z };

    /// <summary>The distance along the ground: both heights taken as 0.</summary>
    public static float DistanceY0(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
