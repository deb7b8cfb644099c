/*
 * Lays out the shipped HUD at three window shapes and compares widget rectangles in canvas units.
 * Load builds the world and sets the window size; a test then brings up a screen, panel or race
 * and steps the world so that layout runs before any rectangle is read. Overlap decides each
 * comparison. A hidden widget would pass such checks without proving anything, so several tests
 * also assert that the parts were really shown.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The shipped HUD laid out at a tall, a square-ish and a wide window: what each screen shows stays apart.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Shown on the start and end screens as well as in a race, so the other parts have to keep
    /// clear of them.
    /// </summary>
    private static readonly string[] Bars = { "HUD/TopBar", "HUD/Progress" };

    /// <summary>
    /// One row per window and screen, nine in all. An empty panel name means the start screen,
    /// which is up as soon as the scene has loaded.
    /// </summary>
    public static TheoryData<int, int, string, string[]> Screens()
    {
        var d = new TheoryData<int, int, string, string[]>();
        var start = new[] { "HUD/StartPanel/Title", "HUD/StartPanel/BestLevel", "HUD/StartPanel/Hint", "HUD/StartPanel/Play",
                            "HUD/StartPanel/DailyReward", "HUD/Badges/You", "HUD/StartPanel/TimeTrial" };
        var victory = new[] { "HUD/VictoryPanel/Title", "HUD/VictoryPanel/Place", "HUD/VictoryPanel/Podium", "HUD/VictoryPanel/Reward",
                              "HUD/VictoryPanel/RewardCoin", "HUD/VictoryPanel/Coins", "HUD/VictoryPanel/Next", "HUD/VictoryPanel/Menu",
                              "HUD/VictoryPanel/Video" };
        var lost = new[] { "HUD/GameOverPanel/Title", "HUD/GameOverPanel/Place", "HUD/GameOverPanel/Sub", "HUD/GameOverPanel/Podium",
                           "HUD/GameOverPanel/RewardCoin", "HUD/GameOverPanel/Coins", "HUD/GameOverPanel/Retry", "HUD/GameOverPanel/Menu",
                           "HUD/GameOverPanel/Video" };
        foreach (var (w, h) in new[] { (540, 960), (800, 600), (1280, 720) })
        {
            d.Add(w, h, "", start);
            d.Add(w, h, "HUD/VictoryPanel", victory);
            d.Add(w, h, "HUD/GameOverPanel", lost);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NothingOnAScreenOverlapsAnotherPartOrTheBars(int width, int height, string panel, string[] parts)
    {
        using var world = Load(width, height);
        // The daily reward button is checked where it would stand once it shows.
        world.Runtime.FindObject("HUD/StartPanel/DailyReward")!.SetActive(true);
        // The end screens are switched on by hand instead of by finishing a race, so the start
        // panel must be hidden first or both would be up together.
        if (panel != "")
        {
            world.Runtime.FindObject("HUD/StartPanel")!.SetActive(false);
            world.Runtime.FindObject(panel)!.SetActive(true);
        }
        world.Step(3);

        var canvas = world.Runtime.FindObject("HUD")!.GetComponent<Canvas>()!;
        // The canvas size is used and not the window's pixels, because CanvasRect is measured on
        // the canvas.
        var screen = new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y);
        var shown = new List<(string Name, Rect At)>();
        foreach (var name in Bars.Concat(parts))
        {
            var widget = world.Runtime.FindObject(name)!.GetComponent<Widget>()!;
            Assert.True(widget.ActiveAndEnabled && widget.IsShown, $"{name} is not shown");
            shown.Add((name, widget.CanvasRect));
        }
        for (var i = 0; i < shown.Count; i++)
        {
            var a = shown[i].At;
            // Touching the canvas edge is allowed; only going past it fails.
            Assert.True(a.X >= screen.X && a.Y >= screen.Y && a.XMax <= screen.XMax && a.YMax <= screen.YMax,
                $"{shown[i].Name} at {a} leaves the {screen} canvas");
            // Looks only at earlier entries, so each pair is tested once and nothing is tested
            // against itself. The start screen's seven parts and two bars make 36 pairs.
            for (var j = 0; j < i; j++)
            {
                var b = shown[j].At;
                Assert.False(Overlap(a, b), $"{shown[j].Name} at {b} and {shown[i].Name} at {a} overlap at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void TheRewardPopupOpensClearOfTheRewardButtonAndTheBars(int width, int height)
    {
        using var world = Load(width, height);
        // Button and popup are both switched on by hand, so neither a ready video nor a reward is
        // needed.
        world.Runtime.FindObject("HUD/StartPanel/DailyReward")!.SetActive(true);
        world.Runtime.FindObject("HUD/RewardPopup")!.SetActive(true);
        world.Step(3);

        var popup = world.Runtime.FindObject("HUD/RewardPopup")!.GetComponent<Widget>()!.CanvasRect;
        foreach (var name in Bars.Append("HUD/StartPanel/DailyReward"))
        {
            var other = world.Runtime.FindObject(name)!.GetComponent<Widget>()!.CanvasRect;
            Assert.False(Overlap(popup, other), $"the popup at {popup} covers part of {name} at {other} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(540, 960, "HUD/Panels/PausePanel")]
    [InlineData(800, 600, "HUD/Panels/PausePanel")]
    [InlineData(1280, 720, "HUD/Panels/PausePanel")]
    [InlineData(540, 960, "HUD/Panels/SettingsPanel")]
    [InlineData(800, 600, "HUD/Panels/SettingsPanel")]
    [InlineData(1280, 720, "HUD/Panels/SettingsPanel")]
    [InlineData(540, 960, "HUD/Panels/TimeTrialPanel")]
    [InlineData(800, 600, "HUD/Panels/TimeTrialPanel")]
    [InlineData(1280, 720, "HUD/Panels/TimeTrialPanel")]
    public void APanelOpenInARaceFitsTheWindowAndNoBarShowsUnderIt(int width, int height, string panel)
    {
        using var world = Load(width, height);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        world.Step(3);
        var stack = world.Runtime.FindObject("HUD/Panels")!.GetComponent<PanelStack>()!;
        // The pause panel opens first in every case; the other panels are then opened on top of
        // it, as from a paused race.
        stack.OpenPause();
        if (panel != "HUD/Panels/PausePanel") stack.Open(world.Runtime.FindObject(panel));
        world.Step(3);

        var canvas = world.Runtime.FindObject("HUD")!.GetComponent<Canvas>()!;
        var box = world.Runtime.FindObject(panel + "/Box")!.GetComponent<Widget>()!;
        Assert.True(box.ActiveAndEnabled && box.IsShown, $"{panel} is not shown");
        var at = box.CanvasRect;
        Assert.True(at.X >= 0f && at.Y >= 0f && at.XMax <= canvas.Size.X && at.YMax <= canvas.Size.Y, $"{panel} at {at} leaves the canvas");
        foreach (var name in Bars)
        {
            var bar = world.Runtime.FindObject(name)!.GetComponent<Widget>()!;
            // A bar passes if it is hidden or if it lies clear of the box; only a visible bar that
            // touches the box area fails.
            Assert.False(bar.ActiveAndEnabled && bar.IsShown && Overlap(bar.CanvasRect, at), $"{name} shows under {panel} at {width}x{height}");
        }

        // Back in the race the bars are back.
        stack.CloseAll();
        world.Step(2);
        foreach (var name in Bars)
            Assert.True(world.Runtime.FindObject(name)!.GetComponent<Widget>()!.ActiveAndEnabled, $"{name} did not come back");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void ThroughACrowdedStartTheBadgesKeepApartAndBelowTheBars(int width, int height)
    {
        using var world = Load(width, height);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        var badges = world.Runtime.FindObject("HUD/Badges")!.Transform;
        // Besides the bars, badges must leave the place label and the countdown free. Those two
        // come and go, so they are tested only in samples where they are shown.
        var keep = new[] { "HUD/TopBar", "HUD/Progress", "HUD/Place/Label", "HUD/Countdown/Label" };
        var seen = 0;
        var tagSeen = false;
        // Samples every eighth frame, 60 times over 480 frames, which is eight seconds at the 1/60
        // second frame time set in Load.
        for (var frame = 0; frame < 480; frame += 8)
        {
            world.Step(8);
            var shown = new List<Widget>();
            for (var k = 0; k < badges.ChildCount; k++)
            {
                var w = badges.GetChild(k).SceneObject.GetComponent<Widget>()!;
                if (w.ActiveAndEnabled && w.IsShown) shown.Add(w);
            }
            // Y grows downwards, so YMax is the lower edge of the progress bar and a badge has to
            // begin at or under it.
            var below = world.Runtime.FindObject("HUD/Progress")!.GetComponent<Widget>()!.CanvasRect.YMax;
            foreach (var b in shown)
                Assert.True(b.CanvasRect.Y >= below, $"frame {frame}: {b.SceneObject.Name} at {b.CanvasRect} is not below the bars");
            // Keeps the largest number seen at once, for the check after the loop: without badges
            // on screen all the comparisons above would pass unnoticed.
            seen = Math.Max(seen, shown.Count);
            tagSeen |= shown.Exists(w => w.SceneObject.Name == "You");
            foreach (var name in keep)
            {
                var other = world.Runtime.FindObject(name)!.GetComponent<Widget>()!;
                if (!other.ActiveAndEnabled || !other.IsShown) continue;
                // Uses the area that BadgeLayout itself reserves for the widget, so the test and
                // the layout agree on what must stay free.
                var covers = BadgeLayout.Footprint(other);
                foreach (var b in shown)
                    Assert.False(Overlap(b.CanvasRect, covers), $"frame {frame}: {b.SceneObject.Name} at {b.CanvasRect} is on {name} at {covers}");
            }
            for (var i = 0; i < shown.Count; i++)
                for (var j = 0; j < i; j++)
                    Assert.False(Overlap(shown[i].CanvasRect, shown[j].CanvasRect),
                        $"frame {frame}: {shown[j].SceneObject.Name} at {shown[j].CanvasRect} and {shown[i].SceneObject.Name} at {shown[i].CanvasRect} overlap");
        }
        // The player's tag, then every place badge, were up.
        Assert.True(tagSeen, "the player's tag never showed");
        Assert.True(seen >= 3, $"only {seen} badges were ever shown together");
    }

    /// <summary>A bot knocked far off to the side of the view: its badge goes with it, not into a corner of the screen.</summary>
    [Fact]
    public void ABadgeWhoseRunnerIsOffTheViewIsNotParkedOnScreen()
    {
        using var world = Load(540, 960);
        LevelManager.levelManager!.InstanciatePrefabs(0);
        // Five seconds into the race, so that the start is over before the bots are moved.
        world.Step(300);
        var badges = world.Runtime.FindObject("HUD/Badges")!.Transform;
        var screen = new Rect(0f, 0f, 540f, 960f);
        foreach (var bot in BotsController.bot!.bots)
        {
            // In front of the camera but far off to the side, as a bot across a turn of the course.
            bot.GetComponent<Rigidbody>()!.IsKinematic = true;
            // The body was made kinematic first, so physics does not carry the bot off from its
            // new place during the steps that follow.
            bot.Transform.Position += new Vector3(40f, 0f, 15f);
        }
        world.Step(2);
        for (var k = 0; k < badges.ChildCount; k++)
        {
            var w = badges.GetChild(k).SceneObject.GetComponent<Widget>()!;
            // The player was not moved, so the player's badge and tag may stay on screen. A hidden
            // badge is fine too.
            if (w.SceneObject.Name is "Player" or "You" || !w.ActiveAndEnabled || !w.IsShown) continue;
            Assert.False(Overlap(w.CanvasRect, screen), $"{w.SceneObject.Name} is on screen at {w.CanvasRect}");
        }
    }

    private static TestWorld Load(int width, int height)
    {
        // Searches for the content root from the test binaries' folder. The game's types are
        // registered before the scene loads, so that its components can be resolved.
        var library = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!);
        library.Types.Register(GameAssembly.Assembly);
        var world = new TestWorld(content: library, frameTime: 1.0 / 60.0);
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
        world.Runtime.AddModule(new UIModule());
        // Sets the size only; the caller must step the world before reading rectangles.
        Display.Of(world.Runtime).SetSize(width, height);
        return world;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
