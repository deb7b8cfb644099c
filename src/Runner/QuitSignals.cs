using System.Runtime.InteropServices;

namespace Dashway.Runner;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit instead of ending it where it stands: the frame loop sees the
/// request between frames and leaves the usual way (quit callbacks, preferences saved, window closed), and the game
/// exits with 128 plus the signal's number, as a program ended by that signal does. A second signal while the game
/// is still quitting ends it at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static volatile int received;

    private readonly PosixSignalRegistration[] registrations;

    private QuitSignals(PosixSignalRegistration[] registrations) => this.registrations = registrations;

    /// <summary>The number of the signal that asked the game to quit, or 0.</summary>
    public static int Received => received;

    /// <summary>Whether the frame loop should stop.</summary>
    public static bool Pending => received != 0;

    /// <summary>The exit code for a run that ended on <see cref="Received"/>, or <paramref name="code"/>.</summary>
    public static int ExitCode(int code) => received == 0 ? code : 128 + received;

    public static QuitSignals Listen()
    {
        received = 0;
        return new QuitSignals(
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
        ]);
    }

    /// <summary>The signal's name as the log shows it.</summary>
    public static string Name(int signal) => signal switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => $"signal {signal}" };

    // On the runtime's signal thread: it only marks the request; the frame's thread acts on it.
    private static void Handle(PosixSignalContext context)
    {
        if (received != 0) return; // the default action: a second signal ends the game now
        context.Cancel = true;
        received = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            _ => 15,
        };
    }

    /// <summary>Logs why the loop stopped, once it has (the frame's thread).</summary>
    public static void LogQuit()
    {
        if (received != 0) Log.Info($"{Name(received)} received: quitting.");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
