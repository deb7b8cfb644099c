namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window, played from outside: a quick click on Play, Escape in the race, the pause panel, its
/// settings, the music slider dragged, and back into the race. Followed through the game's trace lines, its
/// preference file and the screenshots it saves on F12.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class PausePlayTests
{
    [Fact]
    public void EscapeInARaceShowsThePausePanelWhoseSettingsChangeTheMusicAndTheRaceGoesOn()
    {
        using var s = new GameSession();
        s.WaitForStartScreen();

        // A click as quick as a tap: down and up between two frames.
        s.Click("StartPanel/Play");
        s.WaitFor(() => s.States().Contains("InGame"), "the race to start after a quick click on Play");
        s.WaitGameSeconds(1.5f, "the race to be under way", from: s.Traces().First(t => t.State == "InGame").Time);

        s.Key("Escape");
        s.WaitFor(() => s.Traces().LastOrDefault().State == "Paused", "Escape to pause the race");
        var pausedAt = s.Traces().Last().Time;
        s.Control("PausePanel/Box/Settings");
        var paused = Shot(s);
        // The pause panel's box runs from x 70 to 470; the settings panel's, wider, from 50.
        Assert.True(IsPanel(paused, 80, 110), "the pause panel is not on screen");
        Assert.False(IsPanel(paused, 55, 66), "the settings panel is on screen before it was asked for");

        s.Click("PausePanel/Box/Settings");
        var music = s.Control("SettingsPanel/Box/Music");
        var settings = Shot(s);
        Assert.True(IsPanel(settings, 55, 66), "the settings panel did not open");

        // The music slider's knob stands at 80 of 100; drag it almost to the left end.
        var y = music.CenterY.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string X(float share) => music.Across(share).ToString(System.Globalization.CultureInfo.InvariantCulture);
        s.Xdo("mousemove", "--window", s.Window, X(0.8f), y, "mousedown", "1");
        s.WaitFor(() => s.Holds("Music"), "the slider to take the press");
        s.Xdo("mousemove", "--window", s.Window, X(0.55f), y);
        s.WaitFor(() => s.ValueOf("SettingsPanel/Box/Music") < 70, "the drag to move the slider down");
        s.Xdo("mousemove", "--window", s.Window, X(0.15f), y);
        s.WaitFor(() => s.ValueOf("SettingsPanel/Box/Music") < 20, "the drag to move the slider almost to the left end");
        s.Xdo("mouseup", "1");
        s.WaitFor(() => s.StoredInt("settings.musicVolume") is < 20, "the music volume to be stored");
        Assert.Equal("Paused", s.Traces().Last().State);

        s.Key("Escape");
        s.WaitGone("SettingsPanel/Box/Music");
        s.Control("PausePanel/Box/Settings");
        s.Key("Escape");
        s.WaitFor(() => s.Traces().Count(t => t.State == "InGame" && t.Time > pausedAt) >= 3, "the race to go on after two Escapes");
        var resumed = s.Traces().First(t => t.State == "InGame" && t.Time > pausedAt).Time;
        Assert.True(resumed - pausedAt < 0.6f, $"the race jumped from {pausedAt} to {resumed} while it was paused");
        s.AssertNoErrors();
    }

    /// <summary>F12's picture; one file per press, and nothing else beside it (each is moved aside once seen, since
    /// two presses within one second of the clock give the same name).</summary>
    private static Dashway.Engine.Rendering.PixelImage Shot(GameSession s)
    {
        var image = s.Screenshot();
        var file = Assert.Single(Directory.GetFiles(s.Shots));
        var seen = Directory.CreateDirectory(Path.Combine(s.Folder, "seen")).FullName;
        File.Move(file, Path.Combine(seen, $"{Directory.GetFiles(seen).Length}-{Path.GetFileName(file)}"));
        return image;
    }

    /// <summary>A strip of the window, x from..to down the middle, all in the panels' dark blue.</summary>
    private static bool IsPanel(Dashway.Engine.Rendering.PixelImage shot, int from, int to)
    {
        for (var y = 320; y < 640; y += 4)
        for (var x = from; x <= to; x += 2)
        {
            var i = (y * shot.Width + x) * 4;
            if (Math.Abs(shot.Rgba[i] - 13) > 14 || Math.Abs(shot.Rgba[i + 1] - 26) > 14 || Math.Abs(shot.Rgba[i + 2] - 56) > 14) return false;
        }
        return true;
    }
}
