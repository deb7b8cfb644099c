using Dashway.Engine.UI;
using Dashway.Game.Replay;
using Dashway.Game.Tests.Levels;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Replay;

/// <summary>
/// Races of the shipped game against a stored best run: the ghost runs the best run beside the race, touches nothing
/// and is counted by no race; the splits, the new best and the time trial.
/// </summary>
public sealed class GhostRaceTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("dashway-ghost-races-");

    public void Dispose() => dir.Delete(recursive: true);

    private string Folder => Path.Combine(dir.FullName, "replays");

    private void WithStore(TestWorld w) => w.Runtime.Services.Set(new GhostStore(Folder));

    private sealed class Frame
    {
        public Vector3 At;
        public Vector3 Velocity;
        public int Place;
    }

    /// <summary>What a race showed, frame by frame until the victory panel: the runner, its place, the ghost and the splits.</summary>
    private sealed class Watched
    {
        public readonly List<Frame> Frames = new();
        public readonly List<string> Splits = new();
        public int GhostFrames;
        public float FarthestFromGhost;
        public string NewBest = "";
    }

    private static Watched RunToVictory(LevelRace race, Action<int>? each = null)
    {
        var seen = new Watched();
        var ghosts = GhostRace.ghosts!;
        var ghost = ghosts.ghost!;
        var wasShowingSplit = false;
        var frames = LevelRace.Frames(90);
        for (var f = 0; f < frames && !race.Game.panelVictory!.ActiveSelf; f++)
        {
            race.World.Step(1);
            each?.Invoke(f);
            var body = race.Player.GetComponent<Rigidbody>()!;
            seen.Frames.Add(new Frame { At = race.Player.Transform.Position, Velocity = body.Velocity, Place = BotsController.bot!.PlayerPlace });
            if (ghosts.Showing)
            {
                seen.GhostFrames++;
                if (!race.PlayerFinished)
                    seen.FarthestFromGhost = MathF.Max(seen.FarthestFromGhost, Vector3.Distance(ghost.Transform.Position, race.Player.Transform.Position));
            }
            // No race counts it: not in the finish order, not among the runners ranked.
            Assert.DoesNotContain(ghost, PlayersRaceController.race!.players);
            Assert.DoesNotContain(ghost, BotsController.bot!.bots);
            var split = ghosts.split!.SceneObject;
            if (split.ActiveSelf && !wasShowingSplit) seen.Splits.Add(ghosts.split.text);
            wasShowingSplit = split.ActiveSelf;
        }
        Assert.True(race.Game.panelVictory!.ActiveSelf, "the race never reached its victory panel");
        Assert.True(seen.Frames.Count > LevelRace.Frames(20), $"victory after {seen.Frames.Count} frames: {string.Join(" | ", race.World.Errors)}");
        race.World.Step(2);
        if (ghosts.newBest!.SceneObject.ActiveInHierarchy) seen.NewBest = ghosts.newBest.text;
        else Assert.True(race.World.Runtime.FindObject("HUD/VictoryPanel/Place")!.ActiveSelf, "no place line on the victory panel");
        return seen;
    }

    /// <summary>
    /// The autopilot races level 1 twice on one seed: the first race becomes the ghost, and the second runs through that
    /// ghost from the gate to the line (it stands where the runner stands). Had the ghost touched the runner the second
    /// race would differ from the first; it is the same to the last bit, frame by frame, its place included.
    /// </summary>
    [Fact]
    public void TheGhostTouchesNothingAndNoRaceCountsIt()
    {
        Watched first, second;
        using (var race = new LevelRace(1, beforeScene: WithStore))
        {
            Assert.Null(GhostRace.ghosts!.Best);
            race.Steer();
            first = RunToVictory(race);
            Assert.Equal(0, first.GhostFrames);
            Assert.Empty(first.Splits);
            Assert.True(GhostRace.ghosts.LastWasBest);
        }
        var store = new GhostStore(Folder);
        var best = store.Best(1);
        Assert.NotNull(best);
        // The autopilot's line is the level's gold standard: its race is well within the gold time.
        Assert.Equal($"NEW BEST {best!.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s  GOLD", first.NewBest);
        var stored = File.ReadAllBytes(store.PathOf(1));

        using (var race = new LevelRace(1, beforeScene: WithStore))
        {
            var ghost = GhostRace.ghosts!.ghost!;
            Assert.Null(ghost.GetComponentInChildren<Collider>(includeInactive: true));
            Assert.Null(ghost.GetComponentInChildren<Rigidbody>(includeInactive: true));
            Assert.Equal("Untagged", ghost.Tag);
            race.Steer();
            second = RunToVictory(race);
            Assert.False(GhostRace.ghosts.LastWasBest);
        }

        Assert.Equal(first.Frames.Count, second.Frames.Count);
        for (var i = 0; i < first.Frames.Count; i++)
        {
            Assert.True(first.Frames[i].At == second.Frames[i].At && first.Frames[i].Velocity == second.Frames[i].Velocity,
                $"frame {i}: {first.Frames[i].At} {first.Frames[i].Velocity} against {second.Frames[i].At} {second.Frames[i].Velocity} beside the ghost");
            Assert.Equal(first.Frames[i].Place, second.Frames[i].Place);
        }
        // It ran the whole race, where the runner ran: never more than a stride from it.
        Assert.True(second.GhostFrames > LevelRace.Frames(25), $"the ghost showed for {second.GhostFrames} frames");
        Assert.True(second.FarthestFromGhost < 0.5f, $"the ghost strayed {second.FarthestFromGhost} m from the run it is");
        // The same run to the hundredth: level at every split, no new best, and the file as it was.
        Assert.True(second.Splits.Count >= 3, $"{second.Splits.Count} splits");
        Assert.All(second.Splits, s => Assert.Equal("0.0 s", s));
        Assert.Equal("", second.NewBest);
        Assert.Equal(stored, File.ReadAllBytes(store.PathOf(1)));
    }

    [Fact]
    public void ShowGhostOffPutsTheGhostAwayAndIsStored()
    {
        var store = new GhostStore(Folder);
        var fake = new GhostTrack { Level = 1, Time = 40 };
        for (var i = 0; i <= 40; i++) fake.Add(new GhostPose { Time = i, Position = new Vector3(0f, 0f, -7.5f + i), Flags = GhostFlags.OnGround, Speed = 1f });
        Assert.True(store.Offer(fake, DateTime.Now));

        using var race = new LevelRace(1, beforeScene: WithStore);
        var ghosts = GhostRace.ghosts!;
        race.World.Step(LevelRace.Frames(5));
        Assert.True(ghosts.Showing);
        var toggle = ghosts.showGhostToggle!;
        Assert.True(toggle.IsOn);
        // From the settings panel, which holds the race while it is open.
        var panels = race.World.Runtime.FindObject("HUD/Panels")!.GetComponent<PanelStack>()!;
        panels.Open(race.World.Runtime.FindObject("HUD/Panels/SettingsPanel"));
        race.World.Step(2);
        toggle.Flip();
        panels.CloseAll();
        race.World.Step(LevelRace.Frames(2));
        Assert.False(ghosts.Showing);
        Assert.Equal(0, race.World.Runtime.Prefs.GetInt(GhostRace.SettingKey, 1));
    }

    /// <summary>Next on the victory panel races the next level against that level's own ghost.</summary>
    [Fact]
    public void TheNextRaceRunsAgainstItsOwnLevelsGhost()
    {
        var store = new GhostStore(Folder);
        var two = new GhostTrack { Level = 2, Time = 50 };
        for (var i = 0; i <= 50; i++) two.Add(new GhostPose { Time = i, Position = new Vector3(0f, 0f, -7.5f + i), Flags = GhostFlags.OnGround, Speed = 1f });
        Assert.True(store.Offer(two, DateTime.Now));

        using var race = new LevelRace(1, beforeScene: WithStore);
        var ghosts = GhostRace.ghosts!;
        Assert.Equal((true, 1, false), (ghosts.Racing, ghosts.Level, ghosts.Showing));
        race.Steer();
        RunToVictory(race);
        Assert.False(ghosts.Racing);
        race.Click("HUD/VictoryPanel/Next");
        race.World.Step(2);
        Assert.Equal((true, 2, true), (ghosts.Racing, ghosts.Level, ghosts.Showing));
        Assert.Equal(2, ghosts.Best!.Level);
        Assert.False(ghosts.newBest!.SceneObject.ActiveSelf);
        Assert.True(race.World.Runtime.FindObject("HUD/VictoryPanel/Place")!.ActiveSelf);
    }

    /// <summary>
    /// Three levels reached; a time trial of level 1 from the list: no bots, no coins, the stored level as it was, the
    /// end panel without a next level or a video, and the new best on it and in the list.
    /// </summary>
    [Fact]
    public void ATimeTrialRacesAlonePaysNothingAndLeavesTheProgressAlone()
    {
        using var race = new LevelRace(3, beforeScene: WithStore, start: false);
        var prefs = race.World.Runtime.Prefs;
        var coins = prefs.GetInt(LevelManager.CoinsKey);
        var trial = TimeTrial.trial!;
        var panels = race.World.Runtime.FindObject("HUD/Panels")!.GetComponent<PanelStack>()!;
        var page = race.World.Runtime.FindObject("HUD/Panels/TimeTrialPanel")!;

        panels.Open(page);
        race.World.Step(2);
        var rows = Rows(race);
        Assert.Equal(new[] { true, true, true, false, false, false }, rows.Select(r => r.ActiveSelf).ToArray());
        Assert.Equal("--", Cell(rows[0], "Time"));

        var bots = BotsController.bot!.bots.ToList();
        Assert.Equal(5, bots.Count);
        // A level not reached yet cannot be raced.
        trial.Begin(4);
        Assert.False(trial.Active);
        race.Click("HUD/Panels/TimeTrialPanel/Box/Level1");
        race.World.Step(1);
        Assert.True(trial.Active);
        Assert.False(page.ActiveSelf);
        Assert.Equal(0, LevelManager.levelManager!.currentLevel);
        // Restarted from the pause panel a few seconds in, it is still a trial and the progress is still as it was;
        // its time (a gold one below) counts from the gate's second opening.
        race.World.Step(LevelRace.Frames(7));
        race.Click("HUD/PauseButton");
        race.World.Step(2);
        race.World.Runtime.FindObject("HUD/Panels")!.GetComponent<PauseMenu>()!.Restart();
        race.World.Step(2);
        Assert.Equal((true, 2), (trial.Active, prefs.GetInt(LevelManager.LevelKey)));
        Assert.Equal((true, 1), (GhostRace.ghosts!.Racing, GhostRace.ghosts.Level));
        race.Steer();

        var seen = RunToVictory(race, _ =>
        {
            foreach (var bot in bots) Assert.False(bot.ActiveSelf, $"{bot.Name} runs in a time trial");
            Assert.All(PlayersRaceController.race!.players, p => Assert.Same(race.Player, p));
        });
        Assert.All(seen.Frames, f => Assert.Equal(1, f.Place));
        race.World.Step(LevelRace.Frames(1));

        Assert.Equal(coins, prefs.GetInt(LevelManager.CoinsKey));
        Assert.Equal(2, prefs.GetInt(LevelManager.LevelKey));
        Assert.False(race.World.Runtime.FindObject("HUD/VictoryPanel/Next")!.ActiveSelf);
        Assert.False(race.World.Runtime.FindObject("HUD/VictoryPanel/Video")!.ActiveSelf);
        var best = new GhostStore(Folder).Best(1)!;
        var time = best.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s";
        Assert.Equal("NEW BEST " + time + "  GOLD", seen.NewBest);
        Assert.False(race.World.Runtime.FindObject("HUD/VictoryPanel/Place")!.ActiveSelf, "the place line shows under the new best");

        // Back on the start screen the list shows it, with the medal the level's times give it.
        Assert.True(race.World.Runtime.LoadSceneNow("LevelsScene"));
        race.World.Step(2);
        Assert.False(TimeTrial.trial!.Active);
        race.World.Runtime.FindObject("HUD/Panels")!.GetComponent<PanelStack>()!.Open(race.World.Runtime.FindObject("HUD/Panels/TimeTrialPanel"));
        race.World.Step(2);
        rows = Rows(race);
        Assert.Equal(time, Cell(rows[0], "Time"));
        var medal = Medals.Of(LevelManager.levelManager, 1, best.Time);
        Assert.NotEqual(Medal.None, medal);
        Assert.Equal(Medals.Name(medal), Cell(rows[0], "Medal"));
        Assert.Equal("--", Cell(rows[1], "Time"));
    }

    /// <summary>Racing beside a ghost, with its splits coming up, allocates nothing a frame more than racing alone.</summary>
    [Fact]
    public void AGhostRaceAllocatesNothingPerFrame()
    {
        long Allocated(bool ghost)
        {
            using var race = new LevelRace(1, beforeScene: ghost ? WithStore : null);
            race.Steer();
            race.World.Step(LevelRace.Frames(8));
            var before = GC.GetAllocatedBytesForCurrentThread();
            race.World.Step(LevelRace.Frames(10));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (ghost) Assert.True(GhostRace.ghosts!.Showing);
            return bytes;
        }
        using (var first = new LevelRace(1, beforeScene: WithStore))
        {
            first.Steer();
            RunToVictory(first);
        }
        var alone = Allocated(false);
        var beside = Allocated(true);
        Assert.True(beside <= alone, $"{beside} bytes over 10 s beside the ghost, {alone} alone");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void TheSplitStandsClearOfTheRaceScreensOtherParts(int width, int height)
    {
        using var race = new LevelRace(1, beforeScene: w => Dashway.Engine.Rendering.Display.Of(w.Runtime).SetSize(width, height));
        race.World.Step(LevelRace.Frames(5));
        var split = GhostRace.ghosts!.split!;
        split.text = "+12.3 s";
        split.SceneObject.SetActive(true);
        race.World.Runtime.FindObject("HUD/Broadcast/Inset")!.SetActive(true);
        race.World.Step(2);
        var canvas = race.World.Runtime.FindObject("HUD")!.GetComponent<Canvas>()!;
        var at = split.CanvasRect;
        Assert.True(at.X >= 0f && at.Y >= 0f && at.XMax <= canvas.Size.X && at.YMax <= canvas.Size.Y, $"the split at {at} leaves the canvas");
        foreach (var name in new[] { "HUD/TopBar", "HUD/Progress", "HUD/Place/Label", "HUD/Broadcast/Inset", "HUD/Broadcast/Toggle", "HUD/PauseButton" })
        {
            var other = race.World.Runtime.FindObject(name)!.GetComponent<Widget>()!;
            Assert.True(other.ActiveAndEnabled && other.IsShown, $"{name} is not shown");
            var b = other.CanvasRect;
            Assert.False(at.X < b.XMax && b.X < at.XMax && at.Y < b.YMax && b.Y < at.YMax, $"the split at {at} is on {name} at {b} at {width}x{height}");
        }
        // Above the runner, which stands in the lower half.
        Assert.True(at.YMax < canvas.Size.Y * 0.45f, $"the split at {at} comes down to the runner");
    }

    private static SceneObject[] Rows(LevelRace race)
    {
        var box = race.World.Runtime.FindObject("HUD/Panels/TimeTrialPanel/Box")!;
        var rows = new SceneObject[6];
        for (var i = 0; i < rows.Length; i++) rows[i] = box.Transform.Find($"Level{i + 1}")!.SceneObject;
        return rows;
    }

    private static string Cell(SceneObject row, string name) => row.Transform.Find(name)!.SceneObject.GetComponent<Text>()!.text;
}
