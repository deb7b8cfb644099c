namespace Dashway.Engine.Animation;

/// <summary>
/// Plays single clips on this object and its children: positions, rotations, scales, colours, texts and active flags
/// keyed over time (a countdown display, a gate that swings open). <see cref="clip"/> is the default clip;
/// <see cref="clips"/> lists more that <see cref="Play(string)"/> can name. Runs in the animation phase by game time.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    public AnimationClip? clip;
    public AnimationClip[] clips = Array.Empty<AnimationClip>();

    /// <summary>Plays the default clip from the start whenever the component is enabled.</summary>
    public bool playAutomatically = true;

    private readonly Dictionary<AnimationClip, PoseTable> tables = new(ReferenceEqualityComparer.Instance);
    private AnimationClip? playing;
    private PoseTable? table;
    private PoseTable.ClipMap? map;
    private float time;
    private bool registered;

    public bool IsPlaying => playing is not null;

    public AnimationClip? CurrentClip => playing;

    /// <summary>Seconds into the clip being played.</summary>
    public float PlaybackTime => time;

    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    protected internal override void OnEnabled()
    {
        if (!registered)
        {
            AnimationModule.Of(Runtime).Add(this);
            registered = true;
        }
        if (playAutomatically && clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        if (!registered) return;
        AnimationModule.Of(Runtime).Remove(this);
        registered = false;
    }

    /// <summary>Plays the default clip from its start (again, if it is already playing). False when there is none.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Log.Warning("LegacyAnimation has no default clip to play.", this);
            return false;
        }
        return Play(clip);
    }

    /// <summary>Plays the default clip or one of <see cref="clips"/> by name.</summary>
    public bool Play(string name)
    {
        if (clip is not null && clip.Name == name) return Play(clip);
        foreach (var c in clips)
            if (c is not null && c.Name == name) return Play(c);
        Log.Warning($"LegacyAnimation has no clip named '{name}'.", this);
        return false;
    }

    public bool Play(AnimationClip toPlay)
    {
        if (SceneObject?.Runtime is null) return false;
        if (!tables.TryGetValue(toPlay, out var t))
        {
            t = PoseTable.Build(SceneObject, new[] { toPlay }, this);
            tables[toPlay] = t;
        }
        else
        {
            t.CaptureRest();
        }
        playing = toPlay;
        table = t;
        map = t.Map(0);
        map.ResetTracks();
        time = 0f;
        // The first frame of the clip shows at once, not one frame late.
        table.WriteSingle(map, 0f);
        return true;
    }

    /// <summary>Stops where it is; the parts keep their current pose.</summary>
    public void Stop()
    {
        playing = null;
        table = null;
        map = null;
    }

    /// <summary>Shows the clip at <paramref name="seconds"/> without playing it.</summary>
    public void Sample(AnimationClip toSample, float seconds)
    {
        var keep = (playing, table, map, time);
        if (!Play(toSample)) return;
        map!.ResetTracks();
        table!.WriteSingle(map, seconds);
        (playing, table, map, time) = keep;
    }

    internal void Tick(float elapsed)
    {
        if (playing is null || table is null || map is null) return;
        time += elapsed;
        var length = playing.Length;
        if (playing.Loop && length > 0f)
        {
            if (time >= length)
            {
                time = Mathx.Repeat(time, length);
                map.ResetTracks();
            }
            table.WriteSingle(map, time);
            return;
        }
        if (time >= length)
        {
            // The last frame is shown exactly before the clip ends.
            table.WriteSingle(map, length);
            Stop();
            return;
        }
        table.WriteSingle(map, time);
    }
}
