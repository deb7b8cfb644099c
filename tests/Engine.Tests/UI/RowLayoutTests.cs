/*
 * Lays out three panels in a row, hides some of them and checks that one step centres the shown
 * ones round zero with no gap for the hidden.
 */
using Dashway.Engine.UI;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.UI;

public class RowLayoutTests
{
    // Widths 200, 100, 60, 10 apart, round x = 0: which are hidden, and the centres of the shown ones.
    public static TheoryData<bool[], float?[]> Rows => new()
    {
        { [false, false, false], [-90f, 70f, 160f] },
        { [true, false, false], [null, -35f, 55f] },        // the first gone: no gap left at its place
        { [false, true, false], [-35f, null, 105f] },
        { [true, true, true], [null, null, null] },
    };

    /// <summary>
    /// With all shown the row is 200 + 100 + 60 + 2 × 10 = 380 wide and starts at -190, which puts
    /// the first centre at -90.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void ShownWidgetsCloseUpRoundTheCentre(bool[] hidden, float?[] centres)
    {
        using var w = new TestWorld();
        var widths = new[] { 200f, 100f, 60f };
        var items = new List<Widget>();
        for (var i = 0; i < widths.Length; i++)
        {
            var panel = w.Create<Panel>("Item" + i, p => p.size = new System.Numerics.Vector2(widths[i], 40f));
            // A position the layout would not give, so a hidden panel still at 999 proves it was
            // left alone.
            panel.position.X = 999f;
            items.Add(panel);
        }
        var row = w.Create<RowLayout>("Row", r => { r.items = items; r.spacing = 10f; });
        for (var i = 0; i < hidden.Length; i++) if (hidden[i]) items[i].SceneObject.SetActive(false);
        w.Step();
        for (var i = 0; i < items.Count; i++)
            Assert.Equal(centres[i] ?? 999f, items[i].position.X, 3);
    }
}
