namespace Dashway.Game.Course;

/// <summary>The two kinds of runner, told apart by tag.</summary>
internal static class Runners
{
    public const string Player = "Player";
    public const string Bot = "Bot";

    public static bool IsRunner(SceneObject o) => o.CompareTag(Player) || o.CompareTag(Bot);
}
