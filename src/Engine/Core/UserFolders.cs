using System.Runtime.InteropServices;

namespace Dashway.Engine.Core;

/// <summary>
/// The user's base folders for state, cache and config: $XDG_STATE_HOME, $XDG_CACHE_HOME and $XDG_CONFIG_HOME when
/// they are absolute paths (a relative one is ignored, as the convention says), else the usual folders under $HOME;
/// and the pictures folder: $XDG_PICTURES_DIR, else the one the desktop's user-dirs.dirs names, else ~/Pictures.
/// A HOME that is not set, not absolute or not there would put those folders in the working folder: instead one
/// temporary folder stands in for it for the whole run (native libraries see it too), with one warning.
/// </summary>
public static class UserFolders
{
    private static readonly object Gate = new();
    private static readonly List<string> Warnings = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static string? standIn;

    public static string StateHome => Base("XDG_STATE_HOME", ".local", "state");

    public static string CacheHome => Base("XDG_CACHE_HOME", ".cache");

    public static string ConfigHome => Base("XDG_CONFIG_HOME", ".config");

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR when it is an absolute path (a relative one is ignored, with a
    /// warning), else the one $XDG_CONFIG_HOME/user-dirs.dirs names (a desktop session seldom exports the variable
    /// itself), else ~/Pictures. It may not exist yet.
    /// </summary>
    public static string PicturesHome
    {
        get
        {
            var given = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrEmpty(given))
            {
                if (Path.IsPathFullyQualified(given)) return given;
                lock (Gate) Warn($"XDG_PICTURES_DIR is '{given}', not an absolute path; it is ignored.");
            }
            if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return FromUserDirs("XDG_PICTURES_DIR") ?? Path.Combine(Home, "Pictures");
        }
    }

    /// <summary>
    /// A folder named in user-dirs.dirs (lines such as <c>XDG_PICTURES_DIR="$HOME/Pictures"</c>); null when the file or
    /// the line is not there, or names the home itself, which is how that file turns a folder off.
    /// </summary>
    private static string? FromUserDirs(string name)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(ConfigHome, "user-dirs.dirs"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = Home + value["$HOME".Length..];
            if (!Path.IsPathFullyQualified(value)) return null;
            var folder = Path.TrimEndingDirectorySeparator(value);
            return folder == Path.TrimEndingDirectorySeparator(Home) ? null : folder;
        }
        return null;
    }

    /// <summary>$HOME when it is an absolute path to a folder, otherwise the run's stand-in.</summary>
    public static string Home
    {
        get
        {
            if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) && Directory.Exists(home)) return home;
            lock (Gate)
            {
                if (standIn is not null) return standIn;
                standIn = Directory.CreateTempSubdirectory("dashway-home-").FullName;
                var why = string.IsNullOrEmpty(home) ? "HOME is not set"
                    : !Path.IsPathFullyQualified(home) ? $"HOME is '{home}', not an absolute path"
                    : $"HOME is {home}, which does not exist";
                Warn($"{why}; the game keeps its files in {standIn} for this run.");
                // The sound library keeps a file of its own under HOME: it must not land in the working folder either.
                Environment.SetEnvironmentVariable("HOME", standIn);
                _ = setenv("HOME", standIn, 1);
                return standIn;
            }
        }
    }

    /// <summary>
    /// Resolves all three folders and returns the warnings that came of it and were not yet taken (each is given
    /// once a run), for the host to log once its log is open.
    /// </summary>
    public static IReadOnlyList<string> TakeWarnings()
    {
        _ = StateHome;
        _ = CacheHome;
        _ = ConfigHome;
        lock (Gate)
        {
            var taken = Warnings.ToArray();
            Warnings.Clear();
            return taken;
        }
    }

    private static string Base(string variable, params string[] underHome)
    {
        var given = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(given))
        {
            if (Path.IsPathFullyQualified(given)) return given;
            lock (Gate) Warn($"{variable} is '{given}', not an absolute path; it is ignored.");
        }
        return Path.Combine([Home, .. underHome]);
    }

    private static void Warn(string warning)
    {
        if (Warned.Add(warning)) Warnings.Add(warning);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
