/*
 * Builds detached widget trees for the loading screen and the sponsor break. A caller starts with
 * Create, hangs labels, a bar or a button on the returned screen transform, adds its own behaviour
 * to the root and then spawns the root. Nothing here keeps state or spawns anything, so the caller
 * owns the tree and must destroy the root to close the overlay.
 */
using System.Numerics;
using Dashway.Engine.UI;

namespace Dashway.Desktop;

/// <summary>Builds the full-screen widget overlays of the desktop services; they live above every scene canvas.</summary>
internal static class Overlay
{
    public const int SortOrder = 10_000;

    /// <summary>A persistent canvas with a backdrop that takes every press, so nothing below can be touched.</summary>
    public static SceneObject Create(string name, Color backdrop, out Transform screen)
    {
        // The loading screen triggers a scene load while it is up, so its root has to outlive that
        // load to fill the bar and remove itself.
        var root = new SceneObject(name) { PersistAcrossLoads = true };
        root.AddComponent(new Canvas { sortOrder = SortOrder });
        var back = Child(root.Transform, "Backdrop");
        var panel = (Panel)back.AddComponent(new Panel { color = backdrop });
        panel.Stretch();
        screen = back.Transform;
        return root;
    }

    public static SceneObject Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public static Text Label(Transform parent, string name, string text, float y, float size, Color color)
    {
        var t = new Text { text = text, fontSize = size, color = color };
        // The offset runs from the screen's centre with y growing downwards, so -60 sits above the
        // middle; a size of 48 gets a box 76.8 high.
        t.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(480f, size * 1.6f));
        Child(parent, name).AddComponent(t);
        return t;
    }

    /// <summary>A rounded track with a horizontal fill inside it; returns the fill.</summary>
    public static Image Bar(Transform parent, float y, Color track, Color fill)
    {
        var back = Child(parent, "Bar");
        var trackPanel = (Panel)back.AddComponent(new Panel { color = track, cornerRadius = 12f });
        trackPanel.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(380f, 24f));
        var image = new Image { color = fill, fillMethod = FillMethod.Horizontal, FillAmount = 0f };
        // Callers drive progress through FillAmount on this image, from 0 to 1.
        image.Stretch(4f);
        Child(back.Transform, "Fill").AddComponent(image);
        return image;
    }

    public static Button Button(Transform parent, string name, string caption, float y, Color color)
    {
        var o = Child(parent, name);
        var b = (Button)o.AddComponent(new Button { color = color });
        b.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(220f, 64f));
        var label = new Text { text = caption, fontSize = 28f };
        // Stretched over the button, so the caption still fits when a caller places the button
        // again with another size.
        label.Stretch();
        Child(o.Transform, "Caption").AddComponent(label);
        return b;
    }
}
