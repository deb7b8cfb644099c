using System.Globalization;
using System.Text;
using Dashway.Engine.Input;
using Dashway.Engine.Rendering;
using Dashway.Engine.UI;

namespace Dashway.Runner;

/// <summary>
/// With --trace in a window, prints where the controls on screen are whenever that changes, in window pixels
/// with the control the keys have focused and the one the pointer holds ("trace: controls t=1.50 focus=none held=none |
/// Canvas/Panel/Play=(220, 850, 100, 60); Canvas/Panel/Music=(176, 300, 190, 44) value=80; ..."), so a test driving
/// the window clicks a control by its name rather than at a pixel that moves with the layout, and sees where a key moved
/// the focus, what took a press and what a drag set. A control that only breathes (a pulse of a few per cent) is
/// not a change; one that opens, closes, moves or grows is.
/// It also prints whether the window has the keyboard ("trace: window t=0.65 focused", or "unfocused") and every key
/// the game saw go down or up ("trace: key t=2.10 Down pressed"), so a test knows when its keys can land and that
/// each one did.
/// </summary>
public sealed class ControlTrace : Behaviour
{
    private const float Pixels = 3f;
    private const float Share = 0.1f;

    private readonly List<(Widget Control, Rect At, float Value)> printed = new();
    private static readonly Key[] EveryKey = Enum.GetValues<Key>();

    private readonly StringBuilder line = new();
    private Widget? printedFocus, printedHeld;
    private bool? printedKeyboard;

    public static void Install(Runtime runtime)
    {
        var o = new SceneObject("ControlTrace") { PersistAcrossLoads = true };
        o.AddComponent<ControlTrace>();
        runtime.Spawn(o);
    }

    protected override void OnAfterFrame()
    {
        TraceKeyboard();
        if (Runtime.GetModule<UIModule>() is not { } ui) return;
        var focus = ui.FocusVisible ? ui.Focused : null;
        var held = ui.Captured;
        if (focus == printedFocus && held == printedHeld && !Changed(ui.Widgets)) return;
        printed.Clear();
        printedFocus = focus;
        printedHeld = held;
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"trace: controls t={Time.GameTime:0.00} focus=")
            .Append(focus?.SceneObject.Path ?? "none").Append(" held=").Append(held?.SceneObject.Path ?? "none").Append(" |");
        var widgets = ui.Widgets;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!IsControl(w)) continue;
            var r = w.ScreenRect;
            var value = ValueOf(w);
            printed.Add((w, r, value));
            line.Append(printed.Count == 1 ? " " : "; ").Append(w.SceneObject.Path)
                .Append(CultureInfo.InvariantCulture, $"=({r.X:0}, {r.Y:0}, {r.Width:0}, {r.Height:0})");
            if (w is Slider or Toggle) line.Append(CultureInfo.InvariantCulture, $" value={value:0.##}");
        }
        Console.Out.WriteLine(line.ToString());
        Console.Out.Flush();
    }

    private void TraceKeyboard()
    {
        var keyboard = Window.Open?.HasKeyboardFocus ?? false;
        if (keyboard != printedKeyboard)
        {
            printedKeyboard = keyboard;
            Print(string.Create(CultureInfo.InvariantCulture, $"trace: window t={Time.GameTime:0.00} {(keyboard ? "focused" : "unfocused")}"));
        }
        var input = InputState.Of(Runtime);
        foreach (var k in EveryKey)
        {
            if (k == Key.None) continue;
            if (input.WasPressed(k)) Print(string.Create(CultureInfo.InvariantCulture, $"trace: key t={Time.GameTime:0.00} {k} pressed"));
            if (input.WasReleased(k)) Print(string.Create(CultureInfo.InvariantCulture, $"trace: key t={Time.GameTime:0.00} {k} released"));
        }
    }

    private static void Print(string text)
    {
        Console.Out.WriteLine(text);
        Console.Out.Flush();
    }

    /// <summary>A slider's value, a toggle's 1 or 0: what the pointer or the keys changed.</summary>
    private static float ValueOf(Widget w) => w switch { Slider s => s.Value, Toggle t => t.IsOn ? 1f : 0f, _ => 0f };

    private static bool IsControl(Widget w) => w is Button or Slider or Toggle or Joystick && w.ActiveAndEnabled && w.IsShown;

    /// <summary>Whether the controls shown differ from the ones last printed, or one of them moved or grew.</summary>
    private bool Changed(IReadOnlyList<Widget> widgets)
    {
        var n = 0;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!IsControl(w)) continue;
            if (n >= printed.Count || !ReferenceEquals(printed[n].Control, w)) return true;
            var (was, now) = (printed[n].At, w.ScreenRect);
            if (Beyond(was.Center.X, now.Center.X, was.Width) || Beyond(was.Center.Y, now.Center.Y, was.Height)) return true;
            if (Beyond(was.Width, now.Width, was.Width) || Beyond(was.Height, now.Height, was.Height)) return true;
            if (printed[n].Value != ValueOf(w)) return true;
            n++;
        }
        return n != printed.Count || line.Length == 0;
    }

    /// <summary>A change of more than a tenth of the control's size (and a few pixels): more than a breath.</summary>
    private static bool Beyond(float was, float now, float size) => MathF.Abs(now - was) > MathF.Max(Pixels, Share * size);
}
