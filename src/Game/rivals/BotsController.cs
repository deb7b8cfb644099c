using System.Globalization;

namespace Dashway.Game.Rivals;

/// <summary>Starts and resets all bots, ranks every runner by distance to the finish and hands out place badges.</summary>
public sealed class BotsController : Behaviour
{
    public static BotsController? bot;
    public Sprite? race1;
    public Sprite? race2;
    public Sprite? race3;

    /// <summary>Shown on the player when every bot is ahead.</summary>
    public Sprite? last;

    /// <summary>Bot runners, kept sorted nearest to the finish first.</summary>
    public List<SceneObject> bots = new();

    /// <summary>The bots' distances to the finish, in the order of <see cref="bots"/>.</summary>
    public List<float> rankingList = new();
    // Spelled as the content files name it.
    public UserControl? playerPOS;

    /// <summary>Signed distance last shown in the distance text.</summary>
    public float distanceUI;

    /// <summary>Swap slot of the sort.</summary>
    public float value;

    /// <summary>Swap slot of the sort.</summary>
    public SceneObject? go;

    // The distance text is rebuilt only when what it shows changes, so a steady race allocates nothing.
    private Text? shownText;
    private string? shownString;
    private bool shownLeads;
    private double shownRounded = double.NaN;

    protected override void OnFirstFrame()
    {
        bot = this;
        rankingList.Clear();
        for (var i = 0; i < bots.Count; i++)
        {
            var follower = Follower(i);
            rankingList.Add(follower?.rankPos ?? 0f);
            if (follower is null) continue;
            follower.raceNumber = i;
            if (follower.raceTag is { } badge) badge.Enabled = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (GameController.data is not { isPlaying: true } game) return;
        Rank(game);
    }

    public void TryStart()
    {
        if (LevelManager.levelManager?.curretLevelId is { start: { } from, finish: { } to })
            PrepareDistanceTexts((int)MathF.Ceiling(Vector3.Distance(from.Position, to.Position)) + 20);
        for (var i = 0; i < bots.Count; i++)
        {
            var o = bots[i];
            if (SceneObject.IsMissing(o)) continue;
            o.SetActive(true);
            if (o.GetComponent<Waypoints>() is not { } follower) continue;
            follower.StartUp();
            if (!follower.HasPath) Log.Warning($"Bot '{o.Name}' has no waypoint path; it stays where it is.", o);
        }
    }

    public void AllReset()
    {
        for (var i = 0; i < bots.Count; i++)
        {
            var o = bots[i];
            if (SceneObject.IsMissing(o)) continue;
            o.GetComponent<RepeatControl>()?.Reset();
            o.GetComponent<Waypoints>()?.StartUp();
        }
    }

    /// <summary>One ranking step: refresh, sort nearest first, badges, distance text.</summary>
    private void Rank(GameController game)
    {
        var n = Math.Min(bots.Count, rankingList.Count);
        for (var k = 0; k < n; k++)
        {
            if (Follower(k) is { } follower) rankingList[k] = follower.rankPos;
        }

        for (var i = 0; i < n; i++)
        {
            for (var j = i + 1; j < n; j++)
            {
                if (rankingList[i] > rankingList[j])
                {
                    value = rankingList[i];
                    rankingList[i] = rankingList[j];
                    rankingList[j] = value;
                    go = bots[i];
                    bots[i] = bots[j];
                    bots[j] = go;
                }
            }
        }

        var you = LevelManager.levelManager?.player?.GetComponent<UserControl>();
        var d = you?.distanceFinish ?? float.PositiveInfinity;
        // Fewer than three bots: the missing ones count as farther than anyone.
        var r0 = n > 0 ? rankingList[0] : float.PositiveInfinity;
        var r1 = n > 1 ? rankingList[1] : float.PositiveInfinity;
        var r2 = n > 2 ? rankingList[2] : float.PositiveInfinity;
        var rLast = n > 0 ? rankingList[n - 1] : float.PositiveInfinity;

        var place = d < r0 ? 1 : r0 < d && d < r1 ? 2 : r1 < d && d < r2 ? 3 : 0;
        // Once over the line the player's badge keeps the place it finished in, and the bots' badges make room for it.
        var finished = you is null ? 0 : FinishPlace(you.SceneObject);
        if (finished is >= 1 and <= 3) place = finished;
        PlayerPlace = finished > 0 ? finished : RacePlace(d, n);
        var yourBadge = you?.raceTag;
        for (var i = 0; i < n; i++)
        {
            var badge = Follower(i)?.raceTag;
            if (i >= 3)
            {
                if (badge is not null) badge.Enabled = false;
                continue;
            }
            if (badge is null) continue;
            // The bot whose place the player holds gives up its badge; the others keep their own index's.
            badge.Enabled = place != i + 1;
            badge.sprite = i == 0 ? race1 : i == 1 ? race2 : race3;
        }
        if (yourBadge is not null)
        {
            if (place > 0)
            {
                yourBadge.Enabled = true;
                yourBadge.sprite = place == 1 ? race1 : place == 2 ? race2 : race3;
            }
            else if (finished == 0 && n > 3 && d > rLast)
            {
                yourBadge.Enabled = true;
                yourBadge.sprite = last;
            }
            else
            {
                yourBadge.Enabled = false;
            }
        }

        ShowDistance(game, n, r0);
    }

    private void ShowDistance(GameController game, int n, float r0)
    {
        var text = UIManager.uiTexts?.directionUI;
        if (text is null) return;
        if (game.panelVictory is { ActiveInHierarchy: true } || game.panelGameOver is { ActiveInHierarchy: true })
        {
            text.SceneObject.SetActive(false);
            return;
        }
        text.SceneObject.SetActive(true);
        if (n == 0 || playerPOS is null) return;
        var d = playerPOS.distanceFinish;
        if (d == r0) return;
        distanceUI = r0 - d;
        var leads = d < r0;
        var rounded = Math.Round((double)distanceUI, MidpointRounding.ToEven);
        if (rounded == 0d) rounded = 0d; // no "-0" for a player a hair behind
        if (text != shownText || text.text != shownString || leads != shownLeads || rounded != shownRounded)
        {
            text.text = DistanceText(leads, rounded);
            shownText = text;
            shownString = text.text;
            shownLeads = leads;
            shownRounded = rounded;
        }
    }

    /// <summary>"Away+12m" for a lead, "Away-12m" behind: the number is the rounded signed gap to the leading bot.</summary>
    public static string DistanceText(bool leads, double rounded)
    {
        // Texts for the gaps of a course are kept, so a race that swings back and forth builds each one once.
        var cache = leads ? LeadTexts : BehindTexts;
        var slot = (int)Math.Abs(rounded);
        if (slot < cache.Length && rounded == Math.Floor(rounded))
            return cache[slot] ??= Compose(leads, rounded);
        return Compose(leads, rounded);
    }

    /// <summary>Builds the gap texts a course of this length shows before the race, so none is made mid-race.</summary>
    public static void PrepareDistanceTexts(int upTo)
    {
        upTo = Math.Min(upTo, LeadTexts.Length - 1);
        for (var k = 0; k <= upTo; k++)
        {
            LeadTexts[k] ??= Compose(true, k);
            BehindTexts[k] ??= Compose(false, k == 0 ? 0d : -k);
        }
    }

    private static readonly string?[] LeadTexts = new string?[2048];
    private static readonly string?[] BehindTexts = new string?[2048];

    private static string Compose(bool leads, double rounded) =>
        (leads ? "Away+" : "Away") + rounded.ToString(CultureInfo.InvariantCulture) + "m";

    /// <summary>
    /// The player's place as of the last ranking step: the place it finished in once it is over the line, otherwise
    /// one behind every runner that has finished and every bot nearer to the finish (a tie is not ahead).
    /// 0 before the first step of a race.
    /// </summary>
    public int PlayerPlace { get; private set; }

    /// <summary>The player's place and the first three runners of the race last decided (see <see cref="KeepResults"/>).</summary>
    public int ResultPlace { get; private set; }

    public int ResultCount { get; private set; }

    public SceneObject? ResultRunner(int i) => i >= 0 && i < ResultCount ? results[i] : null;

    private readonly SceneObject?[] results = new SceneObject?[3];

    /// <summary>
    /// Notes the player's place and the first three runners while the finish order still holds them: deciding a
    /// race empties it and sends the bots back, and the end screens show what it was.
    /// </summary>
    public void KeepResults()
    {
        var you = LevelManager.levelManager?.player;
        var n = Math.Min(bots.Count, rankingList.Count);
        var finished = you is null ? 0 : FinishPlace(you);
        ResultPlace = finished > 0 ? finished : RacePlace(you?.GetComponent<UserControl>()?.distanceFinish ?? float.PositiveInfinity, n);
        ResultCount = Podium(results);
    }

    /// <summary>A runner's place in the finish order, from 1; 0 while it has not finished.</summary>
    public static int FinishPlace(SceneObject runner)
    {
        var order = PlayersRaceController.race?.players;
        return order is null ? 0 : order.IndexOf(runner) + 1;
    }

    private int RacePlace(float d, int n)
    {
        var order = PlayersRaceController.race?.players;
        var ahead = 0;
        for (var i = 0; i < n; i++)
        {
            var o = bots[i];
            if (SceneObject.IsMissing(o)) continue;
            if ((order is not null && order.Contains(o)) || rankingList[i] <= d) ahead++;
        }
        return ahead + 1;
    }

    /// <summary>
    /// The first three runners: those in the finish order first, then the rest nearest to the finish first (as of
    /// the last ranking step), the player counted at its own distance. Fills <paramref name="podium"/> and returns
    /// how many there were.
    /// </summary>
    public int Podium(Span<SceneObject?> podium)
    {
        var count = 0;
        var order = PlayersRaceController.race?.players;
        if (order is not null)
        {
            for (var i = 0; i < order.Count && count < podium.Length; i++)
                if (!SceneObject.IsMissing(order[i])) podium[count++] = order[i];
        }
        var you = LevelManager.levelManager?.player;
        var youIn = you is null || Contains(podium[..count], you);
        var d = you?.GetComponent<UserControl>()?.distanceFinish ?? float.PositiveInfinity;
        var n = Math.Min(bots.Count, rankingList.Count);
        for (var i = 0; i < n && count < podium.Length; i++)
        {
            var o = bots[i];
            if (SceneObject.IsMissing(o) || Contains(podium[..count], o)) continue;
            if (!youIn && d < rankingList[i])
            {
                podium[count++] = you;
                youIn = true;
                if (count == podium.Length) break;
            }
            podium[count++] = o;
        }
        if (!youIn && count < podium.Length) podium[count++] = you;
        return count;
    }

    private static bool Contains(ReadOnlySpan<SceneObject?> list, SceneObject o)
    {
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], o)) return true;
        return false;
    }

    private Waypoints? Follower(int i) => SceneObject.IsMissing(bots[i]) ? null : bots[i].GetComponent<Waypoints>();
}
