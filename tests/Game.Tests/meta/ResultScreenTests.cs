/*
 * Tests the end screen on a small hand-built race instead of the shipped scene. The nested Screen
 * class builds the panel's texts and podium, then puts the runners in a chosen finishing order and
 * at chosen distances. Each test then activates the victory panel, steps or runs the world and
 * reads the texts and colours. The screen takes its starting coin total when the panel is
 * activated, so coins added after that are what it counts up and shows as the reward.
 */
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game.Tests.Flow;

namespace Dashway.Game.Tests.Meta;

/// <summary>The end screen's results over the small race world: place, podium and the coin count.</summary>
public class ResultScreenTests
{
    /// <summary>
    /// Differs from white, the colour expected for runners without a shirt of their own, so a
    /// podium figure shows whose colour it took.
    /// </summary>
    private static readonly Color Shirt = new(0.9f, 0.2f, 0.1f);

    private sealed class Screen : IDisposable
    {
        public readonly RaceWorld W;
        public readonly ResultScreen Results;
        public readonly Text Place;
        public readonly Text Coins;
        public readonly Text Reward;
        public readonly Text[] Names = new Text[3];
        public readonly Panel[] Bodies = new Panel[3];

        /// <summary>
        /// Bots and you are distances left to the finish. Order lists those who have finished,
        /// first to last: P is the player and a digit is a bot's index, so "1P" means Bot 1 and
        /// then the player.
        /// </summary>
        public Screen(float[] bots, float you, string order, int coinsBefore)
        {
            W = new RaceWorld(bots: bots.Length, gate: false);
            var panel = W.Game.panelVictory!;
            Place = W.Make<Text>("Place");
            Coins = W.Make<Text>("Coins");
            Reward = W.Make<Text>("Reward");
            // Left-over text from an earlier result. The cases without a reward expect it to be
            // emptied.
            Reward.text = "+50";
            var steps = new List<SceneObject>();
            for (var i = 0; i < 3; i++)
            {
                var step = W.Runtime.CreateObject($"Step {i}", panel.Transform);
                Names[i] = Under<Text>(step, "Name");
                var figure = W.Runtime.CreateObject("Figure", step.Transform);
                Bodies[i] = Under<Panel>(figure, "Body");
                steps.Add(step);
            }
            // The fields are filled in before the component is added, so they are already set when
            // it first runs. The podium list is in order of place.
            Results = (ResultScreen)panel.AddComponent(new ResultScreen { place = Place, coins = Coins, reward = Reward, podium = steps });

            // The last bot wears a shirt of its own colour.
            var chest = W.Runtime.CreateObject("Body", W.Bots[^1].Transform);
            // The variable is reused so that each object becomes the child of the one before,
            // which gives the path Body, Torso, Chest below the bot.
            chest = W.Runtime.CreateObject("Torso", chest.Transform);
            chest = W.Runtime.CreateObject("Chest", chest.Transform);
            chest.AddComponent(new MeshRenderer { sharedMaterial = new Material { Color = Shirt } });

            // Has to come before the player is placed, because the finish is read from the level
            // this creates.
            W.Levels.InstanciatePrefabs(0);
            W.Game.isPlaying = true;
            foreach (var c in order) W.Finishers.Add(c == 'P' ? W.Player : W.Bots[c - '0'].SceneObject);
            for (var i = 0; i < bots.Length; i++) W.Bots[i].rankPos = bots[i];
            // Puts the player short of the finish by the given distance along z, so that the
            // position agrees with the distance set on the next line.
            W.Player.Transform.Position = W.Levels.curretLevelId!.finish!.Position - new Vector3(0f, 0f, you);
            W.You.distanceFinish = you;
            W.Step();
            // Set after the step above and before any test activates the panel, so it is the total
            // the count starts from.
            W.Levels.sumPoint = coinsBefore;
            // A marker that no coin count could produce; if it is still there, the top bar was not
            // written.
            W.Hud.goldInfo!.text = "top";
        }

