using Dashway.Bench;
using Dashway.Game;
using Dashway.Runner;

// One headless race and nothing else: the runtime, services and autopilot set up as the game sets them up, the game
// scene loaded at once (no boot scene, no loading screen, no option checks, no log on the console), frames stepped at
// 1/60 s until the race is decided. Usage: Dashway.BareRace LEVEL [SEED] [BOTS] (BOTS: copies of the first bot up to
// that many, as the bots bench makes them).
var level = args.Length > 0 && int.TryParse(args[0], out var l) ? l : 1;
var seed = args.Length > 1 && ulong.TryParse(args[1], out var s) ? s : 7UL;
var bots = args.Length > 2 && int.TryParse(args[2], out var b) ? b : 0;
var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder");
using var quiet = Log.Capture(new CapturingLogSink());
using var runtime = new Runtime(new RuntimeOptions { Content = GameSetup.CreateContent(root), Prefs = new MemoryPreferenceStore(), Seed = seed });
runtime.Prefs.SetInt(LevelManager.LevelKey, level - 1);
GameSetup.InstallServices(runtime, new RunnerOptions { Headless = true });
var driver = AutoplayDriver.Install(runtime, quitWhenDecided: true);
if (!runtime.LoadSceneNow(GameSetup.GameScene)) return 1;
if (bots > 0) BotCopies.Add(runtime, bots);
var frames = 0;
while (!runtime.QuitRequested && frames < 9000)
{
    runtime.Step(1.0 / 60.0);
    frames++;
}
Console.WriteLine(driver.RaceLine());
Console.WriteLine($"frames={frames}");
return 0;
