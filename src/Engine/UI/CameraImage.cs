using Dashway.Engine.Rendering;

namespace Dashway.Engine.UI;

/// <summary>
/// Shows what a camera with a target texture drew, stretched over the widget, while that camera is on; while it is off
/// (or draws to the screen) the widget shows nothing. A second view on the HUD: a broadcast inset, a preview figure.
/// </summary>
public sealed class CameraImage : Widget
{
    public Camera? camera;
    public Color color = Color.White;

    private Sprite? sprite;
    private RenderTexture? spriteOf;

    /// <summary>The camera is on and draws into a texture, so there is a picture to show.</summary>
    public bool HasPicture => camera is { ActiveAndEnabled: true, targetTexture: not null };

    internal override void Draw(UIPainter p)
    {
        if (!HasPicture) return;
        var texture = camera!.targetTexture!;
        if (spriteOf != texture || sprite is null)
        {
            // The painter turns a camera's image (stored bottom row first) the right way up.
            sprite = new Sprite(texture, name: "camera image");
            spriteOf = texture;
        }
        p.Image(sprite, ScreenRect, color, FillMethod.None, 1f, 0, true);
    }
}