        private T Under<T>(SceneObject parent, string name) where T : Component, new()
        {
            var o = W.Runtime.CreateObject(name, parent.Transform);
            return (T)o.AddComponent(new T());
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Finishers come first in their order, then the rest by distance left. In the first case Bot 1
    /// and the player have finished, and Bot 0, 10 away, takes third ahead of Bot 2 at 30. The last
    /// case has only two runners, so the third name stays empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 20f, 30f }, 1f, "1P", 2, "Bot 1|YOU|Bot 0")]
    [InlineData(new[] { 10f, 20f, 30f }, 15f, "P", 1, "YOU|Bot 0|Bot 1")]
    [InlineData(new[] { 40f, 50f }, 5f, "P", 1, "YOU|Bot 0|Bot 1")]
    [InlineData(new[] { 40f }, 5f, "P", 1, "YOU|Bot 0|")]
    public void TheScreenShowsThePlaceAndTheFirstThreeInTheirColours(float[] bots, float you, string order, int place, string names)
    {
        using var s = new Screen(bots, you, order, 0);
        s.W.Game.panelVictory!.SetActive(true);
        // The race is decided: the finish order goes and the bots go back to the start.
        s.W.You.Reset();
        s.W.Step();

        Assert.Equal(Places.Ordinal(place) + " place", s.Place.text);
        Assert.Equal(names, string.Join("|", s.Names.Select(n => n.text)));
        for (var i = 0; i < 3; i++)
        {
            // Null when the race had fewer runners than podium steps.
            var runner = s.W.Supervisor.ResultRunner(i);
            // The body's parent is the figure, so it is the figure that must be hidden on an empty
            // step, not the step itself.
            Assert.Equal(runner is not null, s.Bodies[i].SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
            // With two bots, Bot 1 is the last one and stands third in the shirt colour; with
            // three, the last is Bot 2, which never reaches the podium in these cases.
            var wants = runner == s.W.Bots[^1].SceneObject ? Shirt : Color.White;
            if (runner is not null) Assert.Equal(wants, s.Bodies[i].color);
        }
    }

    [Fact]
    public void TheCoinsCountUpToTheNewTotalOverASecondOnTheScreenAndTheTopBar()
    {
        using var s = new Screen(new[] { 10f, 20f, 30f }, 1f, "P", 120);
        s.W.Game.panelVictory!.SetActive(true);
        // The win is paid just after the screen comes up.
        s.W.Levels.sumPoint = 170;
        s.W.Step();
        var first = int.Parse(s.Coins.text);
        // After one frame only a few of the 50 new coins may have been counted.
        Assert.InRange(first, 120, 125);
        s.W.Run(0.5f);
        var half = int.Parse(s.Coins.text);
        // Half a second in, an even count would be near 145; the range leaves room for frame
        // timing and easing.
        Assert.InRange(half, 135, 160);
        Assert.Equal("x" + s.Coins.text, s.W.Hud.goldInfo!.text);
        // Brings the total past one second, so the count must have ended exactly on 170.
        s.W.Run(0.6f);
        Assert.Equal("170", s.Coins.text);
        Assert.Equal("x170", s.W.Hud.goldInfo.text);
        // Steady at the total: nothing is written again.
        var shown = s.Coins.text;
        s.W.Run(0.5f);
        // Compares the string object and not just its characters, so a newly built "170" would
        // fail.
        Assert.Same(shown, s.Coins.text);
    }

    [Theory]
    [InlineData(50, 25, "+50", "+75")]
    [InlineData(0, 25, "", "+25")]
    [InlineData(50, 0, "+50", "+50")]
    [InlineData(0, 0, "", "")]
    public void TheRewardCaptionSumsTheRaceAndTheVideo(int race, int video, string afterRace, string afterVideo)
    {
        using var s = new Screen(new[] { 10f, 20f, 30f }, 1f, "P", 120);
        s.W.Game.panelVictory!.SetActive(true);
        // Paid while the panel is up, so it counts as a reward over the 120 the screen started
        // from. With 50 and then 25 the caption goes from +50 to +75 and the total ends at 195.
        s.W.Levels.sumPoint += race;
        s.W.Run(1.2f);
        Assert.Equal(afterRace, s.Reward.text);
        s.W.Levels.sumPoint += video;
        s.W.Run(1.2f);
        Assert.Equal(afterVideo, s.Reward.text);
        Assert.Equal((120 + race + video).ToString(), s.Coins.text);
        // The next race's screen starts from its own total.
        s.W.Game.panelVictory.SetActive(false);
        // Activating the panel again makes the current total the new starting point, so nothing
        // has been gained yet and the caption is empty.
        s.W.Game.panelVictory.SetActive(true);
        s.W.Run(0.2f);
        Assert.Equal("", s.Reward.text);
    }

    [Fact]
    public void ALostRaceShowsTheTotalAndLeavesTheTopBarAlone()
    {
        using var s = new Screen(new[] { 0f, 0f, 0f, 30f }, 40f, "012", 80);
        // The results must be kept before the reset on the next line clears the player's race.
        s.W.Supervisor.KeepResults();
        s.W.You.Reset();
        s.W.Game.panelVictory!.SetActive(true);
        s.W.Run(1.2f);
        // Three bots have finished and the fourth is 30 away against the player's 40, so four
        // runners are ahead.
        Assert.Equal("5th place", s.Place.text);
        Assert.Equal("80", s.Coins.text);
        // No coins were gained, so there is nothing to count and the marker stays.
        Assert.Equal("top", s.W.Hud.goldInfo!.text);
        Assert.Equal("Bot 0|Bot 1|Bot 2", string.Join("|", s.Names.Select(n => n.text)));
    }

    /// <summary>
    /// The suffix follows the last digit except where the last two are 11 to 13: 21 gives 21st, but
    /// 111 gives 111th. Zero stands for no place and gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(103, "103rd")]
    [InlineData(111, "111th")]
    [InlineData(0, "")]
    public void PlacesReadAsOrdinals(int place, string expected)
    {
        Assert.Equal(expected, Places.Ordinal(place));
        // A race's places are built once and kept.
        if (place <= 22) Assert.Same(Places.Ordinal(place), Places.Ordinal(place));
    }
}
