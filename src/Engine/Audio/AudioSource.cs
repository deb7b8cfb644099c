namespace Dashway.Engine.Audio;

/// <summary>
/// Plays a clip on this object through a mixer group. Volume, pitch, loop and mute are read at every mix, so they
/// can change while it plays; a pitch of 0 holds it (silent, still playing). Sound position follows real time.
/// With no audio device everything behaves the same, silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>The mixer group it plays through; the effects group when empty.</summary>
    public AudioMixerGroup? output;

    public float volume = 1f;

    /// <summary>Playback rate: 2 is an octave up and half as long.</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Starts playing when the source is enabled (checked in the frame's audio step, so fields set right
    /// after adding the component count).</summary>
    public bool playOnAwake = true;

    public bool mute;

    internal double position;   // in clip samples
    internal bool playing;
    internal float lastGain;
    internal bool awakePending;
    private bool warnedInactive;
    private bool warnedNoClip;

    public bool IsPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is not null) position = Math.Clamp(value * (double)clip.SampleRate, 0, clip.SampleCount);
        }
    }

    /// <summary>Plays the clip from its start; a source that is playing starts over.</summary>
    public void Play()
    {
        awakePending = false;
        if (clip is null)
        {
            if (!warnedNoClip) Log.Warning("AudioSource has no clip to play.", this);
            warnedNoClip = true;
            return;
        }
        if (!ActiveAndEnabled || SceneObject.Runtime is not { } runtime)
        {
            if (!warnedInactive) Log.Warning("AudioSource cannot play while its object is inactive or it is disabled.", this);
            warnedInactive = true;
            return;
        }
        AudioModule.Of(runtime).Start(this);
    }

    public void Stop()
    {
        awakePending = false;
        if (!playing) return;
        if (SceneObject?.Runtime is { } runtime) AudioModule.Of(runtime).Halt(this);
        else playing = false;
    }

    protected internal override void OnEnabled()
    {
        var module = AudioModule.Of(Runtime);
        module.Enrol();
        if (!playOnAwake) return;
        awakePending = true;
        module.Wake(this);
    }

    protected internal override void OnDisabled()
    {
        Stop();
        SceneObject?.Runtime?.GetModule<AudioModule>()?.Leave();
    }
}
