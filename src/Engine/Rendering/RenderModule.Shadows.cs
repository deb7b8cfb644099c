/*
 * Rebuilds the blob shadow list on each scene gather, for every camera's pass to cull and draw
 * from.
 */
using System.Numerics;

namespace Dashway.Engine.Rendering;

/// <summary>Where each blob shadow lands: on the highest receiving surface under it, found through the receivers' index.</summary>
public sealed partial class RenderModule
{
    private readonly ShadowReceivers receivers = new();

    internal ShadowReceivers ShadowIndex => receivers;

    private void PlaceBlobShadows(Runtime rt)
    {
        blobInstances.Clear();
        foundBlobs.Clear();
        rt.FindComponents(foundBlobs);
        // Relies on GatherScene having just refilled the renderers list.
        receivers.Update(renderers);
        for (var b = 0; b < foundBlobs.Count; b++)
        {
            var blob = foundBlobs[b];
            if (!blob.ActiveAndEnabled) continue;
            var from = blob.Transform.Position + blob.offset;
            var bestTop = receivers.HighestUnder(from, blob.maxDistance, blob.Transform);
            if (float.IsNegativeInfinity(bestTop)) continue;
            var height = from.Y - bestTop;
            // At height 1 with maxDistance 4, fade is 0.75, so the shadow keeps three quarters of
            // its opacity and grows by 7.5%.
            var fade = Mathx.Clamp01(1f - height / MathF.Max(blob.maxDistance, 1e-3f));
            var size = blob.radius * 2f * (1f + 0.3f * (1f - fade));
            // Raised 0.02 to avoid depth fighting with the surface; DrawBlobShadows reads M11 and
            // M33 as sizes, so adding rotation would break its culling.
            var model = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(from.X, bestTop + 0.02f, from.Z);
            blobInstances.Add((model, blob.opacity * fade));
        }
    }
}
