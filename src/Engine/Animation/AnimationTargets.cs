namespace Dashway.Engine.Animation;

/// <summary>Something with a colour that clips can key (an image, a text, a renderer's material tint).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with a text that clips can key (a text widget).</summary>
public interface ITextTarget
{
    string Text { get; set; }
}
