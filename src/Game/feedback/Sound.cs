namespace Dashway.Game.Feedback;

/// <summary>One named sound the audio manager can play, as the scene lists it.</summary>
[Serializable]
public sealed class Sound
{
    /// <summary>Callers play it by this exact name.</summary>
    public string name = "";
    public AudioClip? clip;

    /// <summary>Output group of the sound's source.</summary>
    public AudioMixerGroup? master;

    /// <summary>0 to 1; full volume when the scene leaves it out.</summary>
    public float volume = 1f;

    /// <summary>0.1 to 3; normal speed when the scene leaves it out (0 would hold the sound silent).</summary>
    public float pitch = 1f;
    public bool loop;
    // Spelled as the content files name it.
    public bool playOnawake;

    /// <summary>Made by the manager at creation.</summary>
    [NotAuthored] public AudioSource? source;
}
