/*
 * Reads sounds and mixer groups from JSON values through their content readers, using files
 * written to a temporary folder that is deleted in Dispose. Context supplies the scene file,
 * object and field that go with a value. The tests cover a recipe file, a WAV file, a recipe
 * written inline, mixer groups, and values that must fail with a ContentException.
 */
using System.Text.Json;

namespace Dashway.Engine.Tests.Audio;

public class AudioReaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dashway-sounds").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The field name is more than a label: an inline sound takes it as its name, and error
    /// messages quote it.
    /// </summary>
    private ContentReadContext Context(string field = "clip") => new(new ContentLibrary(root), root, "scenes/Test.json", "Speaker", field);

    /// <summary>
    /// Takes raw JSON, so a string value must bring its own quotes.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [Fact]
    public void RecipesAndWavFilesAreFoundByContentPath()
    {
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllText(Path.Combine(root, "sounds", "Blip.json"), """{ "voices": [ { "frequency": 660, "duration": 0.1 } ] }""");
        var tone = AudioTestKit.Sine(300f, 0.25f, 22050, "step");
        File.WriteAllBytes(Path.Combine(root, "sounds", "step.wav"), tone.ToWav());
        var reader = new AudioClipReader();
        Assert.True(reader.CanRead(typeof(AudioClip)));

        var blip = (AudioClip)reader.Read(Json("\"sounds/Blip\""), typeof(AudioClip), Context())!;
        // The name is the last part of the path, without the folder.
        Assert.Equal("Blip", blip.Name);
        Assert.Equal(660, AudioTestKit.Frequency(blip.Samples, blip.SampleRate), 0);
        // Each Context call makes a new ContentLibrary, so sharing one clip per path cannot depend
        // on the library instance.
        Assert.Same(blip, reader.Read(Json("\"sounds/Blip\""), typeof(AudioClip), Context()));

        var step = (AudioClip)reader.Read(Json("\"sounds/step\""), typeof(AudioClip), Context())!;
        Assert.Equal(22050, step.SampleRate);
        Assert.Equal(tone.SampleCount, step.SampleCount);
        // One 16-bit step is about 1/32768, so the limit allows roughly two steps of rounding.
        for (var i = 0; i < tone.SampleCount; i++) Assert.True(MathF.Abs(tone.Samples[i] - step.Samples[i]) < 1f / 16000f, $"sample {i}");  // 16-bit steps

        var inline = (AudioClip)reader.Read(Json("""{ "voices": [ { "frequency": 200, "duration": 0.3 } ] }"""), typeof(AudioClip), Context("hit"))!;
        Assert.Equal("hit", inline.Name);
    }

    [Theory]
    [InlineData("\"sounds/Nope\"", "'sounds/Nope' was not found")]
    [InlineData("\"sounds/Bad\"", "bad sound recipe 'sounds/Bad.json'")]
    [InlineData("\"sounds/broken.wav\"", "not a WAV file")]
    [InlineData("42", "content path")]
    public void BadSoundsFailNamingTheFileObjectAndField(string value, string expected)
    {
        // Both bad files exist in every case, so the cases differ only in the JSON value: a
        // missing path, a recipe with an unknown wave, text in a .wav file, and a number.
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.WriteAllText(Path.Combine(root, "sounds", "Bad.json"), """{ "voices": [ { "wave": "kazoo" } ] }""");
        File.WriteAllText(Path.Combine(root, "sounds", "broken.wav"), "not audio at all");
        var e = Assert.Throws<ContentException>(() => new AudioClipReader().Read(Json(value), typeof(AudioClip), Context()));
        Assert.Contains(expected, e.Message);
        // The place comes first in the message, so an author can find the faulty entry whatever
        // the cause.
        Assert.StartsWith("scenes/Test.json, object 'Speaker', field 'clip'", e.Message);
    }

    [Fact]
    public void MixerGroupsAreReadByName()
    {
        var reader = new AudioMixerGroupReader();
        Assert.Same(AudioMixerGroup.Music, reader.Read(Json("\"Music\""), typeof(AudioMixerGroup), Context("master")));
        var voices = (AudioMixerGroup)reader.Read(Json("\"Voices\""), typeof(AudioMixerGroup), Context("master"))!;
        // The scene value holds just a name, yet the group that comes back is already attached
        // below Master.
        Assert.Same(AudioMixerGroup.Master, voices.Parent);
        Assert.Throws<ContentException>(() => reader.Read(Json("3"), typeof(AudioMixerGroup), Context("master")));
    }
}
