using System.Globalization;
using Dashway.Desktop;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;
using Dashway.Game;
using Dashway.Game.Replay;

namespace Dashway.Runner;

/// <summary>
/// Plays the game by itself: once the game scene is ready it presses Play as the start button would
/// (<c>InstanciatePrefabs(0)</c>), gives the player's runner an autopilot when the scene has none, and watches the race:
/// when the gate opens, when and where the player finishes, and how the race ends.
/// </summary>
public sealed class AutoplayDriver : Behaviour
{
    /// <summary>Ask the runtime to quit once the race is decided (headless runs).</summary>
    public bool quitWhenDecided;

    /// <summary>A casual player races (one of the bots' paths, late and loose) instead of the racing-line autopilot.</summary>
    public bool casual;

    /// <summary>A player with only the arrow keys and the screen races (one of the bots' paths, as the casual player).</summary>
    public bool keys;

    /// <summary>Where the keys player's presses go: the input the game reads (over the window's own in a window).</summary>
    private ScriptedInput? pressedKeys;

    private IPlayerModel? pilot;

    private readonly RaceOutcome outcome = new();

    /// <summary>The name of a level's own racing line, a path for the autopilot that bots do not take.</summary>
    public const string RacingLineName = Autopilot.RacingLineName;

    public bool Pressed { get; private set; }

    /// <summary>The level raced, counted from 1; 0 until Play is pressed.</summary>
    public int Level { get; private set; }

    /// <summary>The player's place in the finish order, or 0.</summary>
    public int Place => outcome.Place;

    /// <summary>"victory", "gameover" or "running".</summary>
    public string Result => outcome.Result;

    public bool Decided => outcome.Decided;

    /// <inheritdoc cref="RaceOutcome.RaceTime"/>
    public double RaceTime => outcome.RaceTime;

    public static AutoplayDriver Install(Runtime runtime, bool quitWhenDecided, bool casual = false, bool keys = false)
    {
        var o = new SceneObject("Autoplay") { PersistAcrossLoads = true };
        var driver = (AutoplayDriver)o.AddComponent(new AutoplayDriver { quitWhenDecided = quitWhenDecided, casual = casual && !keys, keys = keys });
        if (keys)
        {
            // The keys go in where a person's would: before the window's own input, or as the only input headless.
            driver.pressedKeys = runtime.GetModule<InputModule>()?.Source as ScriptedInput;
            if (driver.pressedKeys is null && runtime.GetModule<InputModule>() is null)
                runtime.AddModule(new InputModule(new KeysOverWindow(driver.pressedKeys = new ScriptedInput())));
            // The joystick takes the keys in the interface's update, which a headless run otherwise goes without.
            if (runtime.GetModule<UIModule>() is null) runtime.AddModule(new UIModule());
        }
        runtime.Spawn(o);
        return driver;
    }

    protected override void OnAfterFrame()
    {
        if (!Pressed)
        {
            if (SceneIsReady(out var levels)) Press(levels);
            return;
        }
        if (!Decided) Watch();
    }

    /// <summary>The game scene has run its first frame, its supervisors have registered and no loading screen covers it.</summary>
    private bool SceneIsReady(out LevelManager levels)
    {
        levels = LevelManager.levelManager!;
        if (LevelManager.levelManager is not { IsDestroyed: false, IsStarted: true }) return false;
        if (GameController.data is not { IsDestroyed: false, IsStarted: true }) return false;
        if (Runtime.FindComponent<BotsController>() is { } bots && BotsController.bot != bots) return false;
        if (Runtime.FindComponent<PlayersRaceController>() is { } race && PlayersRaceController.race != race) return false;
        return Runtime.FindComponent<LoadingScreenView>() is null;
    }

    private void Press(LevelManager levels)
    {
        Pressed = true;
        levels.InstanciatePrefabs(0);
        Level = levels.currentLevel + 1;
        pilot = Runtime.FindComponent<Autopilot>(includeInactive: true);
        if (levels.player is { } runner && pilot is null)
        {
            var placed = levels.currentLevelPrefab?.GetComponent<level>();
            if (keys && placed is not null)
            {
                // Only its bot path and the screen: it is told nothing of the racing line or the course.
                var player = new KeysPlayer { path = Autopilot.PlayersPath(placed, Runtime.Random.Seed), keys = pressedKeys };
                runner.AddComponent(player);
                pilot = player;
            }
            else if (casual && placed is not null)
            {
                var casualPlayer = Autopilot.Casual(placed, Runtime.Random.Seed);
                runner.AddComponent(casualPlayer);
                pilot = casualPlayer;
            }
            else
            {
                // A level may author the line a good player takes; without one the autopilot runs the first bot path.
                var line = new Autopilot { path = placed is not null ? Autopilot.RacingLineOf(placed) : null };
                runner.AddComponent(line);
                pilot = line;
            }
        }
    }

    private void Watch()
    {
        outcome.Observe(GameController.data, Time.GameTimeExact);
        if (Decided && quitWhenDecided) Runtime.RequestQuit();
    }

    /// <summary>
    /// How the race went for the runner, the same for the same seed: who played ("line", "casual" or "keys"), the path it ran,
    /// its falls and the longest time it was stuck, in seconds.
    /// </summary>
    public string PlayerLine() =>
        string.Create(CultureInfo.InvariantCulture,
            $"player: autoplay={(keys ? "keys" : casual ? "casual" : "line")} path={pilot?.Route?.SceneObject?.Name ?? "none"} falls={pilot?.Falls ?? 0} stuck={pilot?.LongestStuck ?? 0f:0.00}");

    /// <summary>The one-line summary of the race, the same for the same seed.</summary>
    public string RaceLine() => outcome.Line(Level, (SceneObject?.Runtime?.Prefs ?? Runtime.Current?.Prefs)?.GetInt(LevelManager.CoinsKey) ?? 0);
}

/// <summary>The window's input with the keys player's arrow keys added, or those alone while no window is open.</summary>
internal sealed class KeysOverWindow(ScriptedInput pressed) : IInputSource
{
    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];

    private readonly WindowInput window = new();
    private readonly InputSample scratch = new();

    public void Sample(InputSample into)
    {
        if (Window.Open is not null) window.Sample(into);
        scratch.Tapped.Clear();
        scratch.Touches.Clear();
        foreach (var key in Arrows) scratch.SetKey(key, false);
        pressed.Sample(scratch);
        foreach (var key in Arrows)
            if (scratch.IsKeyDown(key)) into.SetKey(key, true);
    }
}
