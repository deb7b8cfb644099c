namespace Dashway.Game.Tests;

/// <summary>
/// Tests that take over the process's console or environment (standard output and error, DASHWAY_CONTENT) run alone:
/// another test's log lines would land in what they read, or its game would read their content folder.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
