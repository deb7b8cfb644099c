namespace Dashway.Game.Feedback;

/// <summary>Plays the game's sounds by name; one manager lives for the whole run and survives scene loads.</summary>
public sealed class AudioManager : Behaviour
{
    public const float MinPitch = 0.1f, MaxPitch = 3f;

    public Sound[] sounds = Array.Empty<Sound>();

    /// <summary>The manager that persists; a later copy removes itself.</summary>
    public static AudioManager? instance;

    protected override void OnCreate()
    {
        if (instance is { } kept && kept != this && IsLive(kept))
        {
            // The reloaded scene's own manager: the kept one already holds the sources, so music carries on.
            Runtime.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.PersistAcrossLoads = true;
        for (var i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            if (s is null) continue;
            CheckRange(s);
            s.source = (AudioSource)SceneObject.AddComponent(new AudioSource
            {
                clip = s.clip,
                volume = s.volume,
                pitch = s.pitch,
                loop = s.loop,
                playOnAwake = s.playOnawake,
                output = s.master,
            });
        }
    }

    private bool IsLive(AudioManager other) =>
        !other.IsDestroyed && other.SceneObject is { IsDestroyed: false } o && o.Runtime == SceneObject.Runtime;

    private void CheckRange(Sound s)
    {
        if (s.volume is >= 0f and <= 1f && s.pitch is >= MinPitch and <= MaxPitch) return;
        var volume = Math.Clamp(s.volume, 0f, 1f);
        var pitch = Math.Clamp(s.pitch, MinPitch, MaxPitch);
        Log.Warning(FormattableString.Invariant($"Sound '{s.name}' has volume {s.volume} and pitch {s.pitch}; volume is 0 to 1 and pitch 0.1 to 3, so it plays at volume {volume} and pitch {pitch}."), this);
        s.volume = volume;
        s.pitch = pitch;
    }

    /// <summary>The first sound of that exact name, or null.</summary>
    private Sound? Find(string name)
    {
        for (var i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            if (s is not null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    /// <summary>Plays the sound from its start, restarting it when it is already playing.</summary>
    public void Play(string name) => Find(name)?.source?.Play();

    public void Stop(string name) => Find(name)?.source?.Stop();

    /// <summary>Holds every sound where it is (pitch 0); they keep playing silently until <see cref="PlayAll"/>.</summary>
    public void StopAll()
    {
        for (var i = 0; i < sounds.Length; i++)
        {
            if (sounds[i]?.source is { } source) source.pitch = 0f;
        }
    }

    /// <summary>Lets every held sound go on at its own pitch.</summary>
    public void PlayAll()
    {
        for (var i = 0; i < sounds.Length; i++)
        {
            if (sounds[i] is { source: { } source } s) source.pitch = s.pitch;
        }
    }
}
