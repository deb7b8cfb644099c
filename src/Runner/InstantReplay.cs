using System.Diagnostics;
using System.Globalization;
using Dashway.Desktop;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game;
using Dashway.Game.Replay;

namespace Dashway.Runner;

/// <summary>
/// The end panels' instant replay. A second world, made in this process from the recording of the race that just
/// ended, runs that race again through the real frame loop: the frames before its countdown as fast as they go and
/// unseen, then the race at its own pace (twice that while held), filmed full screen by the level's director (the
/// follow camera where a level has none) under a "REPLAY" tag and the race clock. The game's own world is not
/// stepped meanwhile, so its end panel, coins, progress and recording go on afterwards exactly where they stood;
/// the game's static registrations are handed to the replay and back. The replay keeps its preferences in memory,
/// records nothing and plays no sound.
/// </summary>
public sealed class InstantReplay : IInstantReplay, IDisposable
{
    /// <summary>A press of the pointer shorter than this goes back; held longer, it plays at 2x.</summary>
    public const double ClickSeconds = 0.25;

    /// <summary>Longest a window frame spends on unseen frames, and most seen frames stepped per window frame.</summary>
    private static readonly TimeSpan PrepareBudget = TimeSpan.FromMilliseconds(60);
    private const int MostSteps = 8;

    private readonly Runtime live;
    private readonly ReplayRecorder recorder;
    private readonly IContentSource content;
    private readonly IInputSource controlsSource;
    private readonly InputState controls = new();
    // Seconds of the window's frames since the replay was asked for: what a press is timed by.
    private double now;

    private bool requested;
    private World? world;
    private bool leaving;
    private double leftAt;
    private double pointerSince = -1;
    private bool fastArmed;

    public InstantReplay(Runtime live, ReplayRecorder recorder, IContentSource content, IInputSource controls)
    {
        this.live = live;
        this.recorder = recorder;
        this.content = content;
        controlsSource = controls;
    }

    public bool HasRace => recorder.LastFile is not null;

    /// <summary>A replay is asked for, being shown, or handing back to the game.</summary>
    public bool Active => requested || world is not null || leaving;

    /// <summary>Frames of the race shown so far, and whether it plays at 2x now.</summary>
    public int ShownFrames => world?.Shown ?? 0;
    public bool Fast { get; private set; }

    /// <summary>How the last replay's race went, as its world watched it (read after it is over).</summary>
    public RaceWatch? LastWatch { get; private set; }

    /// <summary>How many frames of its race the last replay showed.</summary>
    public int LastShown { get; private set; }

    /// <summary>How many replays were shown to the end or left early.</summary>
    public int Watched { get; private set; }

    public bool Play()
    {
        if (!HasRace || Active) return false;
        requested = true;
        return true;
    }

    /// <summary>
    /// One window frame while <see cref="Active"/>: steps and draws the replay, or hands back. False when the game's
    /// own world takes this frame (the replay is over and nothing the player pressed to leave it is still held).
    /// </summary>
    public bool Frame(double realFrameTime, int width, int height)
    {
        controls.Advance(controlsSource);
        now += realFrameTime;
        if (requested)
        {
            requested = false;
            world = Begin(width, height);
            if (world is null) return false;
        }
        if (world is { } w)
        {
            if (WantsOut()) End("left");
            else if (w.Preparing) w.Prepare(width, height);
            else
            {
                Fast = WantsFast();
                if (!w.Advance(realFrameTime * (Fast ? 2.0 : 1.0), width, height)) End("ended");
            }
            if (world is not null)
            {
                world.Draw(width, height, Fast);
                return true;
            }
        }
        // Back on the end panel: the game's world stands still until what was pressed to leave is let go, so that
        // the press reaches neither its panel nor its recording.
        if (leaving && Held() && now - leftAt < 3.0)
        {
            live.GetModule<RenderModule>()?.Draw(live);
            return true;
        }
        leaving = false;
        return false;
    }

