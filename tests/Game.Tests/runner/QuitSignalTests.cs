/*
 * Runs the built game as a child process and checks its exit code, its output and what it leaves
 * on disk. The signal tests launch it through Start, which resets signal handling and gathers both
 * output streams in a queue; WaitFor watches that queue until the game is far enough along, and
 * only then is the signal sent. The sound test launches the game directly, because Start switches
 * audio off, and reads the part of the shared log written since it began.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The built game asked to stop from outside quits in order, headless and in a window; and the sound library's own
/// complaints go to the log, not the terminal.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class QuitSignalTests : IDisposable
{
    /// <summary>
    /// Applies to each wait separately: once for an awaited line and again for the exit.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-signals-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Lies in this test's new folder, so no stored preferences from another run are picked up.
    /// </summary>
    private string Prefs => Path.Combine(dir.FullName, "prefs.json");

    /// <summary>
    /// The caller owns the process and disposes it. The start info must already redirect both
    /// streams, or the Begin calls below throw.
    /// </summary>
    private static (Process Game, ConcurrentQueue<string> Lines) Start(ProcessStartInfo psi)
    {
        psi.Environment["DASHWAY_AUDIO"] = "off";
        // A shell without job control starts background commands with SIGINT ignored and children inherit that, as
        // they would from a CI runner started that way: put the quit signals back to their defaults for the game.
        var args = psi.ArgumentList.ToArray();
        // The arguments are copied before the list is cleared, and the program's name is added
        // before env takes its place: "game --headless" becomes "env --default-signal=INT,HUP,TERM
        // game --headless". env then turns into the game without a new process, so the id returned
        // here is the one to signal.
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add("--default-signal=INT,HUP,TERM");
        psi.ArgumentList.Add(psi.FileName);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.FileName = "env";
        var lines = new ConcurrentQueue<string>();
        var game = Process.Start(psi)!;
        // Handlers are attached before reading begins so no line is missed; a null marks the end
        // of a stream. They run on background threads, hence the concurrent queue.
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return (game, lines);
    }

    private static void WaitFor(ConcurrentQueue<string> lines, string start, Process game)
    {
        var clock = Stopwatch.StartNew();
        // Lines are looked at but not removed, so later checks can still search the whole output.
        while (!lines.Any(l => l.StartsWith(start, StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, $"the game ended before '{start}':\n{string.Join('\n', lines)}");
            Assert.True(clock.Elapsed < Patience, $"no '{start}' within {Patience.TotalSeconds} s:\n{string.Join('\n', lines.Take(50))}");
            Thread.Sleep(20);
        }
    }

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task ASignalQuitsAHeadlessRunInOrder(int signal, string name)
    {
        // Level 2 is stored before the first frame; the run would last for hours.
        var (game, lines) = Start(BuiltGame.StartInfo(["--headless", "--level", "2", "--frames", "2000000000", "--trace", "--verbose", "--prefs", Prefs]));
        using (game)
        {
            // A trace line shows the run is under way, so the signal does not arrive during
            // start-up.
            WaitFor(lines, "trace: ", game);
            Assert.Equal(0, kill(game.Id, signal));
            await game.WaitForExitAsync().WaitAsync(Patience);

            // The shell's convention for ending by a signal: 15 gives 143, 2 gives 130 and 1 gives
            // 129.
            Assert.Equal(128 + signal, game.ExitCode);
            Assert.Contains($"[info] {name} received: quitting.", lines);
            Assert.Contains(lines, l => l.StartsWith("[info] Headless run finished: ", StringComparison.Ordinal));
            // The stored number counts from zero, so --level 2 is kept as 1.
            Assert.Contains("\"level\": 1", File.ReadAllText(Prefs));
        }
    }

    [Fact]
    public async Task ASignalClosesTheWindowInOrder()
    {
        // Declared before the game is started, so it is disposed last and the window has its
        // display until the process has ended.
        using var display = VirtualDisplay.Ensure();
        var psi = BuiltGame.StartInfo(["--verbose", "--prefs", Prefs]);
        psi.Environment["DISPLAY"] = display.Name;
        var (game, lines) = Start(psi);
        using (game)
        {
            WaitFor(lines, "[info] Ready to play", game);
            // Signal 1 is SIGHUP, hence exit code 129 below.
            Assert.Equal(0, kill(game.Id, 1));
            await game.WaitForExitAsync().WaitAsync(Patience);

            Assert.Equal(129, game.ExitCode);
            Assert.Contains("[info] SIGHUP received: quitting.", lines);
            Assert.Contains(lines, l => l.StartsWith("[info] Window closed after ", StringComparison.Ordinal));
        }
    }

    /// <summary>With a sound server that cannot be reached, the terminal shows the game's one warning and nothing of the sound library's.</summary>
    [Fact]
    public async Task TheSoundLibrarysOwnLinesGoToTheLog()
    {
        using var display = VirtualDisplay.Ensure();
        var psi = BuiltGame.StartInfo(["--frames", "20", "--prefs", Prefs]);
        psi.Environment["DISPLAY"] = display.Name;
        // A value inherited from the test run could switch sound off before any device is tried.
        psi.Environment.Remove("DASHWAY_AUDIO");
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir.FullName, "no-server");
        var log = Path.Combine(TestFolders.State, "dashway", "dashway.log");
        // The log may hold lines of earlier runs; its length now marks where this run's part
        // begins, or 0 if there is no file yet.
        var before = File.Exists(log) ? new FileInfo(log).Length : 0;
        var lines = new ConcurrentQueue<string>();
        using var sounding = Process.Start(psi)!;
        sounding.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        sounding.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        sounding.BeginOutputReadLine();
        sounding.BeginErrorReadLine();
        await sounding.WaitForExitAsync().WaitAsync(Patience);

        Assert.Equal(0, sounding.ExitCode);
        Assert.Equal(["[warning] Sound is off: no audio device could be opened. The game goes on silently."], lines.Where(l => l.Length > 0));
        // Sharing for read and write lets the log open even while another process has it open for
        // writing.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        reader.BaseStream.Position = before;
        Assert.Contains("[info] Sound library: ", await reader.ReadToEndAsync());
    }

    /// <summary>
    /// Process.Kill would send SIGKILL, which no program can handle, so the signals go through
    /// libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
