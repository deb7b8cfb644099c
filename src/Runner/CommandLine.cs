using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    /// <summary>
    /// The default size is also written out in the --size description, so change both together.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Given on the command line, so a window larger than the screen is worth a warning.</summary>
    public bool SizeGiven { get; set; }
    public bool Fullscreen { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    public bool Showcase { get; set; }

    /// <summary>Press Play once the game scene is ready and let the autopilot race.</summary>
    public bool Autoplay { get; set; }

    /// <summary>With <see cref="Autoplay"/>: a casual player races instead of the racing-line autopilot.</summary>
    public bool Casual { get; set; }

    /// <summary>With <see cref="Autoplay"/>: a player with only the arrow keys and the screen races.</summary>
    public bool Keys { get; set; }
    public bool Trace { get; set; }

    /// <summary>Info lines on the terminal as well as in the log file.</summary>
    public bool Verbose { get; set; }

    /// <summary>The level to start at, counted from 1.</summary>
    public int? Level { get; set; }

    /// <summary>Check this content folder instead of playing ("" for the game's own); null to play.</summary>
    public string? CheckContent { get; set; }

    /// <summary>Reload the current level when its files change.</summary>
    public bool Watch { get; set; }

    /// <summary>A recorded race to play again.</summary>
    public string? ReplayPath { get; set; }
}