    private World? Begin(int width, int height)
    {
        var recording = ReplayFile.Decode(recorder.LastFile, out var problem);
        if (recording is null)
        {
            Log.Warning($"The race just run cannot be replayed: {problem}.");
            return null;
        }
        now = 0;
        pointerSince = -1;
        fastArmed = false;
        Fast = false;
        var kept = GameStatics.Keep();
        try
        {
            var w = World.Make(recording, content, kept, width, height);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Instant replay of level {recording.Header.Level}: {recording.Header.RaceStart} frames to the countdown, {recording.Header.Frames - recording.Header.RaceStart} shown."));
            return w;
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or IOException)
        {
            Log.Warning($"The race just run cannot be replayed: {e.Message}.");
            GameStatics.ResetAll();
            kept.Restore();
            live.MakeCurrent();
            return null;
        }
    }

    private void End(string how)
    {
        var w = world!;
        world = null;
        Watched++;
        LastWatch = w.Watcher;
        LastShown = w.Shown;
        Log.Info($"Instant replay {how} after {w.Shown} of {w.Header.Frames - w.Header.RaceStart} frames; back to the end panel.");
        w.Dispose();
        live.MakeCurrent();
        leaving = true;
        leftAt = now;
    }

    /// <summary>Leaves a replay in the middle (the window closes): the game gets its registrations back.</summary>
    public void Dispose()
    {
        requested = false;
        if (world is not null) End("closed");
        leaving = false;
    }

    // ---- the player's controls over the replay: Escape, the pad's B or a click go back; Space, the pad's A or the
    // pointer held play at 2x ----

    private bool WantsOut()
    {
        if (controls.PointerPressed) pointerSince = now;
        var click = controls.PointerReleased && pointerSince >= 0 && now - pointerSince < ClickSeconds;
        if (!controls.PointerDown) pointerSince = -1;
        return click || controls.WasPressed(Key.Escape) || controls.GamepadBackPressed;
    }

    private bool WantsFast()
    {
        var space = controls.IsDown(Key.Space) || controls.IsGamepadDown(GamepadButton.South);
        // Space or A that pressed REPLAY is still down as it starts: only a new hold counts.
        if (!space) fastArmed = true;
        return (space && fastArmed) || (controls.PointerDown && pointerSince >= 0 && now - pointerSince >= ClickSeconds);
    }

    /// <summary>Anything the player holds: a key, the pointer or a pad button.</summary>
    private bool Held() => controls.AnyKeyDown || controls.PointerDown || controls.Current.GamepadButtons != 0 || controls.Current.GamepadStart;

    /// <summary>The replay's world: its runtime, what feeds it the recording and what it shows over the picture.</summary>
    private sealed class World : IDisposable
    {
        private readonly ReplayHost feed;
        private readonly GameStatics.Kept kept;
        private readonly RenderModule render;
        private readonly ReplayCaptions captions;
        private double budget;
        private double? pending;
        private Camera? director;
        private Camera? follow;
        private int followMask;

        private World(Runtime runtime, ReplayHost feed, GameStatics.Kept kept, RenderModule render, ReplayCaptions captions)
        {
            Runtime = runtime;
            this.feed = feed;
            this.kept = kept;
            this.render = render;
            this.captions = captions;
        }

        public Runtime Runtime { get; }
        public ReplayHeader Header => feed.Recording.Header;
        public RaceWatch? Watcher => feed.Watcher;
        public bool Preparing { get; private set; } = true;
        public int Shown { get; private set; }

        /// <summary>The world as the recorded run began: the same services, clock, preferences and player as <c>--replay</c> puts in.</summary>
        public static World Make(Recording recording, IContentSource content, GameStatics.Kept kept, int width, int height)
        {
            GameStatics.ResetAll();
            var feed = ReplayHost.For(recording);
            var h = recording.Header;
            var prefs = feed.Prefs();
            var runtime = new Runtime(new RuntimeOptions { Content = content, Prefs = prefs, Seed = h.Seed });
            AudioModule.Install(runtime, openDevice: false);
            runtime.Services.Set<ILoadingScreen>(new LoadingScreen(runtime));
            runtime.Services.Set<IVibration>(new VibrationGate(new CameraShake(runtime)));
            var headless = Window.Open is null;
            feed.Install(runtime, new RunnerOptions { Headless = headless });
            if (h.Driver != "player") AutoplayDriver.Install(runtime, quitWhenDecided: false, casual: h.Driver == "casual", keys: h.Driver == "keys");
            feed.Watch(runtime);
            if (h.Window && content is ContentLibrary library) LevelWatch.Install(runtime, library, watchFiles: false);
            var render = runtime.AddModule(new RenderModule { DrawsInStep = false });
            if (!headless) Display.Of(runtime).SetSize(width, height);
            var captions = ReplayCaptions.Install(runtime);
            if (!runtime.LoadSceneNow(h.Scene))
            {
                runtime.Dispose();
                throw new InvalidOperationException($"its scene '{h.Scene}' cannot be built");
            }
            return new World(runtime, feed, kept, render, captions);
        }

