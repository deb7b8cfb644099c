/*
 * Plays small clips built in code on LegacyAnimation components and checks what they write to the
 * objects below: text, colour, active state, position, rotation and scale. The frame time is
 * mostly set to 0.25 or 0.1 s, so that a number of steps converts directly into a clip time.
 * CountdownDisplay builds the scene that two tests share and returns it spawned but inactive; the
 * caller activates it, which starts the clip if playAutomatically is set. The other tests cover
 * time scale, looping and tracks without a target.
 */
using System.Numerics;
using Dashway.TestKit;

namespace Dashway.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    /// <summary>
    /// Records each assignment, even of an unchanged text, so a track that wrote its value every
    /// frame would show up as repeats in the list.
    /// </summary>
    private sealed class FakeText : Component, ITextTarget
    {
        public readonly List<string> shown = new();
        private string text = "";

        public string Text
        {
            get => text;
            set
            {
                text = value;
                shown.Add(value);
            }
        }
    }

    private sealed class FakeColor : Component, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    // A countdown: the digit's text goes 3, 2, 1, GO a second apart, it fades out over the last 0.5 s, grows a bit
    // and its "Glow" child is switched on for "GO".
    private static AnimationClip Countdown() =>
        new AnimationClip("Countdown") { Length = 3.5f }
            .AddText("Digit", new DiscreteKey<string>(0f, "3"), new DiscreteKey<string>(1f, "2"), new DiscreteKey<string>(2f, "1"), new DiscreteKey<string>(3f, "GO"))
            .AddCurve("Digit", AnimatedProperty.ColorA, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(3f, 1f), new Keyframe(3.5f, 0f)))
            .AddCurve("Digit", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 3.5f, 2f))
            .AddActive("Glow", new DiscreteKey<bool>(0f, false), new DiscreteKey<bool>(3f, true));

    private static (TestWorld, SceneObject, LegacyAnimation, FakeText, FakeColor, SceneObject) CountdownDisplay(bool playAutomatically = true)
    {
        var w = new TestWorld(frameTime: 0.25);
        var display = new SceneObject("CountDown");
        var digit = new SceneObject("Digit");
        digit.Transform.SetParent(display.Transform);
        var text = digit.AddComponent<FakeText>();
        var color = digit.AddComponent<FakeColor>();
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(display.Transform);
        var anim = new LegacyAnimation { clip = Countdown(), playAutomatically = playAutomatically };
        display.AddComponent(anim);
        // Switched off before the spawn, so that automatic play waits for the test to activate the
        // display.
        display.SetActive(false);
        w.Runtime.Spawn(display);
        return (w, display, anim, text, color, glow);
    }

    [Fact]
    public void PlaysTheDefaultClipFromTheStartWhenActivated()
    {
        var (w, display, anim, text, color, glow) = CountdownDisplay();
        using var _ = w;
        Assert.False(anim.IsPlaying);
        display.SetActive(true);
        Assert.True(anim.IsPlaying);
        // No step has run yet: activation itself applies the clip at time 0, which writes the
        // first digit and switches off the glow.
        Assert.Equal("3", text.Text);
        Assert.False(glow.ActiveSelf);

        w.Step(4);  // 1 s
        // Four steps but only two writes: the text is set when a new key is reached and not on
        // each update.
        Assert.Equal(new[] { "3", "2" }, text.shown);
        w.Step(8);  // 3 s
        Assert.Equal(new[] { "3", "2", "1", "GO" }, text.shown);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(1f, color.Color.A, 4);
        w.Step();   // 3.25 s: halfway through the fade
        Assert.Equal(0.5f, color.Color.A, 4);
        Assert.Equal(1f, color.Color.R);  // channels the clip does not key stay
        Assert.True(anim.IsPlaying);
        w.Step();   // 3.5 s: the end
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, color.Color.A, 4);
        // X ends on its last key, while Y has no curve and keeps 1.
        Assert.Equal(2f, text.SceneObject.Transform.LocalScale.X, 4);
        Assert.Equal(1f, text.SceneObject.Transform.LocalScale.Y);
    }

    [Fact]
    public void PlayRestartsFromTheStart()
    {
        var (w, display, anim, text, _, glow) = CountdownDisplay(playAutomatically: false);
        using var _ = w;
        display.SetActive(true);
        Assert.False(anim.IsPlaying);
        Assert.True(anim.Play());
        // Ten steps are 2.5 s, between the key for "1" at 2 s and the one for "GO" at 3 s.
        w.Step(10);
        Assert.Equal("1", text.Text);
        anim.Play();
        Assert.Equal("3", text.Text);
        Assert.Equal(0f, anim.PlaybackTime);
        // Fourteen steps of 0.25 s are the full 3.5 s. The clip stops there and leaves the glow
        // on, as its last key set it.
        w.Step(14);
        Assert.False(anim.IsPlaying);
        Assert.True(glow.ActiveSelf);
        anim.Play();
        // Playing again applies time 0 at once, where the glow is keyed off, so what the finished
        // run left behind is undone.
        Assert.False(glow.ActiveSelf);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void GateSwingsOpenByGameTimeAndFreezesAtTimeScaleZero()
    {
        using var w = new TestWorld(frameTime: 0.1);
        var gate = new SceneObject("Gate");
        var door = new SceneObject("Door");
        door.Transform.SetParent(gate.Transform);
        door.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // No Length is given here; the clip ends with its curves, at 1 s.
        var open = new AnimationClip("Open")
            .AddCurve("Door", AnimatedProperty.RotationY, AnimationCurve.EaseInOut(0f, 0f, 1f, 90f))
            .AddCurve("Door", AnimatedProperty.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 3f));
        var anim = new LegacyAnimation { clip = open, playAutomatically = false };
        gate.AddComponent(anim);
        w.Runtime.Spawn(gate);

        anim.Play();
        w.Step(5);
        // The ease is symmetric, so half the time gives half the angle, 45 degrees. The position's
        // X has no curve and stays at 2.
        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(2f, 1.5f, 0f), door.Transform.LocalPosition);
        w.Time.Scale = 0f;
        // Five more steps would finish the clip if it ran on unscaled time.
        w.Step(5);
        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 2);
        w.Time.Scale = 1f;
        // Six steps and not five: 0.5 + 0.6 s lies clearly past the end at 1 s, so rounding in the
        // summed frame times cannot leave the clip still playing. The end values hold.
        w.Step(6);
        Assert.False(anim.IsPlaying);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(3f, door.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void LoopingClipsWrapAndSwitchTheirTracksAgain()
    {
        using var w = new TestWorld(frameTime: 0.25);
        var blink = new AnimationClip("Blink") { Loop = true, Length = 1f }
            .AddActive("Light", new DiscreteKey<bool>(0f, true), new DiscreteKey<bool>(0.5f, false));
        var root = new SceneObject("Sign");
        var light = new SceneObject("Light");
        light.Transform.SetParent(root.Transform);
        root.AddComponent(new LegacyAnimation { clip = blink });
        w.Runtime.Spawn(root);
        var seen = new List<bool>();
        for (var i = 0; i < 8; i++)
        {
            w.Step();
            seen.Add(light.ActiveSelf);
        }
        // The steps land on 0.25, 0.5, 0.75 and 1 s. The key at 0.5 already counts at 0.5, and 1 s
        // wraps to 0, where the light goes on again: on, off, off, on, then the same once more.
        Assert.Equal(new[] { true, false, false, true, true, false, false, true }, seen);
    }

    [Fact]
    public void MissingPartsAreReportedOnceAndPlayGoesOn()
    {
        using var w = new TestWorld();
        // One track names a child that does not exist; the other addresses the root itself, which
        // has no text target.
        var clip = new AnimationClip("Broken")
            .AddCurve("Nope", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .AddText("", new DiscreteKey<string>(0f, "x"));
        var anim = w.Create<LegacyAnimation>("Thing", a => { a.clip = clip; a.playAutomatically = false; });
        anim.Play();
        // The second call is there to show that the warnings are not given again.
        anim.Play();
        Assert.True(anim.IsPlaying);
        Assert.Single(w.Warnings, m => m.Contains("'Nope'"));
        Assert.Single(w.Warnings, m => m.Contains("text"));
        // An unknown clip name is answered with false, not an exception.
        Assert.False(anim.Play("Other"));
    }
}
