/*
 * Runs WindowState.Read on chosen stored preferences and command-line arguments, and checks the
 * WindowSettings and warnings that come out. The Read helper gives each call a fresh in-memory
 * store and its own log sink, so the tests share nothing but the constant sample in Stored. It
 * also hands the store back, which lets the last test see what reading did to bad values.
 */
using Dashway.Engine.Rendering;
using Dashway.Runner;

namespace Dashway.Game.Tests.Runner;

/// <summary>The window's stored size, place and full screen read back before the window opens, with their checks.</summary>
[Collection(nameof(WindowStateTests))] // builds no game world: runs beside the others
public sealed class WindowStateTests
{
    private static (WindowSettings Settings, string[] Warnings, MemoryPreferenceStore Prefs) Read(string[] args, params (string Key, object Value)[] stored)
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var (key, value) in stored)
        {
            // A stored value is an int or a string; another boxed type fails on the cast.
            if (value is int n) prefs.SetInt(key, n);
            else prefs.SetString(key, (string)value);
        }
        // Arguments that do not parse fail the test here with the parser's message, instead of
        // reaching the checks as missing options.
        var options = CommandLine.Parse(args, out var error) ?? throw new ArgumentException(error);
        var log = new CapturingLogSink();
        WindowSettings settings;
        // Capture covers only this call, so the warnings counted are those logged while the stored
        // window is read.
        using (Log.Capture(log)) settings = WindowState.Read(prefs, options, new WindowSettings()).Settings;
        return (settings, log.Messages(LogLevel.Warning).ToArray(), prefs);
    }

    /// <summary>
    /// The size differs from the default 540x960, so a fallback would show, and the negative X is a
    /// valid place that must not be taken for a bad value.
    /// </summary>
    private static readonly (string, object)[] Stored =
    [
        (WindowState.WidthKey, 700), (WindowState.HeightKey, 900), (WindowState.XKey, -1200), (WindowState.YKey, 40),
    ];

    [Fact]
    public void AStoredSizeAndPlaceAreRememberedForTheWindowToFit()
    {
        var (s, warnings, _) = Read([], Stored);
        Assert.Empty(warnings);
        Assert.Equal((700, 900, -1200, 40), (s.Width, s.Height, s.X, s.Y));
        Assert.True(s.Remembered);
        Assert.False(s.Fullscreen);
    }

    [Fact]
    public void NothingStoredOpensTheDefaultWindowWhereTheSystemPutsIt()
    {
        var (s, warnings, _) = Read([]);
        Assert.Empty(warnings);
        // A null X and Y stand for no place chosen.
        Assert.Equal((540, 960, (int?)null, (int?)null, false), (s.Width, s.Height, s.X, s.Y, s.Remembered));
    }

    [Fact]
    public void ASizeOnTheCommandLineWinsOverTheStoredWindowAndItsPlace()
    {
        var (s, _, _) = Read(["--size", "640x480"], Stored);
        Assert.Equal((640, 480, (int?)null, false), (s.Width, s.Height, s.X, s.Remembered));
    }

    /// <summary>
    /// The last row has the argument turn full screen on although the stored value is 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, true)]
    [InlineData(new string[0], 0, false)]
    [InlineData(new[] { "--fullscreen" }, 0, true)]
    public void FullScreenIsTheStoredSettingOrTheCommandLine(string[] args, int stored, bool expected)
    {
        var (s, _, _) = Read(args, ("settings.fullscreen", stored));
        Assert.Equal(expected, s.Fullscreen);
    }

    /// <summary>A value that cannot be a size or a place: one warning each, the size back to its default, the place forgotten.</summary>
    [Fact]
    public void BadStoredValuesWarnOnceEachAndFallBack()
    {
        // Three of the four are bad: "wide" is no number, 20 is below 64 and 99999 is above 32767.
        // The Y of 10 is valid and must add no warning.
        var (s, warnings, prefs) = Read([],
            (WindowState.WidthKey, "wide"), (WindowState.HeightKey, 20), (WindowState.XKey, 99999), (WindowState.YKey, 10));
        Assert.Equal(3, warnings.Length);
        Assert.Contains("The setting \"settings.windowWidth\" holds \"wide\", not a whole number from 64 to 16384; it is back to 540.", warnings);
        Assert.Contains("The setting \"settings.windowHeight\" holds 20, not a whole number from 64 to 16384; it is back to 960.", warnings);
        Assert.Contains("The setting \"settings.windowX\" holds 99999, not a whole number from -32768 to 32767; it is forgotten, and the window opens where the system puts it.", warnings);
        Assert.Equal((540, 960, (int?)null), (s.Width, s.Height, s.X));
        Assert.False(prefs.HasKey(WindowState.XKey));
        // Read again, the store holds nothing more to warn about.
        var log = new CapturingLogSink();
        // This passes the same store, not a new one, so silence here shows that the first read
        // left no bad value behind.
        using (Log.Capture(log)) WindowState.Read(prefs, new RunnerOptions(), new WindowSettings());
        Assert.Empty(log.Messages(LogLevel.Warning));
    }
}
