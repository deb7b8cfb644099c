using System.Globalization;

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
    // The last lines as logged; made into text only for a crash report, so a line logged every frame makes none.
    private readonly Queue<LogEntry> last = new(Kept);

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
            // Flushed after every whole line (a line is written in pieces).
            file = new StreamWriter(stream);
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
    public IReadOnlyCollection<string> LastLines
    {
        get
        {
            var lines = new List<string>(last.Count);
            foreach (var entry in last) lines.Add(Log.Format(entry));
            return lines;
        }
    }

    public static string StateFolder()
    {
        return System.IO.Path.Combine(UserFolders.StateHome, "dashway");
    }

    public static GameLog Open(bool verbose)
    {
        var log = new GameLog(StateFolder(), verbose);
        log.file?.WriteLine($"---- {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} Dashway {Version} started ----");
        log.file?.Flush();
        return log;
    }

    /// <summary>The game's version as built, with its commit when the build knew it.</summary>
    public static string Version =>
        typeof(GameLog).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false) is [System.Reflection.AssemblyInformationalVersionAttribute v, ..]
            ? v.InformationalVersion
            : typeof(GameLog).Assembly.GetName().Version?.ToString() ?? "unknown";

    public void Write(in LogEntry entry)
    {
        if (last.Count == Kept) last.Dequeue();
        last.Enqueue(entry);
        if (file is not null)
        {
            Log.WriteLine(file, entry);
            file.Flush();
        }
        if (entry.Level == LogLevel.Error) Console.Error.WriteLine(Log.Format(entry));
        else if (entry.Level == LogLevel.Warning || verbose) Console.Out.WriteLine(Log.Format(entry));
    }

    public void Dispose() => file?.Dispose();
}
