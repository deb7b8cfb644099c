namespace Dashway.Game.Tests.Runner;

/// <summary>
/// Games driven from outside share one virtual display and its keyboard focus, so they take turns: a key meant for
/// one window must not land in another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowPlayCollection
{
    public const string Name = "window play";
}
