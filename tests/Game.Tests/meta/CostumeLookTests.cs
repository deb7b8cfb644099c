/*
 * Loads the shipped scene once per test and reads its materials, without stepping the world. One
 * test measures the colour distance from each costume tone to each bot shirt; DeltaE does this by
 * taking both colours through Lab. The other compares the shop's costumes with the runner's and
 * checks the shader keywords that select a pattern.
 */
using Dashway.Engine.Rendering;
using Dashway.Game.Tests.Levels;
using Dashway.Game.Tests.Player;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Meta;

/// <summary>The shipped costumes against the shipped bots: each sold costume carries a pattern, and no tone of any costume is a bot's colour.</summary>
public sealed class CostumeLookTests : IDisposable
{
    /// <summary>Colours closer than this (CIE76, in Lab) read as the same shirt at race distance.</summary>
    private const double LeastDifference = 30.0;

    /// <summary>
    /// Shader keyword names; a costume's pattern is the one of these enabled on its material.
    /// </summary>
    private static readonly string[] Patterns = [ "STRIPES", "SPOTS", "TWO_TONE", "TIGER" ];

    private readonly TestWorld world;

    public CostumeLookTests()
    {
        world = new TestWorld(content: LevelRace.NewLibrary());
        Assert.True(world.Runtime.LoadSceneNow("LevelsScene"), string.Join("\n", world.Errors));
    }

    public void Dispose() => world.Dispose();

    private Material[] ShopCostumes => world.Runtime.FindObject("HUD/Panels/ShopPanel")!.GetComponent<ShopManager>()!.costumes;

    private List<(string Bot, Color Shirt)> BotShirts()
    {
        var shirts = new List<(string, Color)>();
        foreach (var bot in world.Runtime.FindObject("Bots")!.Transform.Children)
            shirts.Add((bot.SceneObject.Name, bot.SceneObject.Find("Body/Torso/Chest")!.GetComponent<MeshRenderer>()!.sharedMaterial!.Color));
        return shirts;
    }

    [Fact]
    public void NoToneOfAnyCostumeIsABotsColour()
    {
        var shirts = BotShirts();
        // Guards the loops below: with no shirts found they would compare nothing and pass.
        Assert.Equal(5, shirts.Count);
        foreach (var costume in ShopCostumes)
        {
            // The second tone counts only where the material has one, as a plain costume has a
            // single colour.
            var tones = new List<Color> { costume.Color };
            if (costume.HasColor("secondColor")) tones.Add(costume.GetColor("secondColor"));
            foreach (var tone in tones)
            foreach (var (bot, shirt) in shirts)
            {
                var d = DeltaE(tone, shirt);
                Assert.True(d >= LeastDifference, $"{costume.Name}'s {tone} is {d:0} from the {bot} bot's {shirt}");
            }
        }
    }

    [Fact]
    public void EverySoldCostumeCarriesAPatternAndTheTigerIsStriped()
    {
        var runner = world.Runtime.FindObject("Player")!.GetComponent<UserCharacterControll>()!;
        var worn = new HashSet<string>(Array.ConvertAll(runner.playerCostumes, m => m.Name));
        var sold = new HashSet<string>(Array.ConvertAll(ShopCostumes, m => m.Name));
        // Compared as sets of names, so order and repeats do not matter, but a costume sold and
        // not wearable, or the reverse, fails.
        Assert.Equal(sold, worn);

        var seen = new HashSet<string>();
        foreach (var costume in ShopCostumes)
        {
            // The default costume is exempt from carrying a pattern.
            if (costume == runner.DefaultCostume) continue;
            Assert.Equal("Costume", costume.Shader?.Name);
            Assert.True(costume.Shader!.DrawsMeshes, "the costume shader has no vertex stage");
            Assert.True(costume.HasColor("secondColor"), costume.Name + " has one colour only");
            // Gives the first enabled keyword in the order of Patterns, or null if none is.
            var pattern = Array.Find(Patterns, costume.IsKeywordEnabled);
            Assert.True(pattern is not null, costume.Name + " carries no pattern");
            seen.Add(pattern!);
        }
        // Both sides are sorted, so this asks that each pattern appears on at least one costume.
        Assert.Equal(Patterns.Order(), seen.Order());
        Assert.True(Array.Find(ShopCostumes, m => m.Name == "Tiger")!.IsKeywordEnabled("TIGER"));
        Assert.Contains("TIGER", Shader.Find("Costume")!.FragmentSource);
    }

    /// <summary>The distance of two colours in CIE Lab (D65), the plain Euclidean one.</summary>
    private static double DeltaE(Color a, Color b)
    {
        // Black against white gives 100, as only L differs; alpha plays no part.
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Goes from sRGB to linear light, then to XYZ divided by the D65 white, then to Lab. White (1,
    /// 1, 1) makes x, y and z about 1, so L is 100 and a and b are about 0.
    /// </summary>
    private static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // Near zero a straight line replaces the cube root, whose slope grows without bound there.
        // For black, F(0) is 16/116, which makes L exactly 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116.0 * fy - 16.0, 500.0 * (fx - fy), 200.0 * (fy - fz));
    }
}
