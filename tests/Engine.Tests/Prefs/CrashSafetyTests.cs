/*
 * Starts a separate writer process on one preferences file, kills it shortly after its first
 * reported save, and then opens the file with a fresh store to see what survived. The same folder
 * and file serve all rounds, so each round starts from what the previous kill left. WriterRun owns
 * the process and gathers its output on background threads; the test must wait for the first
 * commit, then call KillAndCollect, and only then inspect the folder. The last number the writer
 * reported is the yardstick for the counter and payload found on disk.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Dashway.Engine.Tests.Prefs;

/// <summary>
/// Kills a process that is busy writing preferences at random moments and checks that what is left on disk is
/// always a complete save: the last committed value or the one being written, never a torn or unreadable file.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Rounds = 40;
    // Large enough that one save takes many write calls, so kills land inside a write as well as between them.
    private const int PayloadLength = 200_000;

    [Fact]
    public void KilledWriterLeavesTheOldOrTheNewContent()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // The fixed seed repeats the same sequence of delays on each run, though where a kill
        // lands still depends on scheduling.
        var random = new Random(20261222);
        var log = new CapturingLogSink();
        using var capture = Log.Capture(log);
        var killedWithTempFile = 0;
        var committedTotal = 0;

        for (var round = 0; round < Rounds; round++)
        {
            // On the first round there is no file, so this is 0. It serves only the tally of
            // committed values.
            var before = new FilePreferenceStore(path).GetInt("counter");
            var run = WriterRun.Start(path, PayloadLength);

            // Let the first save through so the kill lands in the write loop, not in start-up.
            Assert.True(run.WaitForFirstCommit(TimeSpan.FromSeconds(20)), $"round {round}: the writer never committed. {run.Errors}");
            // The upper bound is 150,000 ticks of 100 ns, so the kill comes up to 15 ms after the
            // first commit is noticed.
            SpinFor(TimeSpan.FromTicks(random.Next(0, 150_000)));
            var lastCommitted = run.KillAndCollect();
            committedTotal += lastCommitted - before;

            // Look before opening the store below, because opening it removes temporary files of
            // dead writers and the count would stay at zero.
            if (folder.Listing().Any(n => n.Contains(".tmp-", StringComparison.Ordinal))) killedWithTempFile++;

            var store = new FilePreferenceStore(path);
            // The default of -1 keeps a missing counter from passing as a stored 0.
            var counter = store.GetInt("counter", -1);
            var payload = store.GetString("payload");

            Assert.Empty(log.Entries);
            Assert.DoesNotContain("[warning]", run.Output);
            Assert.Equal(["prefs.json"], folder.Listing());
            // The writer can die after a save reached the file but before its line was reported.
            // With 12 as the last report, both 12 and 13 are therefore valid.
            Assert.True(counter == lastCommitted || counter == lastCommitted + 1,
                $"round {round}: counter {counter} after the writer last committed {lastCommitted}");
            // Payload and counter are separate values, so a kill between their saves may leave the
            // payload one step ahead. Beside counter 3, the text must be entirely that of 3 ("3:"
            // and a run of 'd') or of 4 ("4:" and a run of 'e'); a mixture or a short run fails.
            Assert.True(payload == Payload(counter) || payload == Payload(counter + 1),
                $"round {round}: payload of {payload.Length} characters starting '{payload[..Math.Min(12, payload.Length)]}' beside counter {counter}");
        }

        output.WriteLine($"{Rounds} kills, {committedTotal} values committed, {killedWithTempFile} kills left a temporary file behind");
    }

    // Keep in step with the copy in the writer tool.
    private static string Payload(int n) => $"{n}:" + new string((char)('a' + n % 26), PayloadLength);

    /// <summary>
    /// Spins instead of sleeping, since a sleep can overshoot by more than the few milliseconds
    /// being varied here.
    /// </summary>
    private static void SpinFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span) Thread.SpinWait(20);
    }

    /// <summary>One run of the writer tool, reading its "committed N" lines as they come.</summary>
    private sealed class WriterRun
    {
        private readonly Process process;
        private readonly ManualResetEventSlim firstCommit = new();
        /// <summary>
        /// Guards both text buffers and lastCommitted, which the process's output callbacks write
        /// while the test thread reads.
        /// </summary>
        private readonly object gate = new();
        private readonly System.Text.StringBuilder output = new();
        private readonly System.Text.StringBuilder errors = new();
        private int lastCommitted = -1;

        private WriterRun(Process process) => this.process = process;

        public string Output { get { lock (gate) return output.ToString(); } }
        public string Errors { get { lock (gate) return errors.ToString(); } }

        public static WriterRun Start(string path, int payloadLength)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(WriterAssembly());
            info.ArgumentList.Add(path);
            info.ArgumentList.Add(payloadLength.ToString(System.Globalization.CultureInfo.InvariantCulture));

            var process = new Process { StartInfo = info };
            var run = new WriterRun(process);
            // Attach both handlers before reading begins, so that no line is missed. A null Data
            // marks the end of a stream, not an empty line.
            process.OutputDataReceived += (_, e) => run.OnLine(e.Data);
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (run.gate) run.errors.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>
        /// Wakes every 50 ms to notice a writer that ended early or ran out of time. On false the
        /// process is already killed and its output drained, so Errors is complete for the failure
        /// message; on true it is still running and the caller must end it.
        /// </summary>
        public bool WaitForFirstCommit(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (!firstCommit.Wait(50))
            {
                if (process.HasExited || clock.Elapsed > timeout)
                {
                    KillAndCollect();
                    return false;
                }
            }
            return true;
        }

        /// <summary>Kills the writer outright and returns the last value it reported as committed.</summary>
        public int KillAndCollect()
        {
            // Kill may throw when the writer has already ended, which is as good as killed here.
            try { process.Kill(); }
            catch (InvalidOperationException) { }
            // Without a timeout this also waits for the redirected output to be fully handled.
            // Reading lastCommitted earlier could miss a final "committed" line still in the pipe.
            process.WaitForExit();
            process.Dispose();
            lock (gate) return lastCommitted;
        }

        private void OnLine(string? line)
        {
            if (line is null) return;
            lock (gate)
            {
                output.AppendLine(line);
                if (line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    lastCommitted = int.Parse(line.AsSpan("committed ".Length), System.Globalization.CultureInfo.InvariantCulture);
                    firstCommit.Set();
                }
            }
        }

        private static string DotnetHost() =>
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        private static string WriterAssembly()
        {
            // The build records the tool's location in this assembly's metadata. Single throws if
            // the "PrefsWriter" entry is missing or appears twice.
            var path = typeof(CrashSafetyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "PrefsWriter").Value;
            Assert.True(File.Exists(path), $"the writer tool was not built at '{path}'");
            return path!;
        }
    }
}
