/*
 * Checks how an AudioManager finds, starts, stops and holds its sounds by name. Each test gets its
 * world, its manager and a list of started sources from Setup, and disposes the world itself. The
 * tests drive the manager through its public calls or step the world, then read the AudioSource
 * that belongs to each Sound. The list of started sources shows which sound was played and how
 * many times.
 */
namespace Dashway.Game.Tests.Feedback;

public class AudioManagerTests
{
    /// <summary>
    /// The position of a name here is the expected index in the theory below, so reordering breaks
    /// its rows. Entries 1 and 2 differ only in case and trailing blanks, which catches a lookup
    /// that trims or ignores case.
    /// </summary>
    private static readonly string[] Names = ["Theme", "Checkpoint", "CheckPoint    ", "RewardTick    ", "Hit"];

    /// <summary>
    /// Listens for started sources before the manager is created, so that a source started while it
    /// comes up is recorded too.
    /// </summary>
    private static (FeedbackWorld W, AudioManager M, List<AudioSource> Played) Setup(params Sound[] sounds)
    {
        var w = new FeedbackWorld();
        var played = new List<AudioSource>();
        AudioModule.Of(w.Runtime).Played += played.Add;
        var m = w.Manager(sounds);
        return (w, m, played);
    }

    /// <summary>
    /// Builds new Sound objects on each call, because every one of them ends up holding the source
    /// of its own manager.
    /// </summary>
    private static Sound[] Listed()
    {
        var list = new Sound[Names.Length];
        for (var i = 0; i < Names.Length; i++) list[i] = FeedbackWorld.Sound(Names[i]);
        return list;
    }

    /// <summary>
    /// An expected index of -1 means that no sound may start.
    /// </summary>
    [Theory]
    [InlineData("Theme", 0)]
    [InlineData("Checkpoint", 1)]
    [InlineData("CheckPoint    ", 2)]
    [InlineData("RewardTick    ", 3)]
    [InlineData("CheckPoint", -1)]      // the blanks belong to the name
    [InlineData("checkpoint", -1)]      // case counts
    [InlineData("RewardTick", -1)]
    [InlineData("Theme ", -1)]
    [InlineData("", -1)]                // nothing is listed under the empty name
    [InlineData("Nothing", -1)]
    public void PlayFindsTheSoundByItsExactName(string name, int expected)
    {
        var (w, m, played) = Setup(Listed());
        using (w)
        {
            m.Play(name);
            if (expected < 0) Assert.Empty(played);
            else Assert.Same(m.sounds[expected].source, Assert.Single(played));
            // A name that is not found must also stay silent in the log, so this runs for hits and
            // misses alike.
            Assert.Empty(w.World.LogSink.Entries);
        }
    }

    [Fact]
    public void TheEmptyNamePlaysWhenASoundIsListedUnderIt()
    {
        var (w, m, played) = Setup(FeedbackWorld.Sound("Theme"), FeedbackWorld.Sound(""));
        using (w)
        {
            m.Play("");
            Assert.Same(m.sounds[1].source, Assert.Single(played));
        }
    }

    [Fact]
    public void EverySoundGetsItsOwnSourceOnTheManagersObjectWithItsSettings()
    {
        // These settings differ from the helper's defaults, so one that failed to reach the source
        // would show. The second sound changes only its pitch and covers the defaults.
        var music = FeedbackWorld.Sound("Theme", pitch: 0.8f, loop: true, volume: 0.4f, playOnAwake: true);
        music.master = AudioMixerGroup.Music;
        var hit = FeedbackWorld.Sound("Hit", pitch: 2f);
        var (w, m, played) = Setup(music, hit);
        using (w)
        {
            var sources = m.SceneObject.GetComponents<AudioSource>();
            Assert.Equal(2, sources.Length);
            Assert.Same(sources[0], music.source);
            Assert.Same(sources[1], hit.source);
            var s = music.source!;
            Assert.Equal((music.clip, 0.4f, 0.8f, true, true, AudioMixerGroup.Music), (s.clip, s.volume, s.pitch, s.loop, s.playOnAwake, s.output));
            Assert.Equal((2f, false, false), (hit.source!.pitch, hit.source.loop, hit.source.playOnAwake));
            Assert.Same(m, AudioManager.instance);
            Assert.True(m.SceneObject.PersistAcrossLoads);

            w.Step();
            Assert.Same(music.source, Assert.Single(played));   // play-on-awake starts the music alone
            Assert.True(music.source!.IsPlaying);
        }
    }

