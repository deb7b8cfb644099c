using System.Diagnostics;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>The built game started in a portrait window on a test display, silent, printing its trace lines, and xdotool to drive it.</summary>
internal static class GameInWindow
{
    /// <summary>Starts the game; every line it prints on either stream goes to <paramref name="onLine"/>.</summary>
    public static Process Start(VirtualDisplay display, string prefs, Action<string> onLine, string? workingDirectory = null, string? pictures = null,
        IEnumerable<string>? extraArgs = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = BuiltGame.StartInfo(["--trace", "--verbose", "--size", "540x960", "--prefs", prefs, .. extraArgs ?? []]);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        if (pictures is not null) psi.Environment["XDG_PICTURES_DIR"] = pictures;
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>Runs xdotool on the test display and returns what it printed; a failure throws with its message.</summary>
    public static string Xdotool(string xdotool, VirtualDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEnd();
        var stderr = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Trim()}");
        return stdout;
    }
}
