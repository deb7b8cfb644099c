using Dashway.Engine.Rendering;

namespace Dashway.Game.Tests.Rivals;

/// <summary>The badge spread on its own: crowds of badges wanted on the same few points of a small screen.</summary>
[Collection(nameof(BadgeLayoutTests))] // builds no game world: runs beside the others
public class BadgeLayoutTests
{
    private static readonly Rect Screen = new(0f, 140f, 540f, 820f);
    private const float Gap = 4f;

    /// <summary>Badges of 40 (the player's 52) wanted at the given centres, in order of precedence.</summary>
    private static Rect[] Wanted(params float[] xy)
    {
        var r = new Rect[xy.Length / 2];
        for (var i = 0; i < r.Length; i++)
        {
            var s = i == 0 ? 52f : 40f;
            r[i] = new Rect(xy[2 * i] - s / 2, xy[2 * i + 1] - s / 2, s, s);
        }
        return r;
    }

    public static TheoryData<string, Rect[], Rect[]> Crowds => new()
    {
        { "six on one point", Wanted(270, 600, 270, 600, 270, 600, 270, 600, 270, 600, 270, 600), [] },
        { "a pack a hair apart", Wanted(270, 600, 272, 601, 268, 603, 275, 598, 266, 599, 271, 605), [] },
        { "all above the bars", Wanted(270, 20, 260, 40, 280, 60, 300, 10, 240, 30, 270, 90), [] },
        { "in the top corner", Wanted(0, 140, 5, 145, 10, 150, 0, 150, 3, 141, 8, 139), [] },
        { "off the bottom and side", Wanted(540, 960, 545, 990, 560, 950, 530, 1000, 600, 1200, 520, 955), [] },
        { "on the place text", Wanted(60, 180, 70, 190, 40, 170, 80, 175, 30, 200, 90, 160), [new Rect(18, 140, 140, 76)] },
        { "around a button", Wanted(270, 860, 260, 850, 280, 870, 270, 840, 250, 880, 290, 860), [new Rect(140, 830, 260, 80), new Rect(50, 912, 440, 28)] },
        { "a line of runners", Wanted(100, 500, 140, 500, 180, 500, 220, 500, 260, 500, 300, 500), [] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void NoBadgeOverlapsAnotherTheBarsOrWhatItKeepsClearOf(string crowd, Rect[] wanted, Rect[] blocked)
    {
        var placed = new Rect[wanted.Length];
        BadgeLayout.Spread(wanted, placed, Screen, blocked, Gap);

        for (var i = 0; i < placed.Length; i++)
        {
            var p = placed[i];
            Assert.True(p.Size == wanted[i].Size, $"{crowd}: badge {i} changed size");
            Assert.True(p.X >= Screen.X && p.Y >= Screen.Y && p.XMax <= Screen.XMax && p.YMax <= Screen.YMax,
                $"{crowd}: badge {i} at {p} left the screen below the bars");
            for (var j = 0; j < i; j++)
                Assert.False(Apart(p, placed[j]) < Gap - 1e-2f, $"{crowd}: badges {j} and {i} overlap: {placed[j]} {p}");
            foreach (var b in blocked)
                Assert.False(Apart(p, b) < Gap - 1e-2f, $"{crowd}: badge {i} at {p} is on {b}");
        }
    }

    [Fact]
    public void ABadgeWithRoomStaysWhereItIsWantedAndTheFirstOneNeverMoves()
    {
        var wanted = Wanted(270, 600, 100, 400, 270, 600);
        var placed = new Rect[3];
        BadgeLayout.Spread(wanted, placed, Screen, [], Gap);
        Assert.Equal(wanted[0], placed[0]);
        Assert.Equal(wanted[1], placed[1]);
        // The one that had to move went no further than just clear of the first, and not down onto its runner.
        var c = placed[2].Center - wanted[2].Center;
        Assert.InRange(c.Length(), 50f - 0.01f, 50f + 0.01f);
        Assert.True(c.Y <= 0f, $"moved down by {c.Y}");
    }

    /// <summary>How far apart two rectangles are along the axis that separates them most (negative: overlapping).</summary>
    private static float Apart(Rect a, Rect b) =>
        MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax));
}
