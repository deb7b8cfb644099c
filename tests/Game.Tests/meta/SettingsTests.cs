/*
 * Runs the settings panel against a real preference file, and checks the effect of each setting as
 * well as its stored value. The nested Game class starts the shipped scene on a given file, so a
 * test can build a second one on the same path to act as a restart. Effective reads the state from
 * the audio module, the game controller, the display and the scene, not from the preferences. The
 * first Game is disposed before the second opens the file.
 */
using System.Numerics;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The settings panel of the shipped game scene, its preference file, and what the settings change.</summary>
public sealed class SettingsTests : IDisposable
{
    private const string Box = "HUD/Panels/SettingsPanel/Box/";
    /// <summary>
    /// The test class is created anew for each test case, so every case gets its own file, while
    /// all games within one test share it.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), $"dashway-settings-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        // The trailing wildcard also takes in any file whose name merely starts with this one.
        // When nothing was written the search is empty and nothing is deleted.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*")) File.Delete(f);
    }

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The store is created on the file before the scene loads, so the settings are in force
        /// from the first frame.
        /// </summary>
        public Game(string prefs)
        {
            World = new TestWorld(content: LevelRace.NewLibrary(), prefs: new FilePreferenceStore(prefs));
            Input = new ScriptedInput();
            World.Runtime.AddModule(new InputModule(Input));
            World.Runtime.AddModule(new UIModule());
            Assert.True(World.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", World.Errors));
            World.Step(3);
            Menu = World.Runtime.FindObject("HUD/Panels")!.GetComponent<SettingsMenu>()!;
        }

        public TestWorld World { get; }
        public ScriptedInput Input { get; }
        public SettingsMenu Menu { get; }

        public T Widget<T>(string name) where T : Widget => World.Runtime.FindObject(Box + name)!.GetComponent<T>()!;

        /// <summary>Presses at one point of the screen, drags to another and lets go, a frame at each.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            // Each stage gets its own frame, so the UI sees the press, the move and the release
            // one after another.
            Input.PointerPress(from);
            World.Step(1);
            Input.PointerMove(to);
            World.Step(1);
            Input.PointerRelease();
            World.Step(1);
        }

        /// <summary>
        /// A drag that ends where it began, which a widget takes as a press and release on its
        /// centre.
        /// </summary>
        public void Tap(Widget w) => Drag(w.ScreenRect.Center, w.ScreenRect.Center);

        /// <summary>What is in force: music and effects volume, camera shake, full screen, frame rate shown.</summary>
        public (int, int, bool, bool, bool) Effective()
        {
            var audio = AudioModule.Of(World.Runtime);
            // Volumes are fractions inside the audio module; rounding after the scaling keeps a
            // float such as 0.8 from being cut to 79.
            return ((int)MathF.Round(audio.GetVolume(AudioMixerGroup.Music) * 100f), (int)MathF.Round(audio.GetVolume(AudioMixerGroup.Effects) * 100f),
                GameController.data!.vibCtrl, Display.Of(World.Runtime).Fullscreen, World.Runtime.FindObject("HUD/FrameRate")!.ActiveSelf);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheDebugKeyShowsTheFrameTimeReadoutWhileTheSettingIsOffWithoutStoringIt()
    {
        using var game = new Game(path);
        var readout = game.World.Runtime.FindObject("HUD/FrameRate")!;
        var shownBy = new List<bool>();
        // Two rounds: the first press turns the readout on and the second turns it off again.
        foreach (var _ in new[] { 1, 2 })
        {
            game.Input.KeyDown(DebugLines.DefaultToggleKey);
            game.World.Step(1);
            game.Input.KeyUp(DebugLines.DefaultToggleKey);
            game.World.Step(1);
            shownBy.Add(readout.ActiveSelf);
        }

        Assert.Equal([true, false], shownBy);
        // Read through a new store, so only what reached the file counts.
        Assert.Equal(0, new FilePreferenceStore(path).GetInt(SettingsMenu.ShowFpsKey));
    }

    [Fact]
    public void SettingsSetOnTheirPanelAreStoredAtOnceAndBackAfterARestart()
    {
        // The block ends the first run before the restart below opens the same file.
        using (var game = new Game(path))
        {
            Assert.Equal((80, 100, true, false, false), game.Effective());
            game.World.Runtime.FindObject("HUD/StartPanel/Settings")!.GetComponent<Button>()!.Click();
            game.World.Step(1);
            var music = game.Widget<Slider>("Music");
            var rect = music.ScreenRect;
            // From the knob to a quarter of the way along the track.
            var track = rect.Width - 2f * music.knobRadius;
            // The track is one knob radius shorter than the widget at each end. The drag starts at
            // 0.8, where the default of 80 puts the knob, and ends at 0.25, which gives 25.
            game.Drag(new Vector2(rect.X + music.knobRadius + 0.8f * track, rect.Center.Y), new Vector2(rect.X + music.knobRadius + 0.25f * track, rect.Center.Y));
            // Ends at the widget's left edge, before the track begins, so the value has to stop at
            // 0.
            game.Drag(game.Widget<Slider>("Effects").ScreenRect.Center, new Vector2(game.Widget<Slider>("Effects").ScreenRect.X, rect.Center.Y + 60f));
            game.Tap(game.Widget<Toggle>("CameraShake"));
            game.Tap(game.Widget<Toggle>("Fullscreen"));
            game.Tap(game.Widget<Toggle>("ShowFps"));

            Assert.Equal((25, 0, false, true, true), game.Effective());
            Assert.Equal("25", game.Widget<Text>("MusicValue").text);
            Assert.Contains("False", game.World.LogSink.Messages(LogLevel.Info));
            // Opened while the game is still running, so the values must already be on disk
            // without a shutdown.
            var onDisk = new FilePreferenceStore(path);
            // The fallback of -1 keeps a missing key from passing as a stored 0.
            Assert.Equal((25, 0, 0, 1, 1), (onDisk.GetInt(SettingsMenu.MusicKey), onDisk.GetInt(SettingsMenu.EffectsKey, -1),
                onDisk.GetInt(SettingsMenu.CameraShakeKey, -1), onDisk.GetInt(SettingsMenu.FullscreenKey), onDisk.GetInt(SettingsMenu.ShowFpsKey)));
        }

        using var again = new Game(path);
        Assert.Equal((25, 0, false, true, true), again.Effective());
        // The widgets must show the stored values too, not only the parts of the game they
        // control.
        Assert.Equal((25f, 0f), (again.Widget<Slider>("Music").Value, again.Widget<Slider>("Effects").Value));
        Assert.Equal((false, true, true), (again.Widget<Toggle>("CameraShake").IsOn, again.Widget<Toggle>("Fullscreen").IsOn, again.Widget<Toggle>("ShowFps").IsOn));
        Assert.Empty(again.World.Warnings);
    }

    [Fact]
    public void WhileARaceIsPausedTheMusicPlaysQuieterAtItsOwnSetting()
    {
        using var game = new Game(path);
        game.Menu.SetMusicVolume(60);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        game.World.Step(2);
        game.Input.Tap(Key.Escape);
        game.World.Step(2);
        var audio = AudioModule.Of(game.World.Runtime);
        // The paused level multiplies the player's own setting, 0.6 here, instead of replacing it.
        Assert.Equal(0.6f * game.Menu.pausedMusic, audio.GetVolume(AudioMixerGroup.Music), 4);
        // Changed while paused: quieter still, at the new setting; full again once the race goes on.
        game.Menu.SetMusicVolume(40);
        // No frame is stepped in between, so the setter itself must apply the new volume with the
        // pause factor.
        Assert.Equal(0.4f * game.Menu.pausedMusic, audio.GetVolume(AudioMixerGroup.Music), 4);
        game.Input.Tap(Key.Escape);
        game.World.Step(2);
        Assert.Equal(0.4f, audio.GetVolume(AudioMixerGroup.Music), 4);
    }

    /// <summary>
    /// Each row is a key and a raw JSON fragment, which is why the texts carry their own quotes.
    /// They cover wrong types, numbers out of range for a volume or a switch, and 3000000000, which
    /// is larger than a 32-bit integer can hold.
    /// </summary>
    public static TheoryData<string, string> Corrupt => new()
    {
        { SettingsMenu.MusicKey, "\"loud\"" },
        { SettingsMenu.MusicKey, "150" },
        { SettingsMenu.EffectsKey, "-3" },
        { SettingsMenu.CameraShakeKey, "\"yes\"" },
        { SettingsMenu.FullscreenKey, "7" },
        { SettingsMenu.ShowFpsKey, "2" },
        // Neither a whole number nor a text: the rest of the file is kept all the same.
        { SettingsMenu.MusicKey, "40.5" },
        { SettingsMenu.EffectsKey, "true" },
        { SettingsMenu.CameraShakeKey, "3000000000" },
        { SettingsMenu.FullscreenKey, "{ \"on\": 1 }" },
        { SettingsMenu.ShowFpsKey, "null" },
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void ABadStoredSettingFallsBackToItsDefaultWithOneWarning(string key, string stored)
    {
        // One bad setting beside a good score. The other settings are absent, so any second
        // warning would come from something other than the bad value.
        File.WriteAllText(path, $"{{ \"score\": 120, \"{key}\": {stored} }}");
        using (var game = new Game(path))
        {
            Assert.Equal((80, 100, true, false, false), game.Effective());
            var warnings = game.World.Warnings.ToList();
            Assert.Single(warnings);
            Assert.Contains(key, warnings[0]);
            // The 120 coins must survive the bad entry next to them; this start adds the gift
            // coins on top.
            Assert.Equal(120 + LevelManager.GiftCoins, game.World.Runtime.Prefs.GetInt("score"));
        }
        // Put right in the file: the next start has nothing to warn about.
        using var again = new Game(path);
        Assert.Empty(again.World.Warnings);
        Assert.Equal((80, 100, true, false, false), again.Effective());
    }
}
