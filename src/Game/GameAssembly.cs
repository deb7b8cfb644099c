namespace Dashway.Game;

/// <summary>Names the game's assembly so hosts can register its component types.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
