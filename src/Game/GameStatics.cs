using System.Reflection;
using System.Runtime.CompilerServices;

namespace Dashway.Game;

/// <summary>
/// The game's components register in static fields when their scene is made (content and the rest of the game find
/// them there by the names they have always had). A runtime that is done leaves them behind, where the next game the
/// process runs (a content check's next race, a test) would take them for its own: this is the one place that
/// forgets them all, called when a runtime is disposed (<see cref="Runtime.Disposed"/>, hooked by the runner and the
/// test worlds).
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// Everything but <see cref="PlayDate.LocalNow"/>: that is the clock a test or a replay sets before it builds the
    /// game, not something a game leaves behind.
    /// </summary>
    public static void ResetAll()
    {
        UserControl.userControl = null;
        GameController.data = null;
        LevelManager.levelManager = null;
        level.lvl = null;
        PlayersRaceController.race = null;
        BotsController.bot = null;
        OpenDoor.openDoor = null;
        UIManager.uiTexts = null;
        ShopManager.shop = null;
        Loading.load = null;
        AudioManager.instance = null;
        ParticleController.particleController = null;
        ConfettiPlay.confettiPlay = null;
        RigCameraTransition.transitioning = false;
        CamRotateControl.camRotate = new CamRotateControl();
        FollowCamera.ForgetQueries();
        Replay.ReplayFingerprint.Forget();
        Replay.GhostRace.ghosts = null;
        Replay.TimeTrial.trial = null;
    }

    /// <summary>
    /// Every static field the game can change, the clock included, as it stands now: a second game run in the same
    /// process (an instant replay) takes them over, and <see cref="Kept.Restore"/> gives them back to the first.
    /// </summary>
    public static Kept Keep()
    {
        var fields = new List<FieldInfo>();
        foreach (var t in typeof(GameStatics).Assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition || t.GetCustomAttribute<CompilerGeneratedAttribute>() is not null) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.GetCustomAttribute<CompilerGeneratedAttribute>() is not null) continue;
                fields.Add(f);
            }
        }
        var values = new object?[fields.Count];
        for (var i = 0; i < fields.Count; i++) values[i] = fields[i].GetValue(null);
        return new Kept(fields.ToArray(), values);
    }

    public sealed class Kept
    {
        private readonly FieldInfo[] fields;
        private readonly object?[] values;

        internal Kept(FieldInfo[] fields, object?[] values)
        {
            this.fields = fields;
            this.values = values;
        }

        public int Count => fields.Length;

        public void Restore()
        {
            for (var i = 0; i < fields.Length; i++) fields[i].SetValue(null, values[i]);
        }
    }
}
