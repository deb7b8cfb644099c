namespace Dashway.Game.Feedback;

/// <summary>
/// Keeps its mesh's colour moving through <c>myColors</c> in an endless loop: the colour closes a fixed fraction of the
/// way to the current target every frame, while the step to the next target is timed. Only this renderer's own
/// material is touched, so meshes that share the authored material keep their colour.
/// </summary>
public sealed class ColorGradient : Behaviour
{
    /// <summary>The step timer's value past which the loop moves on to the next colour.</summary>
    public const float StepAt = 0.9f;

    private MeshRenderer? colormesh;
    /// <summary>Per-frame blend fraction and the rate of the step timer, 0..1.</summary>
    [Authored] private float lerpTime = 0f;
    [Authored] private Color[] myColors = [];
    private int colorIndex;
    private float t;
    private int length;

    protected override void OnFirstFrame()
    {
        colormesh = SceneObject.GetComponent<MeshRenderer>();
        length = myColors?.Length ?? 0;
        if (colormesh is null)
            Log.Warning("This colour gradient has no mesh renderer on its object; it does nothing.", this);
        else if (length == 0)
            Log.Warning("This colour gradient has no colours; the mesh keeps its colour.", this);
    }

    protected override void OnFrame()
    {
        if (colormesh is null || length == 0 || IsMissing(colormesh)) return;
        var material = colormesh.Material;
        material.Color = Color.Lerp(material.Color, myColors[colorIndex], lerpTime);
        t += (1f - t) * Mathx.Clamp01(lerpTime * Time.FrameTime);
        if (t > StepAt)
        {
            colorIndex++;
            if (colorIndex >= length) colorIndex = 0;
            t = 0f;
        }
    }
}
