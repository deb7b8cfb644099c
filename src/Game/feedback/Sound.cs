namespace Dashway.Game;

/// <summary>One named sound the audio manager can play, as the scene lists it.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>Callers play it by this exact name.</summary>
    public string name = "";
    public AudioClip? clip;

    /// <summary>Output group of the sound's source.</summary>
    public AudioMixerGroup? master;

    /// <summary>0 to 1.</summary>
    public float volume;

    /// <summary>0.1 to 3.</summary>
    public float pitch;
    public bool loop;
    public bool playOnawake;

    /// <summary>Made by the manager at creation.</summary>
    [NotAuthored] public AudioSource? source;
}
