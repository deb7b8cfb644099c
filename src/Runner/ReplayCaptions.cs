/*
 * Builds one persistent canvas holding two groups of widgets, a cover for the preparation and the
 * captions of the race, and shows one group at a time. Install creates both with the cover up and
 * the race group inactive. Preparing then writes the percentage on the cover until Racing swaps
 * the groups, a step that nothing here reverses. Show leaves the clock and the speed mark alone
 * before that swap. The strings for both numbers sit in static arrays shared by all instances and
 * are filled as each value first comes up.
 */
using System.Globalization;
using System.Numerics;
using Dashway.Engine.UI;
using Dashway.Game;
using Dashway.Game.Replay;

namespace Dashway.Runner;

/// <summary>
/// What an instant replay shows over its picture, the only canvas of its world that is drawn: the "REPLAY" tag, the
/// race clock, "2x" while it runs fast and how to leave; before the countdown, a plain screen while the race is got
/// ready. None of it takes the pointer, which belongs to the recording.
/// </summary>
internal sealed class ReplayCaptions
{
    /// <summary>
    /// One hour in hundredths of a second, 360,000. Show clamps to it, so a longer race stays at
    /// 3600.00, and Faces has one slot more because index 0 is used too.
    /// </summary>
    private const int MostHundredths = 60 * 60 * 100;

    // Clock faces are made once each, so watching again allocates nothing.
    private static readonly string?[] Faces = new string?[MostHundredths + 1];
    private static readonly string?[] Percents = new string?[101];

    /// <summary>
    /// These stay null until Install fills them, so the methods that use them with ! need an
    /// instance that came from Install.
    /// </summary>
    private SceneObject? cover;
    private Text? ready;
    private SceneObject? racing;
    private Text? clockText;
    private SceneObject? fast;

    public static ReplayCaptions Install(Runtime runtime)
    {
        var c = new ReplayCaptions();
        var root = new SceneObject("InstantReplay") { PersistAcrossLoads = true };
        var canvas = (Canvas)root.AddComponent(new Canvas { sortOrder = 1000 });
        runtime.Spawn(root);
        if (runtime.GetModule<UIModule>() is { } ui) ui.Solo = canvas;
        var t = root.Transform;

        c.cover = Add<Panel>(runtime, t, "Cover", p => { p.Stretch(); p.color = new Color(0.03f, 0.05f, 0.12f, 1f); }).SceneObject;
        Add<Text>(runtime, c.cover.Transform, "Title", x => { x.Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(400, 80)); x.text = "REPLAY"; x.fontSize = 64; x.color = new Color(1f, 0.85f, 0.3f); });
        c.ready = Add<Text>(runtime, c.cover.Transform, "Ready", x => { x.Place(new Vector2(0.5f, 0.45f), new Vector2(0, 70), new Vector2(400, 40)); x.text = "0%"; x.fontSize = 28; });

        c.racing = new SceneObject("Racing");
        runtime.Spawn(c.racing, t);
        c.racing.SetActive(false);
        var r = c.racing.Transform;
        var tag = Add<Panel>(runtime, r, "Tag", p => { p.Place(new Vector2(0f, 0f), new Vector2(16, 16), new Vector2(150, 50)); p.cornerRadius = 10; p.color = new Color(0.86f, 0.15f, 0.2f, 0.92f); });
        Add<Text>(runtime, tag.Transform, "Label", x => { x.Stretch(); x.text = "REPLAY"; x.fontSize = 32; });
        var clock = Add<Panel>(runtime, r, "Clock", p => { p.Place(new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(150, 50)); p.cornerRadius = 10; p.color = new Color(0.03f, 0.05f, 0.12f, 0.75f); });
        c.clockText = Add<Text>(runtime, clock.Transform, "Time", x => { x.Stretch(); x.text = "0.00"; x.fontSize = 32; });
        // The offset of 74 is the tag's 16 plus its height of 50 and a gap of 8; a change to the
        // tag's size must be carried over here by hand.
        c.fast = Add<Text>(runtime, r, "Fast", x => { x.Place(new Vector2(0f, 0f), new Vector2(16, 74), new Vector2(150, 40)); x.text = "2x"; x.fontSize = 32; x.color = new Color(1f, 0.85f, 0.3f); }).SceneObject;
        c.fast.SetActive(false);
        Add<Text>(runtime, r, "Hint", x =>
        {
            x.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(520, 60));
            x.text = "Hold Space, A or the mouse for 2x\nEsc, B or a click to go back";
            x.fontSize = 22;
            x.color = new Color(1f, 1f, 1f, 0.85f);
        });
        return c;
    }

    /// <summary>
    /// The widget is set up before it joins its object, and the object is spawned last. Clearing
    /// blocksPointer again after setup overrides whatever setup did to it.
    /// </summary>
    private static T Add<T>(Runtime runtime, Transform parent, string name, Action<T> setup) where T : Widget, new()
    {
        var o = new SceneObject(name);
        var w = new T { blocksPointer = false };
        setup(w);
        w.blocksPointer = false;
        o.AddComponent(w);
        runtime.Spawn(o, parent);
        return w;
    }

    public void Preparing(float done)
    {
        // The cast drops the fraction, so 0.999 gives 99% and 100% appears only once done reaches
        // 1.
        var percent = Math.Clamp((int)(done * 100f), 0, 100);
        ready!.text = Percents[percent] ??= percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void Racing()
    {
        cover!.SetActive(false);
        racing!.SetActive(true);
    }

    /// <summary>The clock: from the gate's opening, held at the player's time once over the line.</summary>
    public void Show(Runtime runtime, RaceWatch? watch, bool isFast)
    {
        if (!racing!.ActiveSelf) return;
        if (fast!.ActiveSelf != isFast) fast.SetActive(isFast);
        var seconds = 0.0;
        // A placed race is asked for first because its RaceTime holds the clock, while the gate's
        // branch keeps counting with game time. With neither, the clock reads 0.00.
        if (watch is { Place: > 0 }) seconds = watch.RaceTime;
        else if (OpenDoor.openDoor is { IsDestroyed: false, open: true } gate) seconds = runtime.Time.GameTimeExact - gate.openedAt;
        // The small addition makes up for binary rounding: 0.29 * 100 comes out just under 29, and
        // Floor alone would show 0.28.
        var hundredths = Math.Clamp((int)Math.Floor(seconds * 100.0 + 1e-6), 0, MostHundredths);
        clockText!.text = Faces[hundredths] ??= (hundredths / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
    }
}
