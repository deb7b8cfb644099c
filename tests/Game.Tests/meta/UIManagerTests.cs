/*
 * Creates a UIManager in a small feedback world and checks what is set at creation and what only
 * after the first frame.
 */
using Dashway.Engine.UI;
using Dashway.Game.Tests.Feedback;

namespace Dashway.Game.Tests.Meta;

public class UIManagerTests
{
    /// <summary>
    /// The stored level counts from zero and the text from one, so 4 reads "Level 5". Null leaves
    /// the key out of the store and must read like 0.
    /// </summary>
    [Theory]
    [InlineData(null, "Level 1")]   // a fresh store
    [InlineData(0, "Level 1")]
    [InlineData(4, "Level 5")]
    [InlineData(11, "Level 12")]
    public void TheBestLevelTextShowsTheStoredLevelBeforeTheFirstFrame(int? stored, string expected)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is { } level) prefs.SetInt("level", level);
        using var w = new FeedbackWorld(prefs: prefs);
        var best = w.World.Create<Text>("Best", t => t.text = "?");
        var level1 = w.World.Create<Text>("Level", t => t.text = "L?");
        var button = w.World.Create<Animator>("RewardButton");
        var hud = w.World.Create<UIManager>("Hud", h =>
        {
            h.BestLevel_Info = best;
            h.levelInfo = level1;
            // Only the object is handed over; the HUD has to find the Animator on it by itself in
            // the first frame.
            h.dailyRewardBtn = button.SceneObject;
        });

        Assert.Same(hud, UIManager.uiTexts);   // registered at creation, before any frame
        Assert.Equal("?", best.text);
        Assert.Null(hud.dailyRewardAnimator);

        w.Step();
        Assert.Equal(expected, best.text);
        Assert.Equal("L?", level1.text);      // the level manager writes that one
        Assert.Same(button, hud.dailyRewardAnimator);
        Assert.Empty(w.World.LogSink.Entries);
    }

    [Fact]
    public void AHudWithoutItsTextsStillStarts()
    {
        // No text or button is assigned, and three frames must still pass without an error.
        using var w = new FeedbackWorld();
        var hud = w.World.Create<UIManager>("Hud");
        w.Step(3);
        Assert.Same(hud, UIManager.uiTexts);
        Assert.Empty(w.World.Errors);
    }
}
