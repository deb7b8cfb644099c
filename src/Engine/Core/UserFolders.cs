using System.Runtime.InteropServices;

namespace Dashway.Engine;

/// <summary>
/// The user's base folders for state, cache and config: $XDG_STATE_HOME, $XDG_CACHE_HOME and $XDG_CONFIG_HOME when
/// they are absolute paths (a relative one is ignored, as the convention says), else the usual folders under $HOME.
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
