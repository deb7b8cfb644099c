using System.Globalization;

namespace Dashway.Game.Meta;

/// <summary>
/// The daily reward popup: grows open, counts the amount up on its text with a tick per coin, credits the coins once,
/// then chimes and shrinks away. An amount that arrives while it still shows one is ignored.
/// </summary>
public sealed class RewardPopup : Behaviour
{
    public Text? amountText;

    /// <summary>Tells the top bar what was paid ("+36") once the coins are in.</summary>
    public CoinNote? coinNote;

    public const float UnitSeconds = 0.03f;
    public const float OpenSeconds = 0.25f;
    public const float HoldSeconds = 0.2f;
    public const float CloseSeconds = 0.25f;
    public const float RestSeconds = 3f;
    public const string TickSound = "RewardTick    ";
    public const string DoneSound = "CheckPoint    ";

    private enum Phase { Idle, Opening, Counting, Holding, Closing }

    private Phase phase;
    private int amount;
    private int counted;
    private float clock;
    private double acceptsAfter = double.NegativeInfinity;
    private AudioManager? audio;

    // Counting texts are made once and shared, so the count allocates nothing as it runs.
    private static readonly List<string> Numbers = new();

    public bool IsShowing => phase != Phase.Idle;

    /// <summary>Starts showing <paramref name="reward"/> coins; false (and nothing changes) while an earlier amount is still showing.</summary>
    public bool Show(int reward)
    {
        if (phase != Phase.Idle || Time.GameTimeExact < acceptsAfter) return false;
        amount = Math.Max(0, reward);
        counted = 0;
        clock = 0f;
        phase = Phase.Opening;
        if (amountText is not null) amountText.text = NumberText(0);
        Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        return true;
    }

    protected override void OnFrame()
    {
        if (phase == Phase.Idle) return;
        clock += Time.FrameTime;
        switch (phase)
        {
            case Phase.Opening:
                Transform.LocalScale = ScaleAt(Math.Min(1f, clock / OpenSeconds), opening: true);
                if (clock < OpenSeconds) return;
                Next(Phase.Counting);
                break;
            case Phase.Counting:
                var due = Math.Min(amount, (int)(clock / UnitSeconds + 1e-4f));
                while (counted < due)
                {
                    counted++;
                    Sounds()?.Play(TickSound);
                }
                if (amountText is not null) amountText.text = NumberText(counted);
                if (counted < amount) return;
                Credit();
                Next(Phase.Holding);
                break;
            case Phase.Holding:
                if (clock < HoldSeconds) return;
                Sounds()?.Play(DoneSound);
                acceptsAfter = Time.GameTimeExact + RestSeconds;
                Next(Phase.Closing);
                break;
            case Phase.Closing:
                Transform.LocalScale = ScaleAt(Math.Min(1f, clock / CloseSeconds), opening: false);
                if (clock < CloseSeconds) return;
                phase = Phase.Idle;
                Transform.LocalScale = Vector3.One;
                SceneObject.SetActive(false);
                break;
        }
    }

    private void Next(Phase p)
    {
        phase = p;
        clock = 0f;
    }

    /// <summary>The stored total wins, so coins the shop or a race stored meanwhile are kept.</summary>
    private void Credit()
    {
        var before = Coins.Total(Runtime);
        var after = Coins.Add(Runtime, amount);
        if (coinNote is { IsDestroyed: false } note) note.Note(before, after);
    }

    // A little overshoot on the way in; straight down on the way out.
    private static Vector3 ScaleAt(float t, bool opening)
    {
        float s;
        if (opening)
        {
            var u = t - 1f;
            s = 1f + 2.2f * u * u * u + 1.2f * u * u;
        }
        else s = 1f - t;
        s = Math.Max(0.01f, s);
        return new Vector3(s, s, 1f);
    }

    private AudioManager? Sounds() => audio is { IsDestroyed: false } ? audio : audio = Runtime.FindComponent<AudioManager>();

    private static string NumberText(int n)
    {
        while (Numbers.Count <= n) Numbers.Add(Numbers.Count.ToString(CultureInfo.InvariantCulture));
        return Numbers[n];
    }
}
