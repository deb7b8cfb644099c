/*
 * Checks that Camera.CopySettingsFrom carries over each field that AuthoredFields.Of reports for
 * Camera. The fields are looked up at run time, so a new setting joins the check without an edit
 * here, unless Unlike has no case for its type and throws.
 */
using Dashway.Engine.Rendering;

namespace Dashway.Engine.Tests.Rendering;

public class CameraSettingsTests
{
    /// <summary>A value of the field's type unlike its default.</summary>
    private static object Unlike(Type type, object? current) => type switch
    {
        _ when type == typeof(float) => (float)(current ?? 0f) + 7.5f,
        _ when type == typeof(int) => (int)(current ?? 0) + 3,
        _ when type == typeof(bool) => !(bool)(current ?? false),
        _ when type == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type == typeof(Rect) => new Rect(0.1f, 0.2f, 0.5f, 0.6f),
        _ when type == typeof(CameraClear) => CameraClear.DepthOnly,
        _ when type == typeof(RenderTexture) => new RenderTexture(8, 8),
        _ => throw new InvalidOperationException($"no test value for a camera setting of type {type.Name}: add one"),
    };

    [Fact]
    public void ACameraSetUpFromAnotherTakesEveryAuthoredSetting()
    {
        var source = new Camera();
        var fields = AuthoredFields.Of(typeof(Camera));
        Assert.NotEmpty(fields);
        // Both cameras start with the same defaults, so a skipped field would still compare equal
        // if the source were left alone; a float at 1 becomes 8.5.
        foreach (var f in fields) f.SetValue(source, Unlike(f.FieldType, f.GetValue(source)));
        var copy = new Camera();
        copy.CopySettingsFrom(source);
        foreach (var f in fields) Assert.True(Equals(f.GetValue(source), f.GetValue(copy)), $"{f.Name} was not taken");
    }
}
