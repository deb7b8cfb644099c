using System.Diagnostics;

namespace Dashway.Bench;

/// <summary>Where the repository and the built game are, for the benchmarks that time whole processes.</summary>
public static class RepoFolders
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Dashway.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("Dashway.slnx was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's native executable of a Release build (null when it has not been built).</summary>
    public static string? Game
    {
        get
        {
            var path = Path.Combine(Root, "src", "Runner", "bin", "Release", "net10.0", "Dashway");
            return File.Exists(path) ? path : null;
        }
    }
}

/// <summary>What one run of a process printed and how long it took, from its start to its exit.</summary>
public sealed record ProcessRun(double Seconds, int ExitCode, string Output);

/// <summary>
/// Runs commands as whole processes, the way a player starts the game: each run from a fresh start to its exit,
/// with its preferences, log and caches in a folder of the benchmark's own, never the user's.
/// </summary>
public sealed class ProcessTimer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dashway-bench-proc-").FullName;

    public string Folder => folder;

    /// <summary>A fresh, empty folder below this timer's (for a run with every cache cold).</summary>
    public string NewFolder(string name)
    {
        var path = Path.Combine(folder, $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <param name="ownFolders">false runs a tool (the compiler) in the user's own environment.</param>
    public ProcessRun Run(string file, IEnumerable<string> args, string? cache = null, int timeoutSeconds = 120, bool ownFolders = true)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (ownFolders) Isolate(psi, cache);
        return Wait(psi, file, args, timeoutSeconds);
    }

    private void Isolate(ProcessStartInfo psi, string? cache)
    {
        Directory.CreateDirectory(Path.Combine(folder, "home"));
        psi.Environment["HOME"] = Path.Combine(folder, "home");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        var caches = cache ?? Path.Combine(folder, "cache");
        psi.Environment["XDG_CACHE_HOME"] = caches;
        // The GL driver keeps its shader cache in the cache folder (mesa_shader_cache) unless told another: a cold
        // run is then cold for it too.
        psi.Environment.Remove("MESA_SHADER_CACHE_DIR");
        psi.Environment["DASHWAY_SKIP_AUDIO_OUTPUT"] = "1";
    }

    private static ProcessRun Wait(ProcessStartInfo psi, string file, IEnumerable<string> args, int timeoutSeconds)
    {
        var output = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        var seconds = clock.Elapsed.TotalSeconds;
        p.WaitForExit();
        lock (output) return new ProcessRun(seconds, p.ExitCode, output.ToString());
    }

    /// <summary>A and B run in turn, <paramref name="pairs"/> times after one untimed run of each: the times of
    /// each and the ratio A/B of each pair, so a machine whose speed drifts moves both sides of a ratio alike.</summary>
    public (List<double> A, List<double> B, List<double> Ratios) Pairs(int pairs, Func<ProcessRun> a, Func<ProcessRun> b)
    {
        a();
        b();
        var ta = new List<double>();
        var tb = new List<double>();
        var ratios = new List<double>();
        for (var i = 0; i < pairs; i++)
        {
            var ra = a().Seconds;
            var rb = b().Seconds;
            ta.Add(ra);
            tb.Add(rb);
            ratios.Add(ra / rb);
        }
        return (ta, tb, ratios);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
