/*
 * Builds scenes from inline JSON and checks how each value lands on an object or a component
 * field. The tests go through ContentFolder, either with its one-call Scene helper or with an
 * instance whose Library builds a scene by name, and then find objects and components by path. Two
 * private value readers are added to a library to show how a custom field type is read and that an
 * added reader outranks the engine's own. The nested Twin components at the end make a short type
 * name ambiguous, and the last test depends on that.
 */
using System.Numerics;
using System.Text.Json;

namespace Dashway.Engine.Tests.Content;

public class ContentValueTests
{
    [Fact]
    public void ObjectsGetTheirNameTagFlagsAndPose()
    {
        // The trailing commas and the comment line are part of the test: a strict JSON parser
        // would reject this text before any object was built.
        var roots = ContentFolder.Scene("""
            // comments and trailing commas are allowed
            { "objects": [
                { "name": "Root", "tag": "Player", "layer": 3, "persist": true,
                  "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                  "children": [
                    { "name": "Hidden", "active": false, "scale": [1, 2, 3],
                      "children": [ { "name": "Deep" } ] },
                    { "name": "Shown", },
                  ], },
                { "components": [ { "type": "TestMarker", "note": "unnamed" } ] },
            ], }
            """);
        Assert.Equal(2, roots.Count);
        var root = roots[0];
        Assert.Equal("Player", root.Tag);
        Assert.Equal(3, root.Layer);
        Assert.True(root.PersistAcrossLoads);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Rotations are compared by the angle between them, because quaternion components computed
        // from Euler degrees can differ by rounding.
        Assert.True(Rotations.Angle(Rotations.Euler(0, 90, 0), root.Transform.LocalRotation) < 0.01f);
        // A single number fills all three axes, so 2 becomes (2, 2, 2), while Hidden below gives
        // one number per axis.
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);
        // Building only makes the object tree. No runtime owns it yet, so no callbacks are
        // expected to have run at this point.
        Assert.Null(root.Runtime);

