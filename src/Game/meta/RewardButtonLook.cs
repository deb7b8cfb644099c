namespace Dashway.Game.Meta;

/// <summary>
/// Draws the daily reward button after its animator's state: a bright, pulsing button while a reward waits to be
/// taken, a calm greyed one while it counts down.
/// </summary>
public sealed class RewardButtonLook : Behaviour
{
    public string readyState = "Ready";
    public Color readyColor = new(1f, 0.62f, 0.11f);
    public Color waitingColor = new(0.45f, 0.45f, 0.5f, 0.85f);
    public float pulseSpeed = 5f;
    public float pulseSize = 0.07f;

    private Animator? animator;
    private Image? face;
    private Text? caption;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        face = GetComponent<Image>();
        caption = SceneObject.GetComponentInChildren<Text>();
    }

    protected override void OnFrame()
    {
        if (animator is null) return;
        var ready = animator.GetCurrentState().IsName(readyState);
        var s = ready ? 1f + pulseSize * (0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * pulseSpeed)) : 1f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (face is not null) face.color = ready ? readyColor : waitingColor;
        if (caption is not null) caption.color = ready ? Color.White : new Color(0.85f, 0.85f, 0.85f);
    }
}
