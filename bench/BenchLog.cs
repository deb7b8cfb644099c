using Dashway.Runner;

namespace Dashway.Bench;

/// <summary>
/// The game's own log sink, writing to a state folder of the bench's own: races log as the game does, so the bytes
/// per frame include what the game's log costs, and nothing piles up in memory as a capturing sink would.
/// </summary>
public static class BenchLog
{
    private static GameLog? sink;

    public static ILogSink Game
    {
        get
        {
            if (sink is null)
            {
                Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(Path.GetTempPath(), "dashway-bench-state"));
                sink = GameLog.Open(verbose: false);
            }
            return sink;
        }
    }
}
