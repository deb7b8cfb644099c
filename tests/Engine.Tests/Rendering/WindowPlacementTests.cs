/*
 * Checks WindowPlacement.Fit as a plain calculation on rectangles, with no real window or display:
 * each case gives a stored window, the screens present and the exact rectangle expected back.
 */
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

/// <summary>A remembered window put back on the screens present now.</summary>
public sealed class WindowPlacementTests
{
    // A laptop screen, and a larger one to its right, lower down.
    private static readonly ScreenRect Laptop = new(0, 0, 1366, 768);
    /// <summary>
    /// Covers x 1366 to 3286 and y -200 to 880, so it shares the laptop's right edge and tests
    /// negative coordinates.
    /// </summary>
    private static readonly ScreenRect Monitor = new(1366, -200, 1920, 1080);

    /// <summary>
    /// Shrinking uses one factor for both sides and drops fractions: 540x960 on a screen 768 high
    /// scales by 0.8 to 432x768, centred at (1366 - 432) / 2 = 467, and 4000x1000 gives 1366x341
    /// from 341.5. A strip 66 pixels wide still counts as seen, one of 10 does not.
    /// </summary>
    public static TheoryData<string, ScreenRect, ScreenRect[], ScreenRect> Cases() => new()
    {
        { "fits: kept as it is", new(100, 50, 540, 700), [Laptop], new(100, 50, 540, 700) },
        { "partly off the edge, but seen: kept", new(1300, 600, 540, 700), [Laptop], new(1300, 600, 540, 700) },
        { "on the second screen: kept", new(2000, 0, 540, 960), [Laptop, Monitor], new(2000, 0, 540, 960) },
        { "second screen gone: centred on the first, shrunk to it", new(2000, 0, 540, 960), [Laptop], new(467, 0, 432, 768) },
        { "off every screen, fits: centred", new(-3000, 5000, 400, 300), [Laptop, Monitor], new(483, 234, 400, 300) },
        { "taller than its screen: shrunk in shape, kept in it", new(600, 0, 540, 960), [Laptop], new(600, 0, 432, 768) },
        { "wider and taller: shrunk by the tighter side", new(0, 0, 4000, 1000), [Laptop], new(0, 0, 1366, 341) },
        { "mostly on the second screen: fitted to that one", new(1300, 0, 600, 1300), [Laptop, Monitor], new(1366, -200, 498, 1080) },
        { "a sliver of 10 pixels on screen is not seen", new(1356, 100, 540, 700), [Laptop], new(413, 34, 540, 700) },
        { "no screens known: untouched", new(9000, 9000, 540, 960), [], new(9000, 9000, 540, 960) },
    };

    /// <summary>
    /// The closing check holds for any case added later: a moved window must overlap some screen by
    /// its full size, so with no screens only an unchanged result passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ARememberedWindowIsFittedToTheScreensPresentNow(string why, ScreenRect stored, ScreenRect[] screens, ScreenRect expected)
    {
        var fitted = WindowPlacement.Fit(stored, screens);
        Assert.True(expected == fitted, $"{why}: expected {expected}, got {fitted}");
        // Whatever it was, the result lies wholly on one of the screens, or was left as it was.
        if (fitted != stored)
            Assert.Contains(screens, s => s.Overlap(fitted) == (fitted.Width, fitted.Height));
    }
}
