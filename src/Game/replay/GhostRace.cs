using System.Globalization;

namespace Dashway.Game.Replay;

/// <summary>
/// Races the player against its best finish on the level: takes the runner's pose while it races, keeps the race as
/// the level's ghost when it finishes faster than the stored one (at once, whole), and shows the stored one as a
/// see-through figure of its own colour that touches nothing (it has no body or collider, no tag and no badge, so no
/// finish order or ranking counts it). At every split point along the racing line the HUD shows the race clock
/// against the best run's for a moment; the end panel says when the race was a new best.
/// </summary>
public sealed class GhostRace : Behaviour
{
    public const string SettingKey = "settings.showGhost";

    public static GhostRace? ghosts;

    /// <summary>The figure the best run is shown with: an animator on the runner's controller over the runner's
    /// figure, no body and no collider.</summary>
    public SceneObject? ghost;
    public Color ghostColor = new(0.55f, 0.93f, 1f);
    public float opacity = 0.4f;

    /// <summary>"-0.8 s" ahead of the best run, in <see cref="aheadColor"/>; "+1.2 s" behind, in <see cref="behindColor"/>.</summary>
    public Text? split;
    public float splitSeconds = 2f;

    /// <summary>Least line between two split points: the line's checkpoints lie every few metres, too close to read.</summary>
    public float splitSpacing = 15f;
    public Color aheadColor = new(0.24f, 0.86f, 0.45f);
    public Color behindColor = new(1f, 0.32f, 0.32f);

    /// <summary>"NEW BEST 31.42 s" on the victory panel (with the medal the time earns), in place of <see cref="place"/>,
    /// the place line, which the podium tells as well: a landscape window has no other room for it.</summary>
    public Text? newBest;
    public SceneObject? place;
    public Toggle? showGhostToggle;

    private readonly GhostTrack taken = new();
    private readonly List<float> splitAlong = new(64);
    private readonly string?[] splitTexts = new string?[2 * MostTenths + 1];
    private const int MostTenths = 999;
    private readonly List<MeshRenderer> renderers = new(32);
    private GhostTrack? best;
    private GameController? game;
    private Animator? ghostAnimator;
    private Material? ghostMaterial;
    private bool racing;
    private bool finished;
    private bool show = true;
    private double gateAt = double.NaN;
    private double nextPose;
    private int nextSplit;
    private int cursor;
    private float splitLeft;

    /// <summary>A race is on (from the start of its countdown to its end panel), and its level, from 1.</summary>
    public bool Racing => racing;
    public int Level => taken.Level;

    /// <summary>Whether the ghost figure is out on the course now.</summary>
    public bool Showing => ghost is { ActiveSelf: true };

    public bool ShowGhost => show;

    /// <summary>The best run the race in play is measured against (null: none stored, or none kept).</summary>
    public GhostTrack? Best => best;

    /// <summary>The last finish: its time, and whether it was stored as the level's new best.</summary>
    public double LastTime { get; private set; } = double.NaN;
    public bool LastWasBest { get; private set; }

    protected override void OnCreate()
    {
        ghosts = this;
        show = Runtime.Prefs.GetInt(SettingKey, 1) != 0;
        if (showGhostToggle is not null)
        {
            showGhostToggle.IsOn = show;
            showGhostToggle.ValueChanged += (_, on) => SetShowGhost(on);
        }
        ghost?.SetActive(false);
        split?.SceneObject.SetActive(false);
        newBest?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (ghosts == this) ghosts = null;
    }

    public void SetShowGhost(bool on)
    {
        show = on;
        Runtime.Prefs.SetInt(SettingKey, on ? 1 : 0);
        if (showGhostToggle is not null && showGhostToggle.IsOn != on) showGhostToggle.IsOn = on;
        if (!on) ghost?.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        FadeSplit();
        var now = GameController.data is { IsDestroyed: false } g ? g : null;
        if (!racing)
        {
            // A race of its own: the first of this game, or the next one once the last one's gate is closed again.
            if (now is { isPlaying: true } && !Decided(now) && (now != game || OpenDoor.openDoor is not { open: true })) Begin(now);
            else if (now is null || !now.isPlaying) game = null;
            if (!racing) return;
        }
        if (now != game || now is null)
        {
            // The scene went (a restart) before the race was decided.
            End();
            game = null;
            return;
        }
        Watch(now);
    }