/// <summary>
/// The options, each with the rule its value must keep; every message names the option and the rule, and --help is
/// written from the same table.
/// </summary>
public static partial class CommandLine
{
    private static readonly Option<bool> Headless = Flag("--headless", "run the frame loop without a window, at a fixed frame time");
    private static readonly Option<string?> Scene = Text("--scene", "NAME", "a scene name", "start in content/scenes/NAME.json");
    private static readonly Option<int?> Frames = Whole("--frames", "N", 1, "stop after N frames (headless: 600 unless given)");
    private static readonly Option<double?> Dt = Seconds("--dt", "frame time (headless default 1/60); in a window every frame steps by exactly this");
    private static readonly Option<ulong?> Seed = new("--seed")
    {
        HelpName = "S",
        Description = "seed of the one random source; the same seed repeats a headless run exactly",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            const string rule = "a whole number of at least 0";
            var t = Token(r, "--seed", rule);
            return t is not null && ulong.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : Fail<ulong?>(r, "--seed", rule, t);
        },
    };
    private static readonly Option<string?> Prefs = Text("--prefs", "PATH", "a file path", "keep preferences in PATH instead of the default file");
    private static readonly Option<(int, int)?> Size = new("--size")
    {
        HelpName = "WxH",
        Description = "window size (default 540x960), fitted to the screen",
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = ParseSize,
    };
    private static readonly Option<bool> Fullscreen = Flag("--fullscreen", "start in full screen");
    private static readonly Option<string?> Screenshot = Text("--screenshot", "PATH", "a file path", "with --frames N: save the window's image after the last frame");
    private static readonly Option<bool> Showcase = Flag("--showcase", "a drawing showcase built in code (cameras, meshes, widgets)");
    private static readonly Option<string?> Autoplay = new("--autoplay")
    {
        HelpName = "casual|keys",
        Description = "let the autopilot race the racing line, or with casual a casual player, with keys a player at the arrow keys",
        Arity = ArgumentArity.ZeroOrOne,
        // A bare --autoplay is the racing line.
        CustomParser = r => r.Tokens.Count == 0 ? "" : r.Tokens[0].Value is "casual" or "keys" ? r.Tokens[0].Value
            : Fail<string?>(r, "--autoplay", "casual, keys or nothing", r.Tokens[0].Value),
    };
    private static readonly Option<int?> Level = Whole("--level", "K", 1, "start at level K (stored as the current level first)");
    private static readonly Option<bool> Trace = Flag("--trace", "print the race state and the player's position twice a second of game time; in a window also where the controls are and each key the game sees");
    private static readonly Option<string?> Replay = Text("--replay", "FILE", "a file path", "play a recorded race again (a file from the replays folder beside the log)");
    private static readonly Option<bool> Verbose = Flag("--verbose", "show info lines on the terminal too (they always go to the log file)");
    private static readonly Option<string?> CheckContent = new("--check-content")
    {
        HelpName = "DIR",
        Description = "check every scene and level of DIR (default: the game's content) without a window, race each level's racing line, list every fault; exit 0 or 1",
        Arity = ArgumentArity.ZeroOrOne,
        // A bare --check-content checks the game's own content folder.
        CustomParser = r => r.Tokens.Count == 0 ? "" : string.IsNullOrWhiteSpace(r.Tokens[0].Value)
            ? Fail<string?>(r, "--check-content", "a content folder or nothing", r.Tokens[0].Value) : r.Tokens[0].Value,
    };
    private static readonly Option<bool> Watch = Flag("--watch", "reload the current level when its files change (F5 reloads it at any time in the window)");
    private static readonly Option<bool> Version = Flag("--version", "print the game's version and exit");

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the
    /// option fields: one declared further down would still be null when Build adds it.
    /// </summary>
    private static readonly RootCommand Root = Build();

    private static RootCommand Build()
    {
        var root = new RootCommand("Dashway: a 3D obstacle-course race against bot runners.");
        // The library's own version option is replaced by ours, listed with the others.
        for (var i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        foreach (var o in new Option[] { Headless, Scene, Frames, Dt, Seed, Prefs, Size, Fullscreen, Screenshot, Showcase, Autoplay, Level, Trace, Replay, Verbose, CheckContent, Watch, Version })
            root.Options.Add(o);
        return root;
    }

    private static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null };

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static RunnerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        if (Prepare(args, out var help, out error) is not { } kept) return null;
        var result = Root.Parse(kept, Config);
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            error = token.StartsWith('-') ? $"{Shown(token)}: there is no such option" : $"{Quoted(token)} belongs to no option";
            return null;
        }
        foreach (var option in Root.Options)
        {
            // Two values for one option: neither is taken for the other. A repeated switch is harmless.
            if (option.Arity.MaximumNumberOfValues > 0 && result.GetResult(option) is { IdentifierTokenCount: > 1 })
            {
                error = $"{option.Name}: given more than once";
                return null;
            }
        }
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message.TrimEnd('.').ReplaceLineEndings("\\n");
            return null;
        }
        var o = new RunnerOptions
        {
            ShowHelp = help,
            Headless = result.GetValue(Headless),
            Scene = result.GetValue(Scene),
            Frames = result.GetValue(Frames),
            PrefsPath = result.GetValue(Prefs),
            Fullscreen = result.GetValue(Fullscreen),
            ScreenshotPath = result.GetValue(Screenshot),
            Showcase = result.GetValue(Showcase),
            Trace = result.GetValue(Trace),
            Verbose = result.GetValue(Verbose),
            ShowVersion = result.GetValue(Version),
            Level = result.GetValue(Level),
            CheckContent = result.GetValue(CheckContent),
            Watch = result.GetValue(Watch),
            ReplayPath = result.GetValue(Replay),
        };
        if (result.GetValue(Seed) is { } seed) o.Seed = seed;
        if (result.GetValue(Dt) is { } dt)
        {
            o.FrameTime = dt;
            o.FixedFrameTime = true;
        }
        if (result.GetValue(Size) is var (width, height))
        {
            (o.Width, o.Height) = (width, height);
            o.SizeGiven = true;
        }
        if (result.GetValue(Autoplay) is { } who)
        {
            o.Autoplay = true;
            o.Casual = who == "casual";
            o.Keys = who == "keys";
        }
        if ((error = Conflict(o)) is not null) return null;
        return o;
    }

    /// <summary>Writes the options table, as --help shows it.</summary>
    public static void WriteHelp(TextWriter output)
    {
        // The argument is made up just to select the library's help action; Invoke then runs it
        // with its output sent to the caller's writer.
        var result = Root.Parse(["--help"], Config);
        result.InvocationConfiguration.Output = output;
        result.Invoke();
    }

    /// <summary>
    /// With zero arity a switch does not take the next word, so in --headless true the "true" is
    /// left over and Parse refuses it.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    private static Option<string?> Text(string name, string helpName, string rule, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        // A blank path or name would be a file named by spaces, or none at all.
        CustomParser = r => Token(r, name, rule) is not { } t ? null : string.IsNullOrWhiteSpace(t) ? Fail<string?>(r, name, rule, t) : t,
    };

    private static Option<int?> Whole(string name, string helpName, int min, string description)
    {
        var rule = $"a whole number of at least {min}";
        return new Option<int?>(name)
        {
            HelpName = helpName,
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                var t = Token(r, name, rule);
                // With --frames 0 the text parses but is below the minimum of 1, so the reason
                // reads "--frames: expected a whole number of at least 1, got 0".
                return t is not null && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min ? n : Fail<int?>(r, name, rule, t);
            },
        };
    }

    private static Option<double?> Seconds(string name, string description)
    {
        const string rule = "seconds above 0 and at most 1";
        return new Option<double?>(name)
        {
            HelpName = "SECONDS",
            Description = description,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                var t = Token(r, name, rule);
                // The Float style admits a fraction or an exponent, such as 0.02 or 2e-2, with a
                // point whatever the user's locale. The range test also drops infinity and NaN,
                // for which both comparisons are false.
                return t is not null && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= 1 ? s : Fail<double?>(r, name, rule, t);
            },
        };
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        const string rule = "WIDTHxHEIGHT of at least 64x64, for example 540x960";
        if (Token(r, "--size", rule) is not { } t) return null;
        // 540x960 splits into two parts; 540 gives one and 540x960x2 three, and both are refused
        // before a number is read.
        var parts = t.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 64 && h >= 64)
            return (w, h);
        return Fail<(int, int)?>(r, "--size", rule, t);
    }

    /// <summary>The option's one value; a missing one is an error of its own.</summary>
    private static string? Token(ArgumentResult r, string name, string rule)
    {
        if (r.Tokens.Count > 0) return r.Tokens[0].Value;
        r.AddError($"{name}: expected {rule}, got nothing");
        return null;
    }

    private static T? Fail<T>(ArgumentResult r, string name, string rule, string? got)
    {
        // A missing value has been reported already.
        if (got is not null) r.AddError($"{name}: expected {rule}, got {Shown(got)}");
        return default;
    }
}
