using System.Diagnostics;
using Dashway.TestKit;

namespace Dashway.Game.Tests.EndToEnd;

/// <summary>The built game started in a portrait window on a test display, silent, printing its trace lines.</summary>
internal static class GameInWindow
{
    /// <summary>Starts the game; every line it prints on either stream goes to <paramref name="onLine"/>.</summary>
    public static Process Start(VirtualDisplay display, string prefs, Action<string> onLine, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashway.dll"), "--trace", "--size", "540x960", "--prefs", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DASHWAY_AUDIO"] = "off";
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }
}
