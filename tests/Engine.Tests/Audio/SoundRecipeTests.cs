/*
 * Checks the way from recipe text to samples: note names and note lists, the messages for bad
 * recipes, and the clips that AudioClip.FromRecipe makes. Clips are measured with AudioTestKit
 * over chosen sample ranges at 44100 Hz, so 441 samples are 10 ms. The last tests run over the
 * recipe files in the content folder, so a new file there is checked without a change here.
 */
namespace Dashway.Engine.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Each semitone is a factor of 2^(1/12). C4 lies 9 below A4, so 440 * 2^(-9/12) = 261.626, and
    /// A#4 and Bb4 are the same pitch. A plain number is taken as hertz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("A#4", 466.164f)]
    [InlineData("Bb4", 466.164f)]
    [InlineData("E2", 82.407f)]
    [InlineData("1234.5", 1234.5f)]
    public void NoteNamesAreEqualTemperedFromA440(string name, float hz)
    {
        Assert.True(SoundRecipe.TryNoteFrequency(name, out var f));
        Assert.Equal(hz, f, 2);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C12")]
    [InlineData("")]
    public void BadNoteNamesAreRefused(string name) => Assert.False(SoundRecipe.TryNoteFrequency(name, out _));

    [Fact]
    public void NotesAreLaidOutByBeatsWithRestsAndGate()
    {
        // A beat is 0.5 s here. C5 fills 0 to 0.5 s and the rest lasts 0.25 s, so E5 starts at
        // 0.75 s and G5 at 1 s. The gate shortens only the sounding part, as in 1 * 0.5 * 0.8 =
        // 0.4 s, and the bar sign takes no time.
        var notes = SoundRecipe.ParseNotes("C5:1 -:0.5 E5:0.5 | G5:2", secondsPerBeat: 0.5f, gate: 0.8f);
        Assert.Equal(3, notes.Length);
        Assert.Equal(new[] { 0f, 0.75f, 1f }, notes.Select(n => n.Start));
        Assert.Equal(new[] { 0.4f, 0.2f, 0.8f }, notes.Select(n => n.Length));
    }

    [Theory]
    [InlineData("""{ "voices": [] }""", "at least one voice")]
    [InlineData("""{ "voices": [ { "wave": "organ", "frequency": 1 } ] }""", "voices[0].wave")]
    [InlineData("""{ "voices": [ { "frequency": 440, "pan": 1 } ] }""", "unknown field 'pan'")]
    [InlineData("""{ "loop": true, "voices": [ { "frequency": 440 } ] }""", "needs 'duration'")]
    [InlineData("""{ "voices": [ { "frequency": -3 } ] }""", "'voices[0].frequency' is -3")]
    [InlineData("""{ "voices": [ { "notes": "C4:x" } ] }""", "'C4:x'")]
    [InlineData("""{ "voices": [ { "wave": "square" } ] }""", "needs 'frequency' or 'notes'")]
    public void BadRecipesSayWhatIsWrong(string json, string expected)
    {
        // The expected parts name the offending field with its voice index, or quote the bad
        // value, so that a recipe's writer can find the place.
        var e = Assert.Throws<FormatException>(() => SoundRecipe.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AToneHasItsPitchLengthAndEnvelope()
    {
        // The release comes after the duration: 0.2 s + 0.05 s gives the 0.25 s expected below.
        var clip = AudioClip.FromRecipe("beep", SoundRecipe.Parse("""
            { "volume": 0.5, "voices": [ { "wave": "sine", "frequency": 1000, "duration": 0.2,
              "envelope": { "attack": 0.01, "decay": 0, "sustain": 1, "release": 0.05 } } ] }
            """));
        // The length is known before the samples are made, and they come out that long.
        Assert.Equal(0.25f, clip.Length, 3);
        var s = clip.Samples;
        Assert.Equal(clip.SampleCount, s.Length);
        // From 441, where the 10 ms attack ends, to 8820, where the release begins at 0.2 s, the
        // level is steady.
        Assert.Equal(1000, AudioTestKit.Frequency(s[441..8820], 44100), 0);
        Assert.Equal(0.5f, AudioTestKit.Peak(s[882..8820]), 2);
        // 110 samples are a quarter of the attack, where a straight ramp to 0.5 has reached 0.125.
        Assert.True(AudioTestKit.Peak(s[..110]) < 0.15f, "the attack ramps up");
        Assert.True(AudioTestKit.Peak(s[^40..]) < 0.01f, "the release ends near silence");
    }

    [Fact]
    public void ASoundThatCouldNotBeMadePlaysAsSilenceOfItsLengthAndSaysSoOnce()
    {
        // The task has already failed, so the length of 800 / 8000 = 0.1 s can only come from the
        // given count and rate.
        var clip = new AudioClip("broken", Task.FromException<float[]>(new InvalidOperationException("no room")), 800, 8000);
        var lines = new CapturingLogSink();
        using (Log.Capture(lines))
        {
            Assert.Equal(0.1f, clip.Length, 4);
            Assert.Equal(new float[800], clip.Samples.ToArray());
            // Samples is read a second time within the capture, so the single error line expected
            // below shows that the failure is not logged again.
            Assert.Equal(800, clip.Samples.Length);
        }
        Assert.Equal(["The sound 'broken' could not be made (no room); it plays as silence."], lines.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASweepMovesFromItsStartToItsEndFrequency()
    {
        // A release of 0 adds no tail, so the clip's last samples are also the sweep's end.
        var clip = AudioClip.FromRecipe("sweep", SoundRecipe.Parse("""
            { "voices": [ { "wave": "sine", "frequency": 400, "frequencyEnd": 1600, "duration": 1, "envelope": { "release": 0 } } ] }
            """));
        var s = clip.Samples;
        // 10 ms windows: at the start, halfway (halfway in octaves too) and at the end
        Assert.InRange(AudioTestKit.Frequency(s[..441], 44100), 392, 412);
        // The sweep moves evenly in octaves: halfway from 400 to 1600 Hz is 800, where an even
        // move in hertz would give 1000.
        Assert.InRange(AudioTestKit.Frequency(s[21830..22270], 44100), 784, 816);
        Assert.InRange(AudioTestKit.Frequency(s[^441..], 44100), 1560, 1610);
    }

    [Fact]
    public void LoopingRecipesWrapTheirTailsSoTheSeamIsSmooth()
    {
        // At tempo 60 the one-beat note fills the whole second, so its 0.3 s release lies entirely
        // past the loop's end.
        var recipe = SoundRecipe.Parse("""
            { "duration": 1, "loop": true,
              "voices": [ { "wave": "sine", "tempo": 60, "notes": "440:1", "gate": 1, "envelope": { "attack": 0.01, "release": 0.3 } } ] }
            """);
        var s = AudioClip.FromRecipe("loop", recipe).Samples;
        Assert.Equal(44100, s.Length);
        // The release past the end sounds at the start of the next pass.
        Assert.True(AudioTestKit.Peak(s[..2205]) > 0.5f);
        // At full level a 440 Hz sine moves at most about 0.063 from one sample to the next, so
        // 0.1 allows an ordinary step but no jump.
        Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f);
    }

    public static TheoryData<string> ShippedRecipes()
    {
        var data = new TheoryData<string>();
        // Only file names become test data, which gives each recipe its own named case.
        foreach (var f in Directory.GetFiles(Path.Combine(AudioTestKit.ContentRoot(), "sounds"), "*.json")) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void EveryShippedRecipeMakesASound(string file)
    {
        var clip = SoundFiles.Load(AudioTestKit.ContentRoot(), "sounds/" + file);
        var peak = AudioTestKit.Peak(clip.Samples);
        Assert.InRange(peak, 0.1f, 1f);
        Assert.InRange(clip.Length, 0.03f, 10f);
        // The recipe is parsed again because the check needs its loop flag and duration, not just
        // the samples.
        var recipe = SoundRecipe.Parse(File.ReadAllText(Path.Combine(AudioTestKit.ContentRoot(), "sounds", file)));
        if (recipe.Loop)
        {
            // Duration has a value here, since parsing refuses a loop without one.
            Assert.Equal((int)MathF.Round(recipe.Duration!.Value * 44100), clip.SampleCount);
            // Across the seam the wave moves no more than it does elsewhere.
            var s = clip.Samples;
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"seam jump {MathF.Abs(s[0] - s[^1])} > {largestStep}");
        }
    }
}
