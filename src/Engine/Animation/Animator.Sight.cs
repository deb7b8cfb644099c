using System.Numerics;
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Animation;

/// <summary>
/// Figures that no camera draws: with <see cref="AnimationModule.PoseOnlyWhenSeen"/> on, an update runs the state
/// machine and the root motion as ever, but holds the pose back; the renderer writes it just before a camera whose
/// view holds the figure draws, and a figure that nothing draws this frame costs no sampling at all.
/// </summary>
public sealed partial class Animator
{
    // Poses move with the clips; the figure's measured size is widened by half to stay ahead of them.
    private const float ReachMargin = 1.5f;

    [ThreadStatic] private static List<MeshRenderer>? scratchRenderers;

    private bool poseHeld;
    private long sightStamp = -1;
    private bool mayWait;
    private Vector3 sightCenter;
    private float sightRadius = -1f;

    /// <summary>On the animation module's list of figures waiting for a camera.</summary>
    internal bool Waiting;

    /// <summary>Whether the pose of the last update has not been written yet.</summary>
    internal bool PoseHeld => poseHeld;

    /// <summary>Writes the pose of the last update (every layer, as it stood then).</summary>
    internal void WriteHeldPose()
    {
        poseHeld = false;
        if (SceneObject is null || SceneObject.IsDestroyed) return;
        for (var i = 0; i < layers.Length; i++) layers[i].Pose();
    }

    /// <summary>Holds this update's pose back when the figure may wait for a camera; otherwise writes it now.</summary>
    private void HoldOrWritePose(bool mayHold)
    {
        if (mayHold && MayWaitForCamera())
        {
            poseHeld = true;
            return;
        }
        WriteHeldPose();
    }

    /// <summary>
    /// A pose may wait when all it moves is drawn and nothing else: every animated part lies below this object, holds
    /// renderers and nothing more (no collider, widget, sound or behaviour) down to its last child, and no colour is
    /// keyed. Looked at again whenever components were added anywhere (a hat put on, say).
    /// </summary>
    private bool MayWaitForCamera()
    {
        var added = Runtime.Registry.ComponentsAdded;
        if (added == sightStamp) return mayWait;
        sightStamp = added;
        sightRadius = -1f;
        mayWait = layers.Length > 0;
        for (var i = 0; i < layers.Length && mayWait; i++) mayWait = layers[i].Table.MovesOnlyDrawnParts(Transform);
        return mayWait;
    }

    /// <summary>Whether the figure may be inside the view bounded by <paramref name="planes"/> (normalized, facing in).</summary>
    internal bool InView(ReadOnlySpan<Vector4> planes)
    {
        if (sightRadius < 0f) MeasureReach();
        var m = Transform.WorldMatrix;
        var center = Vector3.Transform(sightCenter, m);
        var scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        var radius = sightRadius * scale;
        for (var i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>A sphere in this object's own space round its renderers as they stand, widened for the clips' motion.</summary>
    private void MeasureReach()
    {
        var list = scratchRenderers ??= new List<MeshRenderer>();
        list.Clear();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal) || list.Count == 0)
        {
            list.Clear();
            sightCenter = Vector3.Zero;
            sightRadius = float.PositiveInfinity;
            return;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < list.Count; i++)
        {
            var box = list[i].WorldBounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var e = box.Extents;
                var world = box.Center + new Vector3((corner & 1) != 0 ? e.X : -e.X, (corner & 2) != 0 ? e.Y : -e.Y, (corner & 4) != 0 ? e.Z : -e.Z);
                var local = Vector3.Transform(world, toLocal);
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        list.Clear();
        var travel = 0f;
        for (var i = 0; i < layers.Length; i++) travel = MathF.Max(travel, layers[i].Table.PositionTravel());
        sightCenter = (min + max) * 0.5f;
        sightRadius = (max - min).Length() * 0.5f * ReachMargin + travel;
    }
}
