namespace Dashway.Game.Tests.Runner;

/// <summary>
/// The real game in a window played from the keyboard alone: the settings opened from the start screen, the music
/// turned down, back, and a race started with Enter. Followed through the trace lines and the preference file.
/// </summary>
[Collection(WindowPlayCollection.Name)]
public sealed class MenuKeysWindowTests
{
    [Fact]
    public void TheKeysOpenTheSettingsTurnTheMusicDownAndStartARace()
    {
        using var s = new GameSession();
        s.WaitForStartScreen();
        // The first key shows the focus, on Play; the settings gear is right of it.
        s.KeyTo("Down", "StartPanel/Play");
        s.KeyTo("Right", "StartPanel/Settings");
        // The music slider, first on the panel, takes the focus: one step down from 80.
        s.KeyTo("Return", "Music");
        s.Key("Left");
        s.WaitFor(() => s.StoredInt("settings.musicVolume") == 70, "the music volume to be stored at 70");
        Assert.Equal("StartUp", s.States().Last());

        // Down to Back, the last control: a press more stops there.
        DownToBack(s);
        s.Key("Down");
        s.WaitGameSeconds(0.2f, "a press of Down past Back", stop: () => !s.Focuses("SettingsPanel/Box/Back"));
        Assert.True(s.Focuses("SettingsPanel/Box/Back"), $"Down past Back moved the focus to {s.Layout().Focus}");
        // Back to the gear, and left to Play.
        s.KeyTo("Return", "StartPanel/Settings");
        s.KeyTo("Left", "StartPanel/Play");
        s.Key("Return");
        s.WaitFor(() => s.States().Contains("InGame"), "Enter on Play to start the race");
        Assert.Equal(70, s.StoredInt("settings.musicVolume"));
        s.AssertNoErrors();
    }

    [Fact]
    public void TheKeysRebindAKeyOnTheControlsPage()
    {
        using var s = new GameSession();
        s.WaitForStartScreen();
        s.KeyTo("Down", "StartPanel/Play");
        s.KeyTo("Right", "StartPanel/Settings");
        s.KeyTo("Return", "Music");
        // Back is the last control of the settings; Controls is left of it.
        DownToBack(s);
        s.KeyTo("Left", "SettingsPanel/Box/Controls");
        // Steer up's first key has the focus: Enter waits for a key, and the next one pressed is it.
        s.KeyTo("Return", "steerUpKey1");
        s.Key("Return");
        s.Key("i");
        s.WaitFor(() => s.Stored("settings.keys.steerUp") == "I,W", "Steer up's keys to be stored as I and W");
        s.Key("Escape");
        s.WaitGone("steerUpKey1");
        Assert.Equal("StartUp", s.States().Last());
        s.AssertNoErrors();
    }

    /// <summary>Down, a press at a time, until the focus is on the settings' Back.</summary>
    private static void DownToBack(GameSession s)
    {
        for (var i = 0; i < 8 && !s.Focuses("SettingsPanel/Box/Back"); i++)
        {
            var from = s.Layout().Focus;
            s.Key("Down");
            s.WaitFor(() => s.Layout().Focus != from, $"Down to move the focus on from {from}");
        }
        Assert.True(s.Focuses("SettingsPanel/Box/Back"), $"Down left the focus on {s.Layout().Focus}");
    }
}