    [Fact]
    public void PlayRestartsASoundThatIsPlaying()
    {
        var (w, m, played) = Setup(FeedbackWorld.Sound("Theme", loop: true));
        using (w)
        {
            m.Play("Theme");
            // Playback must first move well away from 0, or the check for 0 after the second Play
            // would prove nothing.
            w.Step(20);
            var source = m.sounds[0].source!;
            Assert.True(source.PlaybackTime > 0.3f);
            m.Play("Theme");
            Assert.Equal(0f, source.PlaybackTime);
            Assert.True(source.IsPlaying);
            Assert.Equal(2, played.Count);
        }
    }

    [Fact]
    public void WithTwoSoundsOfOneNamePlayAndStopActOnTheFirst()
    {
        var (w, m, _) = Setup(FeedbackWorld.Sound("Hit", loop: true), FeedbackWorld.Sound("Hit", loop: true));
        using (w)
        {
            var (first, second) = (m.sounds[0].source!, m.sounds[1].source!);
            // Started directly on its source, since playing by name reaches only the first of the
            // two.
            second.Play();
            m.Play("Hit");
            Assert.True(first.IsPlaying && second.IsPlaying);
            m.Stop("Hit");
            Assert.False(first.IsPlaying);
            Assert.True(second.IsPlaying);
            m.Stop("Nothing");
            Assert.True(second.IsPlaying);
        }
    }

    [Fact]
    public void StopAllHoldsEverySoundAndPlayAllLetsEachGoOnAtItsOwnPitch()
    {
        // The two pitches differ so that PlayAll has to restore 1 and 1.5 separately, not one
        // shared value.
        var (w, m, _) = Setup(FeedbackWorld.Sound("Theme", loop: true), FeedbackWorld.Sound("Hit", pitch: 1.5f, loop: true));
        using (w)
        {
            var (theme, hit) = (m.sounds[0].source!, m.sounds[1].source!);
            theme.Play();
            w.Step(10);
            m.StopAll();
            // Holding works by setting the pitch to 0, and it reaches the second sound although
            // that one has not been started.
            Assert.Equal((0f, 0f), (theme.pitch, hit.pitch));
            Assert.True(theme.IsPlaying);      // held, not stopped

            m.Play("Hit");                     // plays, but held at pitch 0
            // Read after Play, so both positions are the ones that ten frames at pitch 0 must
            // leave exactly unchanged.
            var (themeAt, hitAt) = (theme.PlaybackTime, hit.PlaybackTime);
            w.Step(10);
            Assert.True(hit.IsPlaying);
            Assert.Equal((themeAt, hitAt), (theme.PlaybackTime, hit.PlaybackTime));

            m.PlayAll();
            Assert.Equal((1f, 1.5f), (theme.pitch, hit.pitch));
            w.Step(10);
            Assert.True(hit.PlaybackTime > hitAt && theme.PlaybackTime > themeAt);
        }
    }

    /// <summary>
    /// The accepted pitch runs from 0.1 to 3 and the volume from 0 to 1. The second row breaks both
    /// limits (5 becomes 3, 1.5 becomes 1) and still expects a single warning, so warnings are
    /// counted per sound and not per setting.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f, 1f)]
    [InlineData(5f, 1.5f, 3f, 1f)]
    [InlineData(1f, -0.5f, 1f, 0f)]
    public void OutOfRangeSettingsAreBroughtInWithOneWarning(float pitch, float volume, float playedPitch, float playedVolume)
    {
        var (w, m, _) = Setup(FeedbackWorld.Sound("Hit", pitch: pitch, volume: volume));
        using (w)
        {
            Assert.Equal((playedPitch, playedVolume), (m.sounds[0].source!.pitch, m.sounds[0].source!.volume));
            Assert.Contains("Sound 'Hit'", Assert.Single(w.World.Warnings));
        }
    }
}
