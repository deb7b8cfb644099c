/*
 * Reads clips, controllers and curves from JSON, both from the shipped content folder and from
 * text written in the test. Context supplies the file, object and field that a reader puts in
 * front of its error messages, and Json turns the text into the element the reader takes. The
 * shipped controllers and the countdown are then played in a TestWorld, to show that what was read
 * also drives a figure. The remaining tests give small good and bad documents straight to the
 * readers and check the values or the message that comes back.
 */
using System.Numerics;
using System.Text.Json;
using Dashway.Engine.Tests.Audio;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

public class AnimationContentTests
{
    private static readonly string Root = AudioTestKit.ContentRoot();

    /// <summary>
    /// Stands for a field of object "Runner" in scenes/Test.json. No such scene is opened here; the
    /// names serve to locate a problem in the message.
    /// </summary>
    private static ContentReadContext Context(string field = "controller") => new(new ContentLibrary(Root), Root, "scenes/Test.json", "Runner", field);

    /// <summary>
    /// The parsed document is not disposed here, because the returned element still reads from it.
    /// </summary>
    private static JsonElement Json(string text) => AnimationJson.Parse(text).RootElement;

    /// <summary>
    /// Lists the folder instead of naming its clips, so a clip added there is tested without a
    /// change here. Content paths use forward slashes and leave out ".json". The two clips outside
    /// that folder are added by name.
    /// </summary>
    public static TheoryData<string> ShippedClips()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Root, "animation", "clips"), "*.json")) data.Add("animation/clips/" + Path.GetFileNameWithoutExtension(f));
        data.Add("animation/countdown");
        data.Add("animation/gate_open");
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedClips))]
    public void EveryShippedClipLoads(string path)
    {
        // The inner quotes make the JSON a string, which the reader takes as a path to a clip file
        // and not as a clip written in place.
        var clip = (AnimationClip)new AnimationClipReader().Read(Json($"\"{path}\""), typeof(AnimationClip), Context("clip"))!;
        Assert.True(clip.Curves.Count + clip.TextTracks.Count > 0);
        // Both ways of asking give the same instance, so a loaded clip is shared: changing it
        // would change it for its other users.
        Assert.Same(clip, AnimationFiles.Clip(Root, path));
    }


    [Theory]
    [InlineData("animation/runner", 6.5f)]
    [InlineData("animation/bot", 6.5f)]
    public void ShippedControllersDriveTheRunnerFigure(string path, float runSpeed)
    {
        using var w = new TestWorld(frameTime: 0.05);
        var figure = RunnerFigure.Build();
        var controller = (AnimatorController)new AnimatorControllerReader().Read(Json($"\"{path}\""), typeof(AnimatorController), Context())!;
        var animator = new Animator { controller = controller };
        figure.AddComponent(animator);
        w.Runtime.Spawn(figure);
        // The two controllers scale Forward differently: the bot is at full speed at 10, the
        // runner at 1.
        var full = path.EndsWith("bot") ? 10f : 1f;
        animator.SetFloat("Forward", full);
        // One second (20 frames of 0.05 s) to get up to speed before distance is measured, so that
        // the start doesn't lower the average.
        w.Step(20);
        Assert.Empty(w.Warnings);
        Assert.Empty(w.Errors);
        var before = figure.Transform.Position.Z;
        w.Step(20);
        // The distance is divided by the one second it took, and compared to one decimal.
        Assert.Equal(runSpeed, (figure.Transform.Position.Z - before) / 1f, 1);
        animator.SetBool("Finish", true);
        w.Step(10);
        Assert.Equal("Victory", animator.GetCurrentState().Name);
    }

    [Fact]
    public void TheRunnerLeansByTurnOnItsSecondLayerAndKeepsGroundedForJumps()
    {
        using var w = new TestWorld(frameTime: 0.05);
        var figure = RunnerFigure.Build();
        var animator = new Animator { controller = AnimationFiles.Controller(Root, "animation/runner") };
        figure.AddComponent(animator);
        w.Runtime.Spawn(figure);
        animator.SetFloat("Turn", 1.6f);
        w.Step();
        var torso = figure.Find("Body/Torso")!.Transform;
        // ToEuler gives this lean as 346 degrees, so 360 is taken off to compare it with -14.
        Assert.Equal(-14f, Rotations.ToEuler(torso.LocalRotation).Z - 360f, 2);
        // The lean comes from another layer, so the base layer must still be in its ground state.
        Assert.Equal("Grounded", animator.GetCurrentState(0).Name);
        animator.SetBool("OnGround", false);
        w.Step(4);
        Assert.Equal("Airborne", animator.GetCurrentState(0).Name);
    }

    [Fact]
    public void ACountdownDisplayRunsAndSwitchesItselfOff()
    {
        using var w = new TestWorld(frameTime: 0.1);
        var display = new SceneObject("CountDown");
        var label = new SceneObject("Label");
        label.Transform.SetParent(display.Transform);
        var text = new TextStandIn();
        label.AddComponent(text);
        label.AddComponent(new ColorStandIn());
        display.AddComponent(new LegacyAnimation { clip = AnimationFiles.Clip(Root, "animation/countdown") });
        w.Runtime.Spawn(display);
        // Checked before any step: spawning alone has to apply the clip's first key.
        Assert.Equal("3", text.Text);
        // 3.1 s, just past the three counted seconds.
        w.Step(31);
        Assert.Equal("GO!", text.Text);
        Assert.True(display.ActiveSelf);
        // 4.3 s in all. By then the clip has switched off the very object that its animation
        // component sits on.
        w.Step(12);
        Assert.False(display.ActiveSelf);
        Assert.Empty(w.Warnings);
    }

    /// <summary>
    /// Takes the text the clip writes to the label and keeps it for the test to read.
    /// </summary>
    private sealed class TextStandIn : Component, ITextTarget
    {
        public string Text { get; set; } = "";
    }

    /// <summary>
    /// Gives the label something that accepts a colour. The value isn't checked; only the absence
    /// of warnings is.
    /// </summary>
    private sealed class ColorStandIn : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    [Fact]
    public void ControllersWrittenInPlaceReadConditionsAndTriggers()
    {
        // Covers both ways to declare a parameter, a bare type name or an object with a default,
        // and a state without a clip.
        var controller = (AnimatorController)new AnimatorControllerReader().Read(Json("""
            { "parameters": { "Speed": "float", "Hop": "trigger", "Down": { "type": "bool", "default": true } },
              "clips": { "Still": { "length": 1, "loop": true, "curves": [ { "property": "position.y", "keys": [[0, 0], [1, 0]] } ] } },
              "default": "A",
              "states": [
                { "name": "A", "clip": "Still", "transitions": [ { "to": "B", "when": ["Speed > 0.5", "Hop"], "duration": 0 } ] },
                { "name": "B", "transitions": [ { "to": "A", "when": ["!Down"], "exitTime": 0.5, "duration": 0 } ] } ] }
            """), typeof(AnimatorController), Context())!;
        var t = controller.Base.FindState("A")!.Transitions[0];
        // "Speed > 0.5" becomes a Greater condition with its threshold, and a bare name becomes
        // If. They keep the order in which they were written.
        Assert.Equal(new[] { new AnimatorCondition("Speed", ConditionMode.Greater, 0.5f), new AnimatorCondition("Hop", ConditionMode.If) }, t.Conditions);
        Assert.True(controller.FindParameter("Down")!.DefaultBool);

        using var w = new TestWorld(frameTime: 0.1);
        var animator = new Animator { controller = controller };
        w.Runtime.Spawn(new SceneObject("X")).AddComponent(animator);
        animator.SetTrigger("Hop");
        w.Step();
        Assert.Equal("A", animator.GetCurrentState().Name);   // Speed is not above 0.5 yet; the trigger waits
        animator.SetFloat("Speed", 1f);
        w.Step();
        // Both conditions now hold, and with a duration of 0 the change is complete within the
        // step.
        Assert.Equal("B", animator.GetCurrentState().Name);
        Assert.False(animator.IsTriggerSet("Hop"));
    }

    /// <summary>
    /// Each row breaks a controller in one way and gives a piece of the message it must cause. For
    /// "F &gt; fast" that piece is the sample condition the message offers as a guide.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "Z" } ] } ] }""", "goes to 'Z'")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "A", "when": ["Nope"] } ] } ] }""", "'Nope', which is not a parameter")]
    [InlineData("""{ "parameters": { "F": "float" }, "states": [ { "name": "A", "transitions": [ { "to": "A", "when": ["F > fast"] } ] } ] }""", "\"Forward > 0.1\"")]
    [InlineData("""{ "parameters": { "F": "int" }, "states": [ { "name": "A" } ] }""", "'int' is not a parameter type")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Missing" } ] }""", "no clip named 'Missing'")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "animation/clips/nothing_here" } ] }""", "'animation/clips/nothing_here.json' was not found")]
    [InlineData("""{ "states": [ { "name": "A", "clip": { "curves": [ { "property": "wobble", "keys": [[0, 1]] } ] } } ] }""", "'wobble' is not an animated property")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "a second state named 'A'")]
    [InlineData("""{ "states": [ { "name": "A", "blend": { "x": "F", "children": [] } } ] }""", "uses 'F', which is not a parameter")]
    [InlineData("""{ "states": [ { "name": "A", "speed": "fast" } ] }""", "states[0].speed: expected a number")]
    public void BadControllersNameThePlaceAndTheProblem(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => new AnimatorControllerReader().Read(Json(json), typeof(AnimatorController), Context()));
        Assert.Contains(expected, e.Message);
        // The place comes from Context, so the three parts here must match the names given there.
        Assert.StartsWith("scenes/Test.json, object 'Runner', field 'controller'", e.Message);
    }

    /// <summary>
    /// Worked values: flat keys are halfway at the middle, 2 of 4. Linear keys climb 2 per second,
    /// so 0.5 s gives 1. In the last row a key is time, value, in tangent, out tangent: the out
    /// tangent of 4 adds 0.125 * 4 = 0.5 to the halfway value of 0.5, giving 1.
    /// </summary>
    [Theory]
    [InlineData("[[0, 0], [2, 4]]", "flat", 1f, 2f)]
    [InlineData("""{ "keys": [[0, 0], [2, 4]], "tangents": "linear" }""", "linear", 0.5f, 1f)]
    [InlineData("[[0, 0, 0, 4], [1, 1, 0, 0]]", "given", 0.5f, 1f)]
    public void CurvesReadKeysAndTangents(string json, string kind, float at, float expected)
    {
        // Only labels the row in the test's name; the discard marks it as used.
        _ = kind;
        var curve = (AnimationCurve)new AnimationCurveReader().Read(Json(json), typeof(AnimationCurve), Context("speedCurve"))!;
        Assert.Equal(expected, curve.Evaluate(at), 4);
    }

    [Theory]
    [InlineData("[]", "has no keys")]
    [InlineData("[[0]]", "a key is [time, value]")]
    [InlineData("""{ "keys": [[0, 1]], "tangents": "wavy" }""", "flat, linear or smooth")]
    public void BadCurvesAreRefused(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => new AnimationCurveReader().Read(Json(json), typeof(AnimationCurve), Context("speedCurve")));
        Assert.Contains(expected, e.Message);
    }
}