    private void Begin(GameController g)
    {
        game = g;
        racing = true;
        finished = false;
        gateAt = double.NaN;
        nextPose = 0;
        nextSplit = 0;
        cursor = 0;
        splitAlong.Clear();
        taken.Clear();
        taken.Level = (LevelManager.levelManager?.currentLevel ?? 0) + 1;
        LastTime = double.NaN;
        LastWasBest = false;
        best = Runtime.Services.Get<GhostStore>()?.Best(taken.Level);
        HideNewBest();
        split?.SceneObject.SetActive(false);
        splitLeft = 0f;
        if (best is not null && show) PutOut(best.At(0f, ref cursor));
        else ghost?.SetActive(false);
    }

    /// <summary>The race is decided; the next one begins when this one's game has stopped playing.</summary>
    private void End()
    {
        racing = false;
        ghost?.SetActive(false);
    }

    private void Watch(GameController g)
    {
        // Started again from the gate (the pause panel's Restart): a new race, measured from the gate's next opening.
        if (!double.IsNaN(gateAt) && OpenDoor.openDoor is { open: false }) Begin(g);
        if (double.IsNaN(gateAt) && OpenDoor.openDoor is { open: true, door: 1 })
        {
            gateAt = Time.GameTimeExact;
            LayOutSplits();
        }
        var t = double.IsNaN(gateAt) ? 0f : (float)(Time.GameTimeExact - gateAt);
        var you = UserControl.userControl;
        if (!finished && !double.IsNaN(gateAt) && you is not null)
        {
            if (t >= nextPose)
            {
                taken.Add(PoseOf(you, t));
                nextPose = (Math.Floor(t * GhostTrack.SampleRate) + 1) / GhostTrack.SampleRate;
            }
            while (nextSplit < splitAlong.Count && you.LineReached >= splitAlong[nextSplit])
            {
                taken.AddSplit(t);
                if (best is not null && nextSplit < best.SplitCount) ShowSplit(t - best.Split(nextSplit));
                nextSplit++;
            }
            if (PlayersRaceController.race is { } race && race.players.Contains(you.SceneObject)) Finish(you);
        }
        if (best is not null && show && ghost is not null) PutOut(best.At(t, ref cursor));
        if (Decided(g))
        {
            ShowResult(g);
            End();
        }
    }

    private static bool Decided(GameController g) =>
        g.panelVictory is { ActiveSelf: true } || g.panelGameOver is { ActiveSelf: true } || !g.isPlaying;

