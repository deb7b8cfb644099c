using System.CommandLine.Help;
using System.Text;

namespace Dashway.Runner;

/// <summary>The rules that span more than one option, and how a refused value is shown on the one line of its message.</summary>
public static partial class CommandLine
{
    /// <summary>
    /// The arguments with a help request and a closing <c>--</c> taken out, so that a bad option beside --help is
    /// still refused; null and a reason when something follows <c>--</c>, which ends the options of a game that takes
    /// nothing else.
    /// </summary>
    private static IReadOnlyList<string>? Prepare(IReadOnlyList<string> args, out bool help, out string? error)
    {
        help = false;
        error = null;
        var helpNames = HelpNames();
        var kept = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                if (i + 1 < args.Count)
                {
                    error = $"{Shown(args[i + 1])} comes after --, which ends the options, and the game takes nothing but options";
                    return null;
                }
                break;
            }
            if (helpNames.Contains(arg)) help = true;
            else kept.Add(arg);
        }
        return kept;
    }

    private static HashSet<string> HelpNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in Root.Options)
        {
            if (option is not HelpOption) continue;
            names.Add(option.Name);
            foreach (var alias in option.Aliases) names.Add(alias);
        }
        return names;
    }

    /// <summary>Why options that each parsed cannot go together, or null.</summary>
    private static string? Conflict(RunnerOptions o)
    {
        if (o.ScreenshotPath is { } shot)
        {
            if (o.Headless) return "--screenshot: saves the window's image, so it cannot be used with --headless";
            if (o.Frames is null) return "--screenshot: needs --frames N, the frame after which the image is saved";
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(shot).Length <= ".png".Length)
                return $"--screenshot: expected a file name ending in .png (the only image type it writes), got {Shown(shot)}";
        }
        if (o.ReplayPath is not null)
        {
            // The recording holds who raced, where, and every frame's time.
            var clash = o.Autoplay ? "--autoplay" : o.Level is not null ? "--level" : o.Scene is not null ? "--scene" : o.FixedFrameTime ? "--dt" : o.Showcase ? "--showcase" : o.Watch ? "--watch" : o.CheckContent is not null ? "--check-content" : null;
            if (clash is not null) return $"--replay: plays a race as it was recorded, so it cannot be used with {clash}";
        }
        return null;
    }

    /// <summary>A name in single quotes, as <see cref="Shown"/> shows it.</summary>
    public static string Quoted(string value) => Shown(value) is var shown && shown.StartsWith('"') ? shown : $"'{shown}'";

    /// <summary>
    /// A value as a message shows it: on one line (control characters written as escapes) and in quotes when it is
    /// empty or has spaces at an end, where it would otherwise not be seen.
    /// </summary>
    public static string Shown(string value)
    {
        var plain = value.Length > 0 && !char.IsWhiteSpace(value[0]) && !char.IsWhiteSpace(value[^1]);
        var text = new StringBuilder(value.Length + 2);
        if (!plain) text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') text.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    else text.Append(c);
                    break;
            }
        }
        if (!plain) text.Append('"');
        return text.ToString();
    }
}
