namespace Dashway.Game.Meta;

using Camera = Dashway.Engine.Rendering.Camera;

/// <summary>
/// The shop's preview: its own camera films the preview figure into an off-screen image that an image widget of the
/// shop shows. The camera draws only while the widget's panel is up, and the figure turns slowly meanwhile.
/// </summary>
public sealed class ShopPreview : Behaviour
{
    /// <summary>Films the figure; it is switched on and off with this object.</summary>
    public Camera? previewCamera;

    /// <summary>Shows the camera's image.</summary>
    public Image? image;

    /// <summary>Turns about its vertical axis while shown.</summary>
    public Transform? figure;

    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 30f;

    /// <summary>Size of the off-screen image in pixels; small, since it fills only part of the panel.</summary>
    public Vector2 resolution = new(360f, 440f);

    private RenderTexture? target;

    protected override void OnEnabled()
    {
        if (previewCamera is null) return;
        if (target is null)
        {
            target = new RenderTexture(Math.Max(16, (int)resolution.X), Math.Max(16, (int)resolution.Y), 24, "shop preview");
            previewCamera.targetTexture = target;
            if (image is not null) image.sprite = new Sprite(target);
        }
        previewCamera.Enabled = true;
    }

    protected override void OnDisabled()
    {
        if (previewCamera is not null) previewCamera.Enabled = false;
    }

    protected override void OnFrame()
    {
        // Real time: the shop may be open while a clock is held.
        if (figure is not null) figure.Rotate(new Vector3(0f, turnSpeed * Time.UnscaledFrameTime, 0f));
    }

    protected override void OnDestroyed() => target?.Release();
}
