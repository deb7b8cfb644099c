namespace Dashway.Engine.Animation;

/// <summary>What a layer is playing: the state's name, its normalized time (1 per pass of its motion; it keeps
/// counting through loops, so 2.25 is a quarter into the third pass), its length in seconds and its speed.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public static readonly AnimatorStateInfo None = new("", 0f, 0f, 0f, false);

    public bool IsName(string name) => Name == name;
}