    private void Finish(UserControl you)
    {
        finished = true;
        var time = Time.GameTimeExact - gateAt;
        taken.Add(PoseOf(you, (float)time));
        taken.Time = time;
        LastTime = time;
        if (Runtime.Services.Get<GhostStore>() is { } store && store.Offer(taken, DateTime.Now))
        {
            LastWasBest = true;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"New best on level {taken.Level}: {time:0.00} s."));
        }
    }

    /// <summary>On the victory panel: the new best, with the medal it earns.</summary>
    private void ShowResult(GameController g)
    {
        if (!finished || !LastWasBest || newBest is null || g.panelGameOver is { ActiveSelf: true }) return;
        var earned = Medals.Of(LevelManager.levelManager, taken.Level, LastTime);
        newBest.text = string.Create(CultureInfo.InvariantCulture, $"NEW BEST {LastTime:0.00} s") + (earned == Medal.None ? "" : "  " + Medals.Name(earned));
        newBest.SceneObject.SetActive(true);
        place?.SetActive(false);
    }

    private void HideNewBest()
    {
        if (newBest is not { } n || !n.SceneObject.ActiveSelf) return;
        n.SceneObject.SetActive(false);
        place?.SetActive(true);
    }

    /// <summary>The victory panel going (the next race, the menu) takes the line with it.</summary>
    protected override void OnFrame()
    {
        if (!racing && GameController.data is { } g && g.panelVictory is not { ActiveSelf: true }) HideNewBest();
    }

    private static GhostPose PoseOf(UserControl you, float t)
    {
        var tr = you.Transform;
        var forward = tr.Forward;
        var pose = new GhostPose { Time = t, Position = tr.Position, Yaw = MathF.Atan2(forward.X, forward.Z), Speed = 1f, Flags = GhostFlags.OnGround };
        if (you.GetComponent<UserCharacterControll>()?.m_Animator is { } a)
        {
            pose.Forward = a.GetFloat("Forward");
            pose.Turn = a.GetFloat("Turn");
            pose.Jump = a.GetFloat("Jump");
            pose.JumpLeg = a.GetFloat("JumpLeg");
            pose.Speed = a.speed;
            pose.Flags = (a.GetBool("OnGround") ? GhostFlags.OnGround : 0) | (a.GetBool("Crouch") ? GhostFlags.Crouch : 0)
                | (a.GetBool("Finish") ? GhostFlags.Finish : 0);
        }
        return pose;
    }

    /// <summary>Stands the ghost figure in <paramref name="pose"/>, bringing it out (dressed in its colour) first.</summary>
    private void PutOut(in GhostPose pose)
    {
        if (ghost is null || ghost.IsDestroyed) return;
        if (!ghost.ActiveSelf)
        {
            ghost.SetActive(true);
            Dress();
        }
        ghost.Transform.Position = pose.Position;
        ghost.Transform.Rotation = Rotations.LookRotation(new Vector3(MathF.Sin(pose.Yaw), 0f, MathF.Cos(pose.Yaw)));
        if (ghostAnimator is { } a)
        {
            a.SetFloat("Forward", pose.Forward);
            a.SetFloat("Turn", pose.Turn);
            a.SetFloat("Jump", pose.Jump);
            a.SetFloat("JumpLeg", pose.JumpLeg);
            a.SetBool("OnGround", (pose.Flags & GhostFlags.OnGround) != 0);
            a.SetBool("Crouch", (pose.Flags & GhostFlags.Crouch) != 0);
            a.SetBool("Finish", (pose.Flags & GhostFlags.Finish) != 0);
            a.speed = pose.Speed;
        }
    }

    private void Dress()
    {
        if (ghostMaterial is not null || ghost is null) return;
        ghostAnimator = ghost.GetComponent<Animator>();
        if (ghostAnimator is not null) ghostAnimator.applyRootMotion = false;
        ghostMaterial = new Material(null, "Ghost") { Color = ghostColor };
        ghost.GetComponentsInChildren(renderers, includeInactive: true);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // No hat: the figure is the run, not the wardrobe.
            if (r.SceneObject.Transform.Parent?.SceneObject.CompareTag("InventoryHat") == true) r.SceneObject.Transform.Parent.SceneObject.SetActive(false);
            r.sharedMaterial = ghostMaterial;
            r.opacity = opacity;
        }
        renderers.Clear();
    }

    /// <summary>Split points: line checkpoints at least <see cref="splitSpacing"/> apart, from the start.</summary>
    private void LayOutSplits()
    {
        splitAlong.Clear();
        if (UserControl.userControl is not { } you) return;
        var last = 0f;
        for (var i = 0; i < you.LineCheckpointCount; i++)
        {
            var along = you.LineCheckpointAt(i).Along;
            if (along - last < splitSpacing) continue;
            splitAlong.Add(along);
            last = along;
        }
    }

    private void ShowSplit(float difference)
    {
        if (split is null) return;
        var tenths = Math.Clamp((int)MathF.Round(difference * 10f), -MostTenths, MostTenths);
        split.text = splitTexts[tenths + MostTenths] ??= SplitText(tenths);
        split.color = tenths <= 0 ? aheadColor : behindColor;
        split.SceneObject.SetActive(true);
        splitLeft = splitSeconds;
    }

    /// <summary>"-0.8 s", "+1.2 s"; level with the best run, "0.0 s" (shown as ahead).</summary>
    public static string SplitText(int tenths) =>
        (tenths < 0 ? "-" : tenths > 0 ? "+" : "") + (Math.Abs(tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private void FadeSplit()
    {
        if (splitLeft <= 0f) return;
        splitLeft -= Time.FrameTime;
        if (splitLeft <= 0f) split?.SceneObject.SetActive(false);
    }
}
