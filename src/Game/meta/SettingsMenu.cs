using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// The player's settings: music and effects volume, camera shake (the game's vibration switch), full screen and the
/// frame-rate readout. They are read from the preference file when the game scene comes up and applied at once,
/// every change is applied and stored at once, and the widgets of the settings panel show them. While a race is
/// paused the music plays quieter.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    // Every key starts "settings.", so no shop item or progress key can collide with one.
    public const string MusicKey = "settings.musicVolume";
    public const string EffectsKey = "settings.effectsVolume";
    public const string CameraShakeKey = "settings.cameraShake";
    public const string FullscreenKey = "settings.fullscreen";
    public const string ShowFpsKey = "settings.showFps";
    public const string FrameCapKey = "settings.frameCap";

    /// <summary>The frame caps offered, as stored: 0 waits for the screen's refresh, -1 has no cap.</summary>
    public static readonly int[] FrameCaps = [0, 60, 120, 144, -1];
    private static readonly string[] FrameCapNames = ["Vertical sync", "60", "120", "144", "Uncapped"];

    public const int MaxVolume = 100;
    public const int DefaultMusicVolume = 80;
    public const int DefaultEffectsVolume = 100;

    public Slider? musicSlider;
    public Text? musicValue;
    public Slider? effectsSlider;
    public Text? effectsValue;
    public Toggle? cameraShakeToggle;
    public Toggle? fullscreenToggle;
    public Toggle? showFpsToggle;

    /// <summary>Picks among <see cref="FrameCaps"/> by position (0..4).</summary>
    public Slider? frameCapSlider;
    public Text? frameCapValue;

    /// <summary>The frame-rate readout, shown while the setting is on.</summary>
    public SceneObject? frameRate;

    /// <summary>How loud the music plays while a race is paused, against its set volume.</summary>
    public float pausedMusic = 0.35f;

    private static readonly string[] Percent = MakePercent();

    private int musicVolume = DefaultMusicVolume;
    private int effectsVolume = DefaultEffectsVolume;
    private bool showFps;
    private bool pausedApplied;
    private bool shakeSeen;
    private bool fullscreenSeen;
    private bool musicUnsaved;
    private bool effectsUnsaved;
    private int frameCap;

    public int MusicVolume => musicVolume;
    public int EffectsVolume => effectsVolume;
    public bool ShowFps => showFps;

    /// <summary>The frame cap in force, as stored (see <see cref="FrameCaps"/>).</summary>
    public int FrameCap => frameCap;

    protected override void OnCreate()
    {
        var prefs = Runtime.Prefs;
        musicVolume = ReadInt(prefs, MusicKey, DefaultMusicVolume, 0, MaxVolume);
        effectsVolume = ReadInt(prefs, EffectsKey, DefaultEffectsVolume, 0, MaxVolume);
        // Camera shake follows the scene's own switch until the player has set it.
        var game = GameController.data;
        var shake = ReadInt(prefs, CameraShakeKey, game is null || game.vibCtrl ? 1 : 0, 0, 1) == 1;
        if (game is not null) game.vibCtrl = shake;
        shakeSeen = shake;
        var display = Display.Of(Runtime);
        // Full screen from the command line stands even where the stored setting says windowed.
        if (ReadInt(prefs, FullscreenKey, 0, 0, 1) == 1) display.Fullscreen = true;
        fullscreenSeen = display.Fullscreen;
        showFps = ReadInt(prefs, ShowFpsKey, 0, 0, 1) == 1;
        frameRate?.SetActive(showFps);
        frameCap = ReadFrameCap(prefs);
        ApplyFrameCap();
        pausedApplied = IsPaused();
        ApplyVolumes();

        if (musicSlider is not null) musicSlider.ValueChanged += (_, v) => SetMusicVolume((int)MathF.Round(v), store: false);
        if (effectsSlider is not null) effectsSlider.ValueChanged += (_, v) => SetEffectsVolume((int)MathF.Round(v), store: false);
        if (cameraShakeToggle is not null) cameraShakeToggle.ValueChanged += (_, on) => SetCameraShake(on);
        if (fullscreenToggle is not null) fullscreenToggle.ValueChanged += (_, on) => SetFullscreen(on);
        if (showFpsToggle is not null) showFpsToggle.ValueChanged += (_, on) => SetShowFps(on);
        if (frameCapSlider is not null) frameCapSlider.ValueChanged += (_, v) => SetFrameCap(FrameCaps[Math.Clamp((int)MathF.Round(v), 0, FrameCaps.Length - 1)]);
        ShowValues();
    }

    protected override void OnFrame()
    {
        // The debug view (F3) brings the frame-time readout up too.
        var readout = showFps || DebugLines.Of(Runtime).Visible;
        if (frameRate is not null && frameRate.ActiveSelf != readout) frameRate.SetActive(readout);
        var paused = IsPaused();
        if (paused != pausedApplied)
        {
            pausedApplied = paused;
            ApplyVolumes();
        }
        // A drag stores the volume where it ends rather than at every step on the way.
        if (musicUnsaved && musicSlider is not { IsDragging: true }) StoreMusic();
        if (effectsUnsaved && effectsSlider is not { IsDragging: true }) StoreEffects();

        // The switches can change elsewhere too (a bound vibration button, the full-screen key): keep them stored.
        if (GameController.data is { } game && game.vibCtrl != shakeSeen)
        {
            shakeSeen = game.vibCtrl;
            Runtime.Prefs.SetInt(CameraShakeKey, shakeSeen ? 1 : 0);
            if (cameraShakeToggle is not null) cameraShakeToggle.IsOn = shakeSeen;
        }
        var display = Display.Of(Runtime);
        if (display.Fullscreen != fullscreenSeen)
        {
            fullscreenSeen = display.Fullscreen;
            Runtime.Prefs.SetInt(FullscreenKey, fullscreenSeen ? 1 : 0);
            if (fullscreenToggle is not null) fullscreenToggle.IsOn = fullscreenSeen;
        }
    }

    public void SetMusicVolume(int volume, bool store = true)
    {
        musicVolume = Math.Clamp(volume, 0, MaxVolume);
        ApplyVolumes();
        ShowValues();
        musicUnsaved = true;
        if (store) StoreMusic();
    }

    public void SetEffectsVolume(int volume, bool store = true)
    {
        effectsVolume = Math.Clamp(volume, 0, MaxVolume);
        ApplyVolumes();
        ShowValues();
        effectsUnsaved = true;
        if (store) StoreEffects();
    }

    /// <summary>Turns camera shake on or off through the game's vibration switch (which logs its new value).</summary>
    public void SetCameraShake(bool on)
    {
        if (GameController.data is { } game)
        {
            if (game.vibCtrl != on) game.VibCancel();
            on = game.vibCtrl;
        }
        shakeSeen = on;
        Runtime.Prefs.SetInt(CameraShakeKey, on ? 1 : 0);
        if (cameraShakeToggle is not null) cameraShakeToggle.IsOn = on;
    }

    public void SetFullscreen(bool on)
    {
        Display.Of(Runtime).Fullscreen = on;
        fullscreenSeen = on;
        Runtime.Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = on;
    }

    public void SetShowFps(bool on)
    {
        showFps = on;
        frameRate?.SetActive(on);
        Runtime.Prefs.SetInt(ShowFpsKey, on ? 1 : 0);
        if (showFpsToggle is not null) showFpsToggle.IsOn = on;
    }

    /// <summary>One of <see cref="FrameCaps"/>, applied to the window at once and stored; any other value is ignored.</summary>
    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) return;
        frameCap = cap;
        ApplyFrameCap();
        Runtime.Prefs.SetInt(FrameCapKey, cap);
        ShowValues();
    }

    private void ApplyFrameCap()
    {
        var display = Display.Of(Runtime);
        display.VerticalSync = frameCap == 0;
        display.FrameCap = frameCap > 0 ? frameCap : 0;
    }

    private static int ReadFrameCap(IPreferenceStore prefs)
    {
        const int fallback = 0;
        if (!prefs.HasKey(FrameCapKey)) return fallback;
        if (prefs.TryGetInt(FrameCapKey, out var value) && Array.IndexOf(FrameCaps, value) >= 0) return value;
        Log.Warning($"The setting \"{FrameCapKey}\" holds {prefs.Describe(FrameCapKey)}, not 0 (vertical sync), 60, 120, 144 or -1 (uncapped); it is back to {fallback}.");
        prefs.SetInt(FrameCapKey, fallback);
        return fallback;
    }

    private void StoreMusic()
    {
        musicUnsaved = false;
        Runtime.Prefs.SetInt(MusicKey, musicVolume);
    }

    private void StoreEffects()
    {
        effectsUnsaved = false;
        Runtime.Prefs.SetInt(EffectsKey, effectsVolume);
    }

    private void ApplyVolumes()
    {
        var audio = AudioModule.Of(Runtime);
        var music = musicVolume / (float)MaxVolume;
        audio.SetVolume(AudioMixerGroup.Music, pausedApplied ? music * pausedMusic : music);
        audio.SetVolume(AudioMixerGroup.Effects, effectsVolume / (float)MaxVolume);
    }

    private void ShowValues()
    {
        if (musicSlider is not null) musicSlider.Value = musicVolume;
        if (effectsSlider is not null) effectsSlider.Value = effectsVolume;
        if (musicValue is not null) musicValue.text = Percent[musicVolume];
        if (effectsValue is not null) effectsValue.text = Percent[effectsVolume];
        if (cameraShakeToggle is not null) cameraShakeToggle.IsOn = shakeSeen;
        if (fullscreenToggle is not null) fullscreenToggle.IsOn = fullscreenSeen;
        if (showFpsToggle is not null) showFpsToggle.IsOn = showFps;
        var capAt = Math.Max(0, Array.IndexOf(FrameCaps, frameCap));
        if (frameCapSlider is not null) frameCapSlider.Value = capAt;
        if (frameCapValue is not null) frameCapValue.text = FrameCapNames[capAt];
    }

    private static bool IsPaused() => GameController.data is { gameState: GameController.State.Paused };

    /// <summary>
    /// A stored whole number in a range; absent gives the default. Anything else stored there (a text, a number out of
    /// range) is put back to the default, with one warning.
    /// </summary>
    public static int ReadInt(IPreferenceStore prefs, string key, int fallback, int min, int max)
    {
        if (!prefs.HasKey(key)) return fallback;
        var whole = prefs.TryGetInt(key, out var value);
        if (whole && value >= min && value <= max) return value;
        var what = whole ? value.ToString(CultureInfo.InvariantCulture) : prefs.Describe(key);
        var wanted = max - min == 1 ? $"{min} or {max}" : $"a whole number from {min} to {max}";
        Log.Warning($"The setting \"{key}\" holds {what}, not {wanted}; it is back to {fallback}.");
        prefs.SetInt(key, fallback);
        return fallback;
    }

    private static string[] MakePercent()
    {
        var texts = new string[MaxVolume + 1];
        for (var i = 0; i <= MaxVolume; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