        /// <summary>Runs unseen frames toward the countdown for a moment.</summary>
        public void Prepare(int width, int height)
        {
            var start = Stopwatch.GetTimestamp();
            while (Runtime.Time.FrameCount < Header.RaceStart && Stopwatch.GetElapsedTime(start) < PrepareBudget)
            {
                if (!feed.TryNext(out var dt)) break;
                Size(width, height);
                Runtime.Step(dt);
            }
            captions.Preparing(Header.RaceStart > 0 ? (float)Runtime.Time.FrameCount / Header.RaceStart : 1f);
            if (Runtime.Time.FrameCount >= Header.RaceStart || feed.Done)
            {
                Preparing = false;
                captions.Racing();
            }
        }

        /// <summary>Steps the recorded frames that <paramref name="seconds"/> more of watching cover; false once it has shown them all.</summary>
        public bool Advance(double seconds, int width, int height)
        {
            budget += seconds;
            for (var steps = 0; steps < MostSteps; steps++)
            {
                if (pending is null)
                {
                    if (!feed.TryNext(out var next)) return false;
                    pending = next;
                }
                // Half a frame early rather than half a frame late: the pace stays the recording's on average.
                if (budget < pending.Value * 0.5) return true;
                Size(width, height);
                Runtime.Step(pending.Value);
                budget -= pending.Value;
                pending = null;
                Shown++;
            }
            // A stall is not made up for later.
            budget = 0;
            return true;
        }

        private void Size(int width, int height)
        {
            if (Window.Open is not null) Display.Of(Runtime).SetSize(width, height);
        }

        public void Draw(int width, int height, bool fast)
        {
            Size(width, height);
            Film();
            captions.Show(Runtime, feed.Watcher, fast);
            render.Draw(Runtime);
        }

        /// <summary>
        /// The director's camera films to the whole screen instead of the race screen's inset, over the follow
        /// camera, which draws nothing while it is covered; the finish view still takes over from both.
        /// </summary>
        private void Film()
        {
            // A scene loaded again (a restart in the recorded run) brings a camera of its own.
            if (director is { IsDestroyed: true }) director = null;
            if (director is null && Runtime.FindComponent<BroadcastInset>(includeInactive: true) is { } inset
                && inset.broadcastCamera?.GetComponent<Camera>() is { } cam)
            {
                // The player's choice of the race screen's inset has no say over the full screen picture.
                inset.keepFilming = true;
                director = cam;
                cam.targetTexture = null;
                cam.renderInterval = 1;
                cam.depth = 0.25f;
            }
            var main = Camera.FindMain(Runtime);
            if (main != follow)
            {
                if (follow is not null) follow.cullingMask = followMask;
                follow = main;
                followMask = main?.cullingMask ?? -1;
            }
            if (follow is not null) follow.cullingMask = director is { ActiveAndEnabled: true } ? 0 : followMask;
        }

        public void Dispose()
        {
            if (follow is not null) follow.cullingMask = followMask;
            // The images blends left behind would stay on the GPU with nothing to free them.
            var blends = new List<CameraTransitions>();
            Runtime.FindComponents(blends, includeInactive: true);
            foreach (var blend in blends) blend.transitionCameraTexture?.Release();
            try
            {
                Runtime.Dispose();
            }
            finally
            {
                GameStatics.ResetAll();
                kept.Restore();
            }
        }
    }
}
