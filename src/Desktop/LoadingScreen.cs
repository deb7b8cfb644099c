using Dashway.Engine.UI;

namespace Dashway.Desktop;

/// <summary>
/// The desktop loading screen: a backdrop with a progress bar over everything. The bar runs up while the screen is
/// shown, the scene is loaded behind it (loading itself blocks the frame, so the bar stands still meanwhile), then the
/// bar fills and the screen goes. Times are real seconds, so a paused game still loads; headless it runs the same.
/// </summary>
public sealed class LoadingScreen(Runtime runtime) : ILoadingScreen
{
    /// <summary>How long the screen shows before the load starts, so it is seen at least once.</summary>
    public float LeadSeconds { get; init; } = 0.1f;

    /// <summary>How long the full bar stays after the load.</summary>
    public float HoldSeconds { get; init; } = 0.1f;

    private LoadingScreenView? view;

    /// <summary>The screen is up (from the request until it has gone).</summary>
    public bool IsShowing => view is { IsDestroyed: false };

    public string? Loading => IsShowing ? view!.Scene : null;

    public void LoadScene(string sceneName)
    {
        if (IsShowing)
        {
            view!.Retarget(sceneName);
            return;
        }
        var root = Overlay.Create("Loading Screen", new Color(0.06f, 0.08f, 0.14f), out var screen);
        Overlay.Label(screen, "Title", "Loading", -60f, 48f, Color.White);
        var bar = Overlay.Bar(screen, 20f, new Color(1f, 1f, 1f, 0.15f), new Color(0.35f, 0.85f, 0.45f));
        view = (LoadingScreenView)root.AddComponent(new LoadingScreenView(sceneName, bar, LeadSeconds, HoldSeconds));
        runtime.Spawn(root);
    }
}

/// <summary>Runs one loading screen: lead-in, load, full bar, gone.</summary>
public sealed class LoadingScreenView : Behaviour
{
    private readonly Image bar;
    private readonly float lead;
    private readonly float hold;
    private float elapsed;
    private float held;
    private bool requested;

    public LoadingScreenView() : this("", new Image(), 0f, 0f) { }

    internal LoadingScreenView(string scene, Image bar, float lead, float hold)
    {
        Scene = scene;
        this.bar = bar;
        this.lead = lead;
        this.hold = hold;
    }

    public string Scene { get; private set; }

    /// <summary>Progress shown, 0..1.</summary>
    public float Progress => bar.FillAmount;

    internal void Retarget(string scene)
    {
        Scene = scene;
        if (!requested) return;
        // The earlier scene is already on its way: load this one behind the same screen.
        held = 0f;
        Runtime.LoadScene(scene);
    }

    protected override void OnFrame()
    {
        var dt = Time.UnscaledFrameTime;
        if (!requested)
        {
            elapsed += dt;
            bar.FillAmount = lead > 0f ? 0.9f * Mathx.Clamp01(elapsed / lead) : 0.9f;
            if (elapsed < lead) return;
            requested = true;
            Runtime.LoadScene(Scene);
            return;
        }
        if (Runtime.SceneName != Scene)
        {
            // The load failed (the runtime said why); the old scene stays, and so must the player's view of it.
            Runtime.Destroy(SceneObject);
            return;
        }
        bar.FillAmount = 1f;
        held += dt;
        if (held >= hold) Runtime.Destroy(SceneObject);
    }
}
