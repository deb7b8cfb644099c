using Dashway.Desktop;
using Dashway.Engine.Input;
using Dashway.Engine.UI;
using Dashway.Game;
using Dashway.Game.Replay;

namespace Dashway.Runner;

/// <summary>Hands a host the time of each next frame; false when there are no more.</summary>
public interface IFrameTimes
{
    bool TryNext(out double frameTime);
}

/// <summary>
/// Records every run of the game into the replays folder beside the log, and plays a recording again: the same
/// build and content, scene, seed, window size, clock and stored preferences (kept in memory, so a replay changes
/// nothing on disk), and every frame's time and input sample fed through the input module as the window's input
/// would be. The racing-line and casual autopilots steer the stick from code rather than through input, so a
/// recording says who raced and the replay puts the same one in; the keys player's presses are in the input samples,
/// and its replayed self, given no keys to press, only watches.
/// </summary>
public sealed class ReplayHost : IFrameTimes, IInputSource
{
    private readonly FrameReader reader;
    private int played;

    private ReplayHost(Recording recording)
    {
        Recording = recording;
        reader = new FrameReader(recording.Frames);
    }

    public Recording Recording { get; }

    /// <summary>Plays a recording already in memory (the race just run).</summary>
    public static ReplayHost For(Recording recording) => new(recording);

    /// <summary>Every recorded frame has been handed out.</summary>
    public bool Done => played >= Recording.Header.Frames;

    /// <summary>Follows the race being replayed, for its race line.</summary>
    public RaceWatch? Watcher { get; private set; }

    public static string Folder() => Path.Combine(GameLog.StateFolder(), "replays");

    /// <summary>Starts recording a run that begins now: call once the input module is installed, before the first frame.</summary>
    public static ReplayRecorder Record(Runtime runtime, RunnerOptions options, string scene, string contentRoot)
    {
        var now = DateTimeOffset.Now;
        var header = new ReplayHeader
        {
            Build = ReplayFingerprint.Build(typeof(ReplayHost).Assembly),
            Scene = scene,
            Seed = options.Seed,
            Driver = !options.Autoplay ? "player" : options.Keys ? "keys" : options.Casual ? "casual" : "line",
            Window = !options.Headless,
            Width = options.Headless ? Dashway.Engine.Rendering.Display.Of(runtime).Width : options.Width,
            Height = options.Headless ? Dashway.Engine.Rendering.Display.Of(runtime).Height : options.Height,
            LaunchUtcTicks = now.UtcTicks,
            LocalOffsetTicks = now.Offset.Ticks,
            Prefs = ReplayRecorder.Snapshot(runtime.Prefs),
        };
        // Hashing the content takes a moment: it is done beside the first frames and only waited for at a race's end.
        var content = Task.Run(() => ReplayFingerprint.Content(contentRoot));
        if (InputModule.Of(runtime) is null) runtime.AddModule(new InputModule(options.Headless ? new ScriptedInput() : new WindowInput()));
        var recorder = ReplayRecorder.Install(runtime, header, new ReplayStore(Folder()));
        recorder.PendingContent = content;
        return recorder;
    }

    /// <summary>
    /// Reads a recording and checks that this build and content can play it; on a refusal null and one line
    /// naming the file and what is wrong or what differs. The options take the recording's seed, driver and frames.
    /// </summary>
    public static ReplayHost? Open(string path, string contentRoot, RunnerOptions options, out string? refusal)
    {
        refusal = null;
        var recording = ReplayFile.Read(path, out var problem);
        if (recording is null)
        {
            refusal = $"the replay {path} cannot be read: {problem}";
            return null;
        }
        var h = recording.Header;
        var build = ReplayFingerprint.Build(typeof(ReplayHost).Assembly);
        if (h.Build != build)
        {
            refusal = $"the replay {path} was recorded by another build of the game (build {h.Build}; this is build {build})";
            return null;
        }
        var content = ReplayFingerprint.Content(contentRoot);
        if (h.Content != content)
        {
            refusal = $"the replay {path} was recorded on other content (content {h.Content}; this is content {content})";
            return null;
        }
        if (h.Driver is not ("player" or "line" or "casual" or "keys"))
        {
            refusal = $"the replay {path} names a player the game does not know ('{h.Driver}')";
            return null;
        }
        options.Seed = h.Seed;
        options.Level = null;
        options.Autoplay = h.Driver != "player";
        options.Casual = h.Driver == "casual";
        options.Keys = h.Driver == "keys";
        options.Frames = Math.Min(options.Frames ?? int.MaxValue, h.Frames);
        options.Width = h.Width;
        options.Height = h.Height;
        return new ReplayHost(recording);
    }

    /// <summary>The preferences the recorded run began with, in memory.</summary>
    public IPreferenceStore Prefs()
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var p in Recording.Header.Prefs)
        {
            if (p.IsText) prefs.SetString(p.Key, p.Text);
            else prefs.SetInt(p.Key, p.Number);
        }
        return prefs;
    }

    /// <summary>
    /// Puts the recorded run's conditions in place: input from the recording, the widgets when it was recorded in a
    /// window, its window size and its clock for the daily gift and reward.
    /// </summary>
    public void Install(Runtime runtime, RunnerOptions options)
    {
        var h = Recording.Header;
        runtime.AddModule(new InputModule(this));
        if (h.Window && runtime.GetModule<UIModule>() is null) runtime.AddModule(new UIModule());
        if (options.Headless) Dashway.Engine.Rendering.Display.Of(runtime).SetSize(h.Width, h.Height);
        var utc = new DateTime(h.LaunchUtcTicks, DateTimeKind.Utc);
        var local = new DateTime(h.LaunchUtcTicks + h.LocalOffsetTicks, DateTimeKind.Local);
        PlayDate.LocalNow = () => local;
        runtime.Services.Set<IDailyRewardTimer>(new StoredRewardTimer(runtime.Prefs, runtime.Random, () => utc));
        // A window recording saw the sponsor breaks run their course; a headless one counted every video as watched.
        runtime.Services.Set<IAdsService>(h.Window ? new SponsorBreakAds(runtime) : new WatchedAds());
    }

    /// <summary>Follows the replayed race for its line: put in where the recorder's watch stood in the recorded run.</summary>
    public void Watch(Runtime runtime) => Watcher = RaceWatch.Install(runtime, null);

    public bool TryNext(out double frameTime)
    {
        frameTime = 0;
        if (played >= Recording.Header.Frames || !reader.Next(out _)) return false;
        played++;
        frameTime = reader.FrameTime;
        return true;
    }

    public void Sample(InputSample into) => into.CopyFrom(reader.Sample);

    /// <summary>The replayed race's line, as the run that recorded it printed it; a race that ended otherwise than
    /// recorded is worth a warning, as something the recording does not hold decided it.</summary>
    public string RaceLine(Runtime runtime)
    {
        var h = Recording.Header;
        var w = Watcher;
        // A replay stopped early (--frames, a closed window) has not reached the end it could be held to.
        if (played == h.Frames && (w is null || w.Ended == 0 || w.Result != h.Result || w.Place != h.Place || w.RaceTime != h.Time))
            Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The replay ended otherwise than its race: recorded {h.Result}, place {h.Place}, {h.Time:0.00} s; replayed {w?.Result ?? "running"}, place {w?.Place ?? 0}, {w?.RaceTime ?? 0:0.00} s."));
        return w is null ? "race: level=0 result=running place=0 time=0.00 coins=0" : w.RaceLine(runtime.Prefs.GetInt(LevelManager.CoinsKey));
    }
}