        var hidden = roots.Named("Root/Hidden");
        Assert.Same(root.Transform, hidden.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), hidden.Transform.LocalScale);
        Assert.False(hidden.ActiveSelf);
        // Deep keeps its own active flag. It is inactive in the hierarchy only because its parent
        // Hidden is off, so the two flags must stay separate.
        Assert.True(roots.Named("Root/Hidden/Deep").ActiveSelf);
        Assert.False(roots.Named("Root/Hidden/Deep").ActiveInHierarchy);
        Assert.True(roots.Named("Root/Shown").ActiveInHierarchy);
        Assert.Equal(["Hidden", "Shown"], root.Transform.Children.Select(c => c.SceneObject.Name));

        // The second root has no name in the JSON and falls back to "Object".
        Assert.Equal("Object", roots[1].Name);
        Assert.Equal("unnamed", roots[1].GetComponent<TestMarker>()!.note);
    }

    [Fact]
    public void FieldsAreReadByTheirType()
    {
        var roots = ContentFolder.Scene("""
            { "objects": [ { "name": "A", "components": [ {
                "type": "ValueHolder", "enabled": false,
                "count": -4, "ratio": 0.25, "precise": 1e-9, "big": 5000000000, "small": 255, "on": true,
                "label": "hi", "letter": "x", "gait": "Run", "parts": "Head, Legs",
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [90, 0, 0],
                "tint": "#FF000080", "tint2": [0, 0.5, 1],
                "numbers": [3, 2, 1], "words": ["a", "b"],
                "tuning": { "speed": 4, "mark": "@A" },
                "span": { "min": 1, "max": 2 },
                "stages": [ { "laps": 1 }, { "offset": [0, 1, 0] } ],
                "maybe": 2.5,
                "hidden": 9
            } ] } ] }
            """);
        var v = roots.Get<ValueHolder>("A");
        Assert.False(v.Enabled);
        Assert.Equal(-4, v.count);
        Assert.Equal(0.25f, v.ratio);
        Assert.Equal(1e-9, v.precise);
        // 5000000000 is above the 32-bit limit of 2147483647, so this fails if whole numbers are
        // read through an int.
        Assert.Equal(5000000000L, v.big);
        Assert.Equal(255, v.small);
        Assert.True(v.on);
        Assert.Equal("hi", v.label);
        Assert.Equal('x', v.letter);
        Assert.Equal(Gait.Run, v.gait);
        // A comma-separated string is combined into one flags value.
        Assert.Equal(Parts.Head | Parts.Legs, v.parts);
        Assert.Equal(new Vector2(1, 2), v.v2);
        Assert.Equal(new Vector3(1, 2, 3), v.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.v4);
        // Three numbers on a quaternion field are taken as Euler angles in degrees, not as
        // quaternion components.
        Assert.True(Rotations.Angle(Rotations.Euler(90, 0, 0), v.turn) < 0.01f);
        // The last hex pair is alpha: 80 is 128, which gives 128 / 255, about 0.502. The
        // three-number form below leaves alpha at 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), v.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), v.tint2);
        Assert.Equal([3, 2, 1], v.numbers!);
        Assert.Equal(["a", "b"], v.words!);
        // A nested object is merged into the component's own default: laps keeps the value the component set.
        Assert.Equal(4f, v.tuning.speed);
        Assert.Equal(7, v.tuning.laps);
        Assert.Same(roots[0].Transform, v.tuning.mark);
        Assert.Equal(new Span2 { min = 1, max = 2 }, v.span);
        Assert.Equal(1, v.stages![0].laps);
        // List elements start from their own type's defaults: the first entry sets only laps and
        // keeps speed 1, the second sets only offset and keeps laps 3. The 7 in tuning.laps came
        // from the component instead.
        Assert.Equal(1f, v.stages[0].speed);
        Assert.Equal(new Vector3(0, 1, 0), v.stages[1].offset);
        Assert.Equal(3, v.stages[1].laps);
        Assert.Equal(2.5f, v.maybe);
        Assert.Equal(9, v.Hidden);
    }

    [Fact]
    public void UnsetFieldsKeepTheComponentsDefaultsAndNullClearsThem()
    {
        // Three cases in one component: count is set, label is cleared by an explicit null, and
        // gait is given by its number instead of its name. Whatever the JSON leaves out must keep
        // the component's default.
        var roots = ContentFolder.Scene("""{ "objects": [ { "name": "A", "components": [ { "type": "ValueHolder", "count": 1, "label": null, "gait": 2 } ] } ] }""");
        var v = roots.Get<ValueHolder>("A");
        Assert.Null(v.label);
        Assert.Equal(Gait.Run, v.gait);
        Assert.True(v.Enabled);
        Assert.Equal(7, v.tuning.laps);
        Assert.Equal(Quaternion.Identity, v.turn);
        Assert.Null(v.numbers);
    }

    private sealed class CurveReader : IContentValueReader
    {
        public bool CanRead(Type type) => type == typeof(Curve);

        public object? Read(JsonElement value, Type type, ContentReadContext context)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object. A
            // plain string such as "linear" therefore falls through to the failure below.
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ease", out var ease))
            {
                // Composite values can use the loader's own rules for their parts.
                var end = (Vector2)context.ReadValue(value.GetProperty("end"), typeof(Vector2))!;
                return new Curve($"{ease.GetString()} to {end.X},{end.Y}");
            }
            // Fail returns the exception and the reader throws it. The test below finds the file,
            // object path and field already filled in, so a reader only has to describe the
            // problem.
            throw context.Fail("a curve is { \"ease\": name, \"end\": [x, y] }");
        }
    }

    /// <summary>Reads every Vector3 as its double, to show that an added reader is asked before the engine's.</summary>
    private sealed class DoublingReader : IContentValueReader
    {
        public bool CanRead(Type type) => type == typeof(Vector3);

        public object? Read(JsonElement value, Type type, ContentReadContext context)
        {
            // Needs three numbers: [1, 2, 3] becomes (2, 4, 6), which the engine's own reading
            // could not produce.
            var a = value.EnumerateArray().Select(e => e.GetSingle() * 2).ToArray();
            return new Vector3(a[0], a[1], a[2]);
        }
    }

    [Fact]
    public void AddedReadersReadTheirTypesAndComeFirst()
    {
        using var folder = new ContentFolder(("scenes/S.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "ValueHolder", "curve": { "ease": "in", "end": [1, 2] }, "v3": [1, 2, 3] } ] } ] }
            """));
        var library = folder.Library;
        // With no reader for the curve type the build must fail and name the field. The same
        // library is used again below, so a failed build must not spoil later ones.
        var without = Assert.Throws<ContentException>(() => library.BuildScene("S"));
        Assert.Equal("ValueHolder.curve", without.Field);
        Assert.Contains("no reader", without.Problem);

        library.AddReader(new CurveReader());
        library.AddReader(new DoublingReader());
        var v = library.BuildScene("S").Get<ValueHolder>("A");
        Assert.Equal("in to 1,2", v.curve!.Shape);
        Assert.Equal(new Vector3(2, 4, 6), v.v3);

        // The file is overwritten under the same library, so BuildScene has to pick up the new
        // text instead of an earlier parse.
        folder.Write("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "ValueHolder", "curve": "linear" } ] } ] }""");
        var e = Assert.Throws<ContentException>(() => library.BuildScene("S"));
        Assert.Equal(("scenes/S.json", "A", "ValueHolder.curve"), (e.File, e.ObjectPath, e.Field));
        Assert.Contains("a curve is", e.Problem);
    }

    [Fact]
    public void AComponentTypeSharingAClassNameNeedsItsFullName()
    {
        // Both twins are registered with the test assembly.
        using var folder = new ContentFolder(("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Twin" } ] } ] }"""));
        var e = Assert.Throws<ContentException>(() => folder.Library.BuildScene("S"));
        Assert.Equal("type", e.Field);
        Assert.Contains("more than one component type", e.Problem);

        // The full name separates the nested class with a dot, although reflection writes a plus
        // sign there.
        folder.Write("scenes/S.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Dashway.Engine.Tests.Content.TwinB.Twin" } ] } ] }""");
        Assert.NotNull(folder.Library.BuildScene("S").Get<TwinB.Twin>("A"));
    }
}

/// <summary>
/// A static holder lets two components share the class name Twin within one namespace.
/// </summary>
public static class TwinA
{
    public sealed class Twin : Behaviour;
}

public static class TwinB
{
    public sealed class Twin : Behaviour;
}
