namespace Dashway.Game.Feedback;

/// <summary>Keeps ready copies of the smoke, confetti, hit and ball-impact effects and plays them where asked.</summary>
public sealed class ParticleController : Behaviour
{
    public const int ConfettiSlots = 5;

    public static ParticleController? particleController;
    public ParticleSystem? smokeParticle;
    public ParticleSystem? confettiParticle;
    public ParticleSystem? hitParticle;
    // Spelled as the content files name it.
    public ParticleSystem? fallballParticle;

    /// <summary>Ready copies, one list per effect; a request names its slot.</summary>
    public List<ParticleSystem> smoke = new();
    public List<ParticleSystem> confetti = new();
    public List<ParticleSystem> hit = new();
    public List<ParticleSystem> fallball = new();

    protected override void OnFirstFrame()
    {
        // Every copy is made here, once, so that playing an effect later never instantiates.
        for (var k = 0; k < ConfettiSlots; k++) Fill(confettiParticle, nameof(confettiParticle), confetti, k == 0);
        Fill(smokeParticle, nameof(smokeParticle), smoke, true);
        Fill(hitParticle, nameof(hitParticle), hit, true);
        Fill(fallballParticle, nameof(fallballParticle), fallball, true);
        particleController = this;
    }

    private void Fill(ParticleSystem? template, string field, List<ParticleSystem> slots, bool warn)
    {
        if (IsMissing(template))
        {
            if (warn) Log.Warning($"ParticleController has no {field}; that effect will not show.", this);
            return;
        }
        var source = template!.SceneObject;
        var pose = source.Transform;
        var copy = Runtime.Instantiate(source, pose.Position, pose.Rotation);
        var index = IndexOf(source.Components, template);
        var system = (ParticleSystem)copy.Components[index];
        slots.Add(system);
        copy.SetActive(false);
    }

    private static int IndexOf(IReadOnlyList<Component> components, Component c)
    {
        for (var i = 0; i < components.Count; i++) if (components[i] == c) return i;
        return 0;
    }

    /// <summary>Moves a slot to <paramref name="t"/> (keeping its rotation), wakes it and plays it from the start.</summary>
    private static void PlayAt(List<ParticleSystem> slots, int i, Transform t)
    {
        if ((uint)i >= (uint)slots.Count || IsMissing(slots[i])) return;
        var s = slots[i];
        var o = s.SceneObject;
        // Moved before waking, so a system that plays on enable starts at the new place.
        o.Transform.Position = t.Position;
        var waking = !o.ActiveSelf;
        o.SetActive(true);
        if (waking && s.playOnAwake && s.IsEmitting) return;
        s.Play();
    }

    public void ParticlePlay(int i, Transform t) => PlayAt(smoke, i, t);

    public void HitPlay(int i, Transform t) => PlayAt(hit, i, t);

    public void FallBallPlay(int i, Transform t) => PlayAt(fallball, i, t);

    public void ConfettiPlay(int i, Transform t) => PlayAt(confetti, i, t);

    public void ConfettiStop(int i, Transform t)
    {
        if ((uint)i >= (uint)confetti.Count || IsMissing(confetti[i])) return;
        var s = confetti[i];
        s.Stop();
        s.SceneObject.SetActive(false);
    }

    /// <summary>Bound in the scene; nothing to do.</summary>
    public void PointAnimation()
    {
    }
}
