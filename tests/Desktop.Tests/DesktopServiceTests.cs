/*
 * Runs the loading screen, the sponsor break and the camera shake against a headless TestWorld and
 * checks what they show, report and leave behind. Each test makes its own world, builds the
 * service on that world's Runtime, and steps; at 0.02 s a frame a step count is a time, so 50
 * steps are one second. Scene loads go to the in-memory Scenes source, whose Built list tells
 * which scenes were really made. The two probes at the end read the camera at different points of
 * a frame, which is how the shake test tells the drawn position from the one game code sees.
 */
using System.Numerics;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Desktop.Tests;

/// <summary>The desktop loading screen, sponsor break and camera shake, run headless at 50 frames a second.</summary>
public class DesktopServiceTests
{
    /// <summary>Scenes of one named object each.</summary>
    private sealed class Scenes : IContentSource
    {
        /// <summary>
        /// Holds names in the order they were built; a scene that fails is not in it, since
        /// BuildScene throws before adding.
        /// </summary>
        public List<string> Built { get; } = new();
        public bool HasScene(string name) => name != "Missing";

        public IReadOnlyList<SceneObject> BuildScene(string name)
        {
            // Agrees with HasScene about the one absent name. The "no such file" text is what the
            // failing-load test looks for among the logged errors.
            if (name == "Missing") throw new ContentException($"scenes/{name}.json", null, null, "no such file");
            Built.Add(name);
            return new[] { new SceneObject("Root of " + name) };
        }

        public SceneObject LoadTemplate(string path) => throw new NotSupportedException();
    }

    private static TestWorld World(Scenes? scenes = null) => new(content: scenes ?? new Scenes(), frameTime: 0.02);

    [Fact]
    public void TheLoadingScreenShowsItsBarThenLoadsThenGoes()
    {
        var scenes = new Scenes();
        using var w = World(scenes);
        w.Runtime.LoadSceneNow("Boot");
        // In frames: a lead of 20 before the load, and a hold of 10 after it.
        var screen = new LoadingScreen(w.Runtime) { LeadSeconds = 0.4f, HoldSeconds = 0.2f };
        screen.LoadScene("Game");
        Assert.True(screen.IsShowing);

        // Ten frames are 0.2 s, half of the 0.4 s lead, so the bar stands near the middle and only
        // Boot has been built.
        w.Step(10);
        var view = w.Runtime.FindComponent<LoadingScreenView>()!;
        Assert.InRange(view.Progress, 0.3f, 0.6f);
        Assert.Equal(new[] { "Boot" }, scenes.Built);

        w.RunUntil(() => w.Runtime.SceneName == "Game", 30, "the load");
        Assert.True(screen.IsShowing); // over the new scene for a moment, bar full
        Assert.NotNull(w.Runtime.FindObject("Root of Game"));
        // The view was found while Boot was the scene and is read again under Game, so the screen
        // has to outlive the scene change.
        w.Step();
        Assert.Equal(1f, view.Progress);
        w.RunUntil(() => !screen.IsShowing, 20, "the screen to go");
        w.Step();
        Assert.Null(w.Runtime.FindObject("Loading Screen"));
        Assert.Equal(new[] { "Boot", "Game" }, scenes.Built);
    }

