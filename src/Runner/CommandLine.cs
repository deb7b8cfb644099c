using System.Globalization;

namespace Dashway.Runner;

/// <summary>What the command line asked for.</summary>
public sealed class RunnerOptions
{
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public int? Frames { get; set; }
    public ulong Seed { get; set; } = 1;
    public string? PrefsPath { get; set; }
    public double FrameTime { get; set; } = 1.0 / 60.0;

    /// <summary>Given on the command line: a window then steps by it every frame instead of by the clock.</summary>
    public bool FixedFrameTime { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool ShowHelp { get; set; }
    public bool Showcase { get; set; }

    /// <summary>Press Play once the game scene is ready and let the autopilot race.</summary>
    public bool Autoplay { get; set; }

    /// <summary>With <see cref="Autoplay"/>: a casual player races instead of the racing-line autopilot.</summary>
    public bool Casual { get; set; }
    public bool Trace { get; set; }

    /// <summary>The level to start at, counted from 1.</summary>
    public int? Level { get; set; }
}

public static class CommandLine
{
    public const string Usage =
        "usage: Dashway [--headless] [--scene NAME] [--frames N] [--seed S] [--prefs PATH] [--dt SECONDS]\n" +
        "               [--size WxH] [--fullscreen] [--screenshot PATH] [--showcase] [--autoplay [casual]] [--level K] [--trace]";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static RunnerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunnerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {arg} needs a value");
                return args[++i];
            }
            try
            {
                switch (arg)
                {
                    case "--headless": o.Headless = true; break;
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--showcase": o.Showcase = true; break;
                    case "--autoplay":
                        o.Autoplay = true;
                        // The one value it takes is optional: a bare --autoplay is the racing line.
                        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        {
                            var who = args[++i];
                            if (who != "casual") throw new FormatException($"--autoplay takes 'casual' or nothing, not '{who}'");
                            o.Casual = true;
                        }
                        break;
                    case "--trace": o.Trace = true; break;
                    case "--level":
                        var level = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        if (level < 1) throw new FormatException("--level counts from 1");
                        o.Level = level;
                        break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    case "--scene": o.Scene = Value(); break;
                    case "--prefs": o.PrefsPath = Value(); break;
                    case "--screenshot": o.ScreenshotPath = Value(); break;
                    case "--frames":
                        o.Frames = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--seed":
                        o.Seed = ulong.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--dt":
                        var dt = double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture);
                        if (!(dt > 0 && dt <= 1)) throw new FormatException("--dt must be between 0 and 1 second");
                        o.FrameTime = dt;
                        o.FixedFrameTime = true;
                        break;
                    case "--size":
                        var parts = Value().Split('x', 'X');
                        if (parts.Length != 2) throw new FormatException("--size takes WIDTHxHEIGHT, for example 540x960");
                        o.Width = int.Parse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture);
                        o.Height = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
                        if (o.Width < 64 || o.Height < 64) throw new FormatException("--size must be at least 64x64");
                        break;
                    default:
                        throw new FormatException($"unknown option '{arg}'");
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                error = e is OverflowException ? $"the value of {arg} is out of range" : e.Message;
                return null;
            }
        }
        return o;
    }
}
