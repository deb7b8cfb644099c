namespace Dashway.Game;

/// <summary>Plays the game's sounds by name; one manager lives for the whole run and survives scene loads.</summary>
public sealed class AudioManager : Behaviour
{
    public Sound[] sounds = Array.Empty<Sound>();

    /// <summary>The manager that persists; a later copy removes itself.</summary>
    public static AudioManager? instance;

    protected override void OnCreate()
    {
    }

    public void Play(string name)
    {
    }

    public void Stop(string name)
    {
    }

    public void StopAll()
    {
    }

    public void PlayAll()
    {
    }
}