    [Fact]
    public void TheLoadingScreenRunsOnRealTimeAndGoesWhenTheLoadFails()
    {
        using var w = World();
        w.Runtime.LoadSceneNow("Boot");
        // With game time stopped, a screen that counted scaled time would never reach its load,
        // let alone go away.
        w.Runtime.Time.Scale = 0f;
        var screen = new LoadingScreen(w.Runtime);
        screen.LoadScene("Missing");
        w.RunUntil(() => !screen.IsShowing, 60, "the screen to go");
        // A failed load leaves the old scene in place and puts the content error in the log
        // instead of throwing out of the step.
        Assert.Equal("Boot", w.Runtime.SceneName);
        Assert.Contains(w.Errors, e => e.Contains("no such file"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedBreakReportsWhetherItWasWatchedAndPausesTheGameMeanwhile(bool watch)
    {
        using var w = World();
        var ads = new SponsorBreakAds(w.Runtime) { RewardedSeconds = 1f };
        var results = new List<(bool Watched, bool InFrame)>();
        // Records InFrame with the answer to show where the callback was run from: inside a frame,
        // or directly from the caller.
        ads.ShowRewardedVideo(ok => results.Add((ok, w.Runtime.Time.InFrame)));
        Assert.False(ads.IsRewardedVideoReady);
        Assert.Equal(0f, w.Runtime.Time.Scale);

        w.Step(20);
        Assert.Empty(results);
        // The break lasts 50 frames and 20 have passed, so the 40 below outlast it if it isn't
        // skipped. A direct Skip works at 0.4 s; the half-second wait tested further down is for
        // the button and the key.
        if (!watch) ads.Skip();
        w.Step(40);

        // Watched to the end, the answer is true and comes from within a frame. Skipped, it is
        // false and comes at once from Skip, outside any frame. Either way there is exactly one
        // answer.
        Assert.Equal(new[] { (watch, watch) }, results.ToArray());
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.True(ads.IsRewardedVideoReady);
        Assert.Null(w.Runtime.FindComponent<SponsorBreakView>());
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    public void SkipTakesNoPressForHalfASecondThenEndsTheBreakAsNotWatched(string how)
    {
        using var w = World();
        var input = new Dashway.Engine.Input.ScriptedInput();
        w.Runtime.AddModule(new Dashway.Engine.Input.InputModule(input));
        var ads = new SponsorBreakAds(w.Runtime);
        bool? result = null;
        ads.ShowRewardedVideo(ok => result = ok);
        var skip = w.Runtime.FindObject("Sponsor Video/Backdrop/Skip")!.GetComponent<Button>()!;
        // Costs one frame whichever way it presses, so a loop of presses also moves the clock. The
        // tapped key needs that frame to be read.
        void Press()
        {
            if (how == "click") skip.Click();
            else input.Tap(Dashway.Engine.Input.Key.Escape);
            w.Step();
        }

        // A second press on the opener lands within the first half second (50 fps: 0.02 s a frame).
        for (var frame = 0; frame < 23; frame++) Press();
        // 23 presses have taken 23 frames, or 0.46 s, which is still inside the wait.
        Assert.Null(result);
        Assert.True(ads.IsShowing);
        // Brings the total to 26 frames, 0.52 s, just past the wait.
        w.Step(3);
        Press();
        // Assert.False fails on null too, so this also proves that the callback ran.
        Assert.False(result);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void OneBreakAtATime()
    {
        using var w = World();
        var ads = new SponsorBreakAds(w.Runtime) { InterstitialSeconds = 0.5f };
        ads.ShowInterstitial();
        Assert.False(ads.IsInterstitialReady);
        bool? second = null;
        ads.ShowRewardedVideo(ok => second = ok);
        // The refused request is answered false at once, without a step, so its caller isn't left
        // waiting.
        Assert.False(second);
        // 30 frames are 0.6 s, enough for the 0.5 s break to end and give the time scale back.
        w.Step(30);
        Assert.True(ads.IsInterstitialReady);
        Assert.Equal(1f, w.Runtime.Time.Scale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShakeIsOnTheCameraOnlyWhileItIsDrawn(bool preparedAhead)
    {
        using var w = World();
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 10f, -9f);
        camObject.AddComponent<Camera>();
        w.Runtime.Spawn(camObject);
        var seen = new List<Vector3>();
        // The list is assigned in the setup callback because OnFrame uses it without a null check.
        w.Create<Probe>("Probe", p => p.seen = seen);

        var drawn = w.Runtime.AddModule(new DrawProbe());

        var shake = new CameraShake(w.Runtime) { Amplitude = 0.2f };
        var home = new Vector3(0f, 10f, -9f);
        if (preparedAhead)
        {
            // A shaker made ready rests: nothing moves until a shake is asked for.
            shake.Prepare();
            w.Step(5);
            Assert.All(drawn.Seen, p => Assert.Equal(home, p));
            // Drops the resting frames so that the counts below start at the first frame of the
            // shake.
            drawn.Seen.Clear();
        }
        // A second shake after a rest is put on and taken off as the first was.
        for (var round = 0; round < 2; round++)
        {
            shake.Vibrate(300);
            w.Step(20);
            // This list isn't cleared between rounds: game code must see the camera at home in all
            // frames, shaking or not.
            Assert.All(seen, p => Assert.Equal(home, p));
            Assert.Equal(home, camObject.Transform.Position);
            // Drawn shaken for 0.3 s (15 frames), then still.
            Assert.InRange(drawn.Seen.Take(14).Count(p => Vector3.Distance(p, home) > 0.01f), 10, 14);
            // Skipping 16 while the check above takes 14 leaves a frame of slack on both sides of
            // the 15-frame end.
            Assert.All(drawn.Seen.Skip(16), p => Assert.Equal(home, p));
            // 1.42 is just over the square root of 2: the offset may reach the full amplitude of
            // 0.2 on two axes at once, about 0.283 in all.
            Assert.All(drawn.Seen, p => Assert.True(Vector3.Distance(p, home) <= 0.2f * 1.42f));
            Assert.False(shake.IsShaking);
            drawn.Seen.Clear();
        }
    }

    /// <summary>Reads the camera when the frame is drawn.</summary>
    private sealed class DrawProbe : IEngineModule
    {
        public List<Vector3> Seen { get; } = new();
        public void Render(Runtime runtime) => Seen.Add(Camera.FindMain(runtime)!.Transform.Position);
    }

    /// <summary>Reads the camera where game code would, in the per-frame callbacks.</summary>
    private sealed class Probe : Behaviour
    {
        public List<Vector3>? seen;
        protected override void OnFrame() => seen!.Add(Camera.FindMain(Runtime)!.Transform.Position);
    }
}
