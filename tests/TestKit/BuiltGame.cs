using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dashway.TestKit;

/// <summary>
/// The game as the build made it, to start as a process from a project that references the runner: the native
/// executable a Release build on Linux x64 compiles, or else the managed assembly beside the caller, run by dotnet.
/// </summary>
public static class BuiltGame
{
    private static readonly string Configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;

    /// <summary>Whether this build compiles the game to native code (a Release build on Linux x64).</summary>
    public static bool CompilesNative { get; } =
        Configuration == "Release" && OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64;

    /// <summary>The executable in the game's own output folder.</summary>
    public static string Executable { get; } = Path.Combine(RepositoryRoot(), "src", "Runner", "bin", Configuration, "net10.0", "Dashway");

    /// <summary>Whether <see cref="Executable"/> is native code: the launcher of a managed program names the host library it loads.</summary>
    public static bool IsNative(string path) =>
        File.Exists(path) && File.ReadAllBytes(path).AsSpan().IndexOf("libhostfxr.so"u8) < 0;

    /// <summary>How to start the game with <paramref name="args"/>: natively where the build compiles it so, or <paramref name="managed"/> is false.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool managed = false)
    {
        var native = !managed && CompilesNative;
        var psi = new ProcessStartInfo(native ? Executable : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dashway.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game writes its log, caches and preferences into the test run's folders, not the real home.
        return TestFolders.Apply(psi);
    }

    /// <summary>The checkout the tests were built from: the folder above them that holds the solution.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dashway.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no Dashway.slnx above {AppContext.BaseDirectory}");
    }
}
