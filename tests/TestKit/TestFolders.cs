using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dashway.TestKit;

/// <summary>
/// A home of the test process's own: HOME and the state, cache and config folders point into one temporary folder
/// for the whole run (both copies of the environment, so native libraries and child processes follow), so no test
/// writes the log, the font cache, the preferences or the sound server's cookie into the real home. Each test
/// assembly calls <see cref="Isolate"/> from its module initializer, before any test runs.
/// </summary>
public static class TestFolders
{
    private static readonly object Gate = new();
    private static string? root;

    /// <summary>HOME as it was before the tests moved it.</summary>
    public static string? RealHome { get; private set; }

    /// <summary>The folder that holds the run's home and its state, cache and config folders.</summary>
    public static string Root => Isolate();

    public static string Home => Path.Combine(Root, "home");
    public static string State => Path.Combine(Root, "state");
    public static string Cache => Path.Combine(Root, "cache");
    public static string Config => Path.Combine(Root, "config");

    /// <summary>Points this process at its own folders (once) and returns their root.</summary>
    public static string Isolate()
    {
        lock (Gate)
        {
            if (root is not null) return root;
            RealHome = Environment.GetEnvironmentVariable("HOME");
            var made = Directory.CreateTempSubdirectory("dashway-tests-").FullName;
            foreach (var (name, folder) in Variables(made))
            {
                Directory.CreateDirectory(folder);
                Environment.SetEnvironmentVariable(name, folder);
                if (!OperatingSystem.IsWindows()) _ = setenv(name, folder, 1);
            }
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(made, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
            return root = made;
        }
    }

    /// <summary>Gives a child process these folders explicitly, whatever a test did to this process's environment since.</summary>
    public static ProcessStartInfo Apply(ProcessStartInfo psi)
    {
        foreach (var (name, folder) in Variables(Root)) psi.Environment[name] = folder;
        return psi;
    }

    private static (string Name, string Folder)[] Variables(string under) =>
    [
        ("HOME", Path.Combine(under, "home")),
        ("XDG_STATE_HOME", Path.Combine(under, "state")),
        ("XDG_CACHE_HOME", Path.Combine(under, "cache")),
        ("XDG_CONFIG_HOME", Path.Combine(under, "config")),
    ];

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
