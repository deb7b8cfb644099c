using System.Globalization;
using System.Text;

namespace Dashway.Runner;

/// <summary>What is left behind when a fault escapes the game: a file with the time, the version, the log's last lines and the stack.</summary>
public static class CrashReport
{
    /// <summary>Writes the report into the log's folder; its path, or null when it could not be written.</summary>
    public static string? Write(GameLog log, Exception fault, IReadOnlyList<string> args)
    {
        var now = DateTime.Now;
        var text = new StringBuilder()
            .Append("Dashway crashed at ").AppendLine(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture))
            .Append("Version: ").AppendLine(GameLog.Version)
            .Append("Command line: ").AppendLine(string.Join(' ', args))
            .AppendLine()
            .AppendLine("The log's last lines:");
        foreach (var line in log.LastLines) text.Append("  ").AppendLine(line);
        text.AppendLine().AppendLine("The fault:").AppendLine(fault.ToString());
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(log.Folder);
            var path = Path.Combine(log.Folder, $"crash-{stamp}.txt");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(log.Folder, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, text.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
