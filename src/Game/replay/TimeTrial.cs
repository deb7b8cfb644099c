using System.Globalization;

namespace Dashway.Game.Replay;

public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>The medal a finish time earns on a level: its template's gold, silver and bronze times.</summary>
public static class Medals
{
    public static Medal Of(level? descriptor, double time)
    {
        if (descriptor is null || double.IsNaN(time) || time <= 0) return Medal.None;
        var limits = descriptor.medals;
        for (var i = 0; i < limits.Count && i < 3; i++)
            if (time <= limits[i]) return (Medal)(3 - i);
        return Medal.None;
    }

    /// <summary>Level <paramref name="level"/> counted from 1, by its template.</summary>
    public static Medal Of(LevelManager? levels, int level, double time) =>
        levels is not null && level >= 1 && level <= levels.LevelCount ? Of(levels.levelPrefabs[level - 1]?.GetComponent<level>(), time) : Medal.None;

    public static string Name(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };

    public static Color Colour(Medal m) => m switch
    {
        Medal.Gold => new Color(1f, 0.85f, 0.3f),
        Medal.Silver => new Color(0.82f, 0.86f, 0.92f),
        Medal.Bronze => new Color(0.85f, 0.55f, 0.3f),
        _ => Color.White,
    };
}

/// <summary>
/// The start screen's TIME TRIAL page: the levels reached so far, each with its best time and medal, and a level
/// picked from it raced alone against its ghost from the gate. A trial pays no coins and leaves the progress as it
/// was: the stored level is not touched, the bots stay out of it, and the end panels offer no next level and no
/// video (their menu button reloads the scene, which ends the trial).
/// </summary>
public sealed class TimeTrial : Behaviour
{
    public static TimeTrial? trial;

    /// <summary>The level list's page (opened on the panel stack), and the box its rows are made in.</summary>
    public SceneObject? page;
    public SceneObject? box;
    public Sprite? rowSprite;
    public float firstRow = 118f;
    public float rowHeight = 54f;
    public Color rowColor = new(0.23f, 0.4f, 0.7f);

    /// <summary>What a trial has no use for: the end panels' next-level and video buttons.</summary>
    public List<SceneObject> hideInTrial = new();

    private Button[] rows = [];
    private Text[] times = [];
    private Text[] medals = [];
    private bool pageShown;

    /// <summary>A trial is being raced (until the scene reloads).</summary>
    public bool Active { get; private set; }

    /// <summary>The level of the trial, counted from 1.</summary>
    public int Level { get; private set; }

    public static bool Running => trial is { Active: true, IsDestroyed: false };

    /// <summary>Rows a level list shows: the levels reached so far.</summary>
    public int Reached
    {
        get
        {
            var count = LevelManager.levelManager?.LevelCount ?? 0;
            return count == 0 ? 0 : Math.Clamp(Runtime.Prefs.GetInt(LevelManager.LevelKey), 0, count - 1) + 1;
        }
    }

    protected override void OnCreate() => trial = this;

    protected override void OnDestroyed()
    {
        if (trial == this) trial = null;
    }

    protected override void OnFrame()
    {
        // The page coming up shows the times as they are now.
        var shown = page is { ActiveInHierarchy: true };
        if (shown && !pageShown)
        {
            Build();
            Refresh();
        }
        pageShown = shown;
        if (!Active) return;
        for (var i = 0; i < hideInTrial.Count; i++)
            if (hideInTrial[i] is { IsDestroyed: false, ActiveSelf: true } o) o.SetActive(false);
    }

    /// <summary>The row texts: best time ("29.38 s", or "--" before a finish) and the medal it earns.</summary>
    public void Refresh()
    {
        var store = Runtime.Services.Get<GhostStore>();
        var reached = Reached;
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].SceneObject.SetActive(i < reached);
            if (i >= reached) continue;
            var best = store?.BestTime(i + 1) ?? double.NaN;
            times[i].text = double.IsNaN(best) ? "--" : best.ToString("0.00", CultureInfo.InvariantCulture) + " s";
            var m = Medals.Of(LevelManager.levelManager, i + 1, best);
            medals[i].text = Medals.Name(m);
            medals[i].color = Medals.Colour(m);
        }
    }

    private void Build()
    {
        if (rows.Length > 0 || box is null || LevelManager.levelManager is not { LevelCount: > 0 } levels) return;
        var n = levels.LevelCount;
        rows = new Button[n];
        times = new Text[n];
        medals = new Text[n];
        for (var i = 0; i < n; i++)
        {
            var index = i;
            var o = new SceneObject($"Level{i + 1}");
            var b = o.AddComponent<Button>();
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 0f);
            b.position = new Vector2(0f, firstRow + i * rowHeight);
            b.size = new Vector2(380f, rowHeight - 10f);
            b.sprite = rowSprite;
            b.color = rowColor;
            b.Clicked += _ => Begin(index);
            Label(o, "Name", "Level " + (i + 1).ToString(CultureInfo.InvariantCulture), 16f, 140f, HorizontalAlign.Left);
            times[i] = Label(o, "Time", "--", 150f, 110f, HorizontalAlign.Right);
            medals[i] = Label(o, "Medal", "", 270f, 100f, HorizontalAlign.Right);
            Runtime.Spawn(o, box.Transform);
            rows[i] = b;
        }
    }

    private static Text Label(SceneObject row, string name, string words, float x, float width, HorizontalAlign align)
    {
        var o = new SceneObject(name);
        var t = o.AddComponent<Text>();
        t.anchorMin = t.anchorMax = new Vector2(0f, 0.5f);
        t.pivot = new Vector2(0f, 0.5f);
        t.position = new Vector2(x, 0f);
        t.size = new Vector2(width, 40f);
        t.text = words;
        t.fontSize = 26f;
        t.align = align;
        o.Transform.SetParent(row.Transform, false);
        return t;
    }

    /// <summary>Races level <paramref name="index"/> (from 0) alone against its ghost, from the gate.</summary>
    public void Begin(int index)
    {
        var levels = LevelManager.levelManager;
        if (levels is null || index < 0 || index >= Reached) return;
        Runtime.FindComponent<PanelStack>()?.CloseAll();
        Active = true;
        Level = index + 1;
        // In memory only: the stored level is the player's progress and stays as it was.
        levels.currentLevel = index;
        levels.tryLevelLoad();
        if (BotsController.bot is { } supervisor)
        {
            for (var i = 0; i < supervisor.bots.Count; i++)
                if (!SceneObject.IsMissing(supervisor.bots[i])) supervisor.bots[i].SetActive(false);
            // An empty field: the ranking and the podium have no one but the player.
            supervisor.bots = new List<SceneObject>();
        }
        OnFrame();
        OpenDoor.openDoor?.Rearm();
        levels.player?.SetActive(true);
        levels.player?.GetComponent<UserControl>()?.PlaceAtStart();
        if (UIManager.uiTexts?.levelInfo is { } levelText) levelText.text = "L" + Level.ToString(CultureInfo.InvariantCulture);
        Log.Info($"Time trial: level {Level.ToString(CultureInfo.InvariantCulture)}.");
        GameController.data?.StartPlay();
    }
}
