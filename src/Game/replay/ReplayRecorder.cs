using Dashway.Engine.Input;

namespace Dashway.Game.Replay;

/// <summary>
/// Records a run frame by frame (frame time and input sample, heard from the input module) and, each time a race
/// ends at its end panel, stores the recording of the run up to that frame with the race marked in it. Recording a
/// frame writes a few bytes into a buffer made up front.
/// </summary>
public sealed class ReplayRecorder : IInputListener
{
    private readonly FrameWriter frames = new();
    private readonly ReplayHeader start;
    private readonly ReplayStore? store;
    private readonly Func<DateTime> clock;

    /// <param name="start">The header as far as it is known at launch (build, content, scene, seed, driver, window,
    /// clock and preferences).</param>
    /// <param name="store">Where finished races go; none keeps them in <see cref="Saved"/> only.</param>
    public ReplayRecorder(ReplayHeader start, ReplayStore? store, Func<DateTime>? clock = null)
    {
        this.start = start;
        this.store = store;
        this.clock = clock ?? (static () => DateTime.Now);
    }

    public FrameWriter Frames => frames;

    /// <summary>The content's fingerprint while it is still being worked out; waited for when the first race ends.</summary>
    public Task<string>? PendingContent { get; set; }

    /// <summary>The last race recorded: its file's bytes and where it was stored (null when it was not).</summary>
    public byte[]? LastFile { get; private set; }

    public string? LastPath { get; private set; }
    public ReplayHeader? LastHeader { get; private set; }

    /// <summary>Hooks the recorder to a runtime: it hears the input module and watches the races.</summary>
    public static ReplayRecorder Install(Runtime runtime, ReplayHeader start, ReplayStore? store)
    {
        var input = InputModule.Of(runtime) ?? throw new InvalidOperationException("Recording needs the input module installed first.");
        var recorder = new ReplayRecorder(start, store);
        input.Listener = recorder;
        RaceWatch.Install(runtime, recorder.RaceEnded);
        return recorder;
    }

    public void Sampled(Runtime runtime, InputSample sample) => frames.Add(runtime.Time.UnscaledFrameTime, sample);

    /// <summary>The preferences a run starts from, as the game reads them: its own keys and the settings.</summary>
    public static List<StoredPref> Snapshot(IPreferenceStore prefs)
    {
        var list = new List<StoredPref>();
        foreach (var key in SnapshotKeys)
        {
            if (!prefs.HasKey(key)) continue;
            list.Add(prefs.TryGetInt(key, out var n) ? new StoredPref(key, false, n, "") : new StoredPref(key, true, 0, prefs.GetString(key)));
        }
        return list;
    }

    private static readonly string[] SnapshotKeys =
    [
        .. StoreKeys.Owned,
        SettingsMenu.MusicKey, SettingsMenu.EffectsKey, SettingsMenu.CameraShakeKey, SettingsMenu.FullscreenKey,
        SettingsMenu.ShowFpsKey, BroadcastInset.SettingKey,
    ];

    private void RaceEnded(RaceWatch race, long frame)
    {
        if (PendingContent is { } content)
        {
            start.Content = content.GetAwaiter().GetResult();
            PendingContent = null;
        }
        var h = new ReplayHeader
        {
            Build = start.Build,
            Content = start.Content,
            Scene = start.Scene,
            Level = race.Level,
            Seed = start.Seed,
            Driver = start.Driver,
            Window = start.Window,
            Width = start.Width,
            Height = start.Height,
            LaunchUtcTicks = start.LaunchUtcTicks,
            LocalOffsetTicks = start.LocalOffsetTicks,
            Prefs = start.Prefs,
            Frames = frames.Frames,
            RaceStart = (int)race.StartFrame,
            RaceEnd = (int)frame,
            Result = race.Result,
            Place = race.Place,
            Time = race.RaceTime,
            Coins = race.Coins,
        };
        var file = ReplayFile.Encode(h, frames.Bytes);
        LastHeader = h;
        LastFile = file;
        LastPath = store?.Save(h, file, clock());
        if (LastPath is not null) Log.Info($"Race replay stored as {LastPath} ({file.Length} bytes).");
    }
}

/// <summary>
/// Follows each race from the gate's countdown to its end panel: the level, when the gate opened, where and when the
/// player finished and how it ended, the same way the race line reports them.
/// </summary>
public sealed class RaceWatch : Behaviour
{
    private Action<RaceWatch, long>? ended;
    private GameController? game;
    private readonly RaceOutcome outcome = new();

    public bool Racing { get; private set; }
    public long StartFrame { get; private set; }
    public int Level { get; private set; }
    public int Place => outcome.Place;
    public string Result => outcome.Result;
    public int Coins { get; private set; }

    /// <summary>How many races ended at their end panel.</summary>
    public int Ended { get; private set; }

    public double RaceTime => outcome.RaceTime;

    public static RaceWatch Install(Runtime runtime, Action<RaceWatch, long>? ended)
    {
        var o = new SceneObject("RaceWatch") { PersistAcrossLoads = true };
        var watch = (RaceWatch)o.AddComponent(new RaceWatch { ended = ended });
        runtime.Spawn(o);
        return watch;
    }

    /// <summary>The race line of the last race, as the autoplay prints it, with the coin total now.</summary>
    public string RaceLine(int coins) => outcome.Line(Level, coins);

    protected override void OnAfterFrame()
    {
        var now = GameController.data is { IsDestroyed: false } g ? g : null;
        if (!Racing)
        {
            if (now is { isPlaying: true } && now != game)
                Begin(now);
            else if (now is null || !now.isPlaying) game = null;
            return;
        }
        if (now != game)
        {
            // The scene went (a restart): that race never reached its end panel.
            Racing = false;
            game = null;
            return;
        }
        Watch(now!);
    }

    private void Begin(GameController g)
    {
        game = g;
        Racing = true;
        StartFrame = Time.FrameCount;
        Level = (LevelManager.levelManager?.currentLevel ?? 0) + 1;
        outcome.Reset();
    }

    private void Watch(GameController g)
    {
        outcome.Observe(g, Time.GameTimeExact);
        if (!outcome.Decided) return;
        Racing = false;
        Coins = Runtime.Prefs.GetInt(LevelManager.CoinsKey);
        Ended++;
        ended?.Invoke(this, Time.FrameCount);
    }
}
