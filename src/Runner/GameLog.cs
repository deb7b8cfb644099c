using System.Globalization;
using Dashway.Engine;

namespace Dashway.Runner;

/// <summary>
/// Where the game's log lines go: every line into dashway.log in the game's state folder, warnings and errors (and
/// info lines with --verbose) on the terminal as well. The last lines are kept for a crash report.
/// </summary>
public sealed class GameLog : ILogSink, IDisposable
{
    private const int Kept = 40;

    // A log that has grown past this at start is kept once as dashway.log.old and begun afresh.
    private const long MaxLength = 1 << 20;

    private readonly bool verbose;
    private readonly StreamWriter? file;
    private readonly Queue<string> last = new();

    private GameLog(string folder, bool verbose)
    {
        Folder = folder;
        this.verbose = verbose;
        Path = System.IO.Path.Combine(folder, "dashway.log");
        try
        {
            Directory.CreateDirectory(folder);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxLength) File.Move(Path, Path + ".old", overwrite: true);
            // Shared, so a second copy of the game running at the same time still logs.
            var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] The log file {Path} cannot be written ({e.Message}); info lines are not kept.");
        }
    }

    /// <summary>The game's state folder: $XDG_STATE_HOME/dashway, or ~/.local/state/dashway.</summary>
    public string Folder { get; }

    public string Path { get; }

    /// <summary>The log's last lines, oldest first.</summary>
    public IReadOnlyCollection<string> LastLines => last;

    public static string StateFolder()
    {
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
            state = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return System.IO.Path.Combine(state, "dashway");
    }

    public static GameLog Open(bool verbose)
    {
        var log = new GameLog(StateFolder(), verbose);
        log.file?.WriteLine($"---- {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} Dashway {Version} started ----");
        return log;
    }

    /// <summary>The game's version as built, with its commit when the build knew it.</summary>
    public static string Version =>
        typeof(GameLog).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion
            : typeof(GameLog).Assembly.GetName().Version?.ToString() ?? "unknown";

    public void Write(in LogEntry entry)
    {
        var line = Log.Format(entry);
        if (last.Count == Kept) last.Dequeue();
        last.Enqueue(line);
        file?.WriteLine(line);
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(line);
        else if (entry.Level == LogLevel.Warning || verbose) Console.Out.WriteLine(line);
    }

    public void Dispose() => file?.Dispose();
}
