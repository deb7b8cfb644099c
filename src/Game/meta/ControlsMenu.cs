using System.Numerics;
using Dashway.Engine.Input;

namespace Dashway.Game.Meta;

/// <summary>
/// The Controls page of the settings: one row per action with its two keys and its pad control. Pressing a key cell
/// waits for the next key (Escape or the pad's B cancels) and binds it there, unless another action holds that key:
/// then the clash is shown and nothing changes. Texts that name keys (the start screen's hint) are written from the
/// bindings, with "{steer}" for the steering keys and "{name}" for an action's first key. The page's box shrinks to
/// fit a short window.
/// </summary>
public sealed class ControlsMenu : LayoutStep
{
    /// <summary>The page, and the box its rows are made in.</summary>
    public SceneObject? page;
    public SceneObject? box;

    /// <summary>Tells what a key press will do, and what it did.</summary>
    public Text? message;

    public Sprite? keySprite;

    /// <summary>Texts that name keys: their authored words are the pattern.</summary>
    public List<Text> hints = new();

    /// <summary>Where the first row's middle sits below the box's top, and how far apart rows are, in canvas units.</summary>
    public float firstRow = 132f;
    public float rowHeight = 46f;

    /// <summary>Room kept free round the box when it has to shrink to fit the window.</summary>
    public float margin = 12f;

    public Color keyColor = new(0.23f, 0.4f, 0.7f);
    public Color waitingColor = new(1f, 0.62f, 0.11f);
    public Color clashColor = new(1f, 0.45f, 0.4f);
    public Color noteColor = new(1f, 1f, 1f);

    private GameControls? controls;
    private Button[] cells = [];
    private Text[] captions = [];
    private string[] patterns = [];
    private int shownVersion = -1;
    private bool built;
    private string idle = "";

    /// <summary>The key cell of row <paramref name="row"/> (in the page's order) and slot, once the rows are made.</summary>
    public Button? Cell(int row, int slot)
    {
        var i = row * InputAction.Slots + slot;
        return (uint)slot < InputAction.Slots && i >= 0 && i < cells.Length ? cells[i] : null;
    }

    public GameControls Controls => controls ??= GameControls.Of(Runtime);

    protected override void OnCreate()
    {
        var c = Controls;
        c.Bindings.CaptureEnded += OnCaptureEnded;
        idle = message?.text ?? "";
        patterns = new string[hints.Count];
        for (var i = 0; i < hints.Count; i++) patterns[i] = hints[i]?.text ?? "";
        Build();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (controls is not null) controls.Bindings.CaptureEnded -= OnCaptureEnded;
    }

    protected override void OnFrame()
    {
        if (Controls.Bindings.Version != shownVersion) Refresh();
        // The page going away (Back, a click elsewhere) ends a wait for a key.
        if (Controls.Bindings.Capturing is not null && page is { ActiveInHierarchy: false }) Controls.Bindings.CancelCapture();
    }

    /// <summary>Bound to the page's Reset button.</summary>
    public void ResetToDefaults()
    {
        Controls.Bindings.CancelCapture();
        Controls.Bindings.ResetToDefaults();
        Say("Every key is back to its default.", noteColor);
        Refresh();
    }

    /// <summary>Waits for a key for row <paramref name="row"/>'s <paramref name="slot"/> (a key cell's click).</summary>
    public void Rebind(int row, int slot)
    {
        var listed = Controls.Listed;
        if ((uint)row >= (uint)listed.Length) return;
        Controls.Bindings.BeginCapture(listed[row].Action, slot);
        Say($"Press a key for {listed[row].Caption} (Esc cancels)", waitingColor);
        Refresh();
    }

    private void OnCaptureEnded(InputAction action, int slot, Key key, CaptureResult result, InputAction? clash)
    {
        var caption = CaptionOf(action);
        switch (result)
        {
            case CaptureResult.Bound:
                Say($"{caption}: {KeyNames.Of(key)}", noteColor);
                break;
            case CaptureResult.Clash:
                Say($"{KeyNames.Of(key)} is already bound to {(clash is null ? "another action" : CaptionOf(clash))}", clashColor);
                break;
            default:
                Say(idle, noteColor);
                break;
        }
        Refresh();
    }

    private string CaptionOf(InputAction action)
    {
        var listed = Controls.Listed;
        for (var i = 0; i < listed.Length; i++) if (listed[i].Action == action) return listed[i].Caption;
        return action.Name;
    }

    private void Say(string text, Color colour)
    {
        if (message is null) return;
        message.text = text;
        message.color = colour;
    }

    private void Refresh()
    {
        var c = Controls;
        shownVersion = c.Bindings.Version;
        var listed = c.Listed;
        for (var row = 0; row < listed.Length && built; row++)
        {
            for (var slot = 0; slot < InputAction.Slots; slot++)
            {
                var i = row * InputAction.Slots + slot;
                var waiting = c.Bindings.Capturing == listed[row].Action && c.Bindings.CaptureSlot == slot;
                var key = listed[row].Action.KeyAt(slot);
                captions[i].text = waiting ? "..." : key == Key.None ? "-" : KeyNames.Of(key);
                cells[i].color = waiting ? waitingColor : keyColor;
            }
        }
        for (var i = 0; i < hints.Count; i++)
            if (hints[i] is { } hint) hint.text = Fill(patterns[i]);
    }

    /// <summary>The pattern with "{steer}" and "{actionName}" put in words.</summary>
    public string Fill(string pattern)
    {
        if (pattern.IndexOf('{') < 0) return pattern;
        var c = Controls;
        var text = pattern.Replace("{steer}", c.SteerKeys(), StringComparison.Ordinal);
        var actions = c.Bindings.Actions;
        for (var i = 0; i < actions.Count; i++)
            text = text.Replace("{" + actions[i].Name + "}", GameControls.Name(actions[i]), StringComparison.Ordinal);
        return text;
    }

    private void Build()
    {
        if (built || box is null) return;
        built = true;
        var listed = Controls.Listed;
        cells = new Button[listed.Length * InputAction.Slots];
        captions = new Text[cells.Length];
        Label("KeysHeading", "Keys", new Vector2(210f, firstRow - 40f), new Vector2(208f, 30f), 20f, HorizontalAlign.Center);
        Label("PadHeading", "Pad", new Vector2(424f, firstRow - 40f), new Vector2(76f, 30f), 20f, HorizontalAlign.Center);
        for (var row = 0; row < listed.Length; row++)
        {
            var y = firstRow + row * rowHeight;
            Label($"{listed[row].Action.Name}Label", listed[row].Caption, new Vector2(24f, y), new Vector2(180f, 40f), 24f, HorizontalAlign.Left);
            for (var slot = 0; slot < InputAction.Slots; slot++)
                MakeCell(row, slot, new Vector2(210f + slot * 108f, y));
            Label($"{listed[row].Action.Name}Pad", listed[row].Pad, new Vector2(424f, y), new Vector2(76f, 40f), 18f, HorizontalAlign.Center)
                .color = new Color(0.8f, 0.85f, 0.95f);
        }
    }

    private Text Label(string name, string words, Vector2 at, Vector2 size, float fontSize, HorizontalAlign align)
    {
        var o = new SceneObject(name);
        var t = o.AddComponent<Text>();
        t.anchorMin = t.anchorMax = Vector2.Zero;
        t.pivot = new Vector2(0f, 0.5f);
        t.position = at;
        t.size = size;
        t.text = words;
        t.fontSize = fontSize;
        t.align = align;
        Runtime.Spawn(o, box!.Transform);
        return t;
    }

    private void MakeCell(int row, int slot, Vector2 at)
    {
        var o = new SceneObject($"{Controls.Listed[row].Action.Name}Key{slot + 1}");
        var b = o.AddComponent<Button>();
        b.anchorMin = b.anchorMax = Vector2.Zero;
        b.pivot = new Vector2(0f, 0.5f);
        b.position = at;
        b.size = new Vector2(100f, 38f);
        b.sprite = keySprite;
        b.color = keyColor;
        b.Clicked += _ => Rebind(row, slot);
        var caption = new SceneObject("Caption");
        var t = caption.AddComponent<Text>();
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.size = Vector2.Zero;
        t.fontSize = 22f;
        caption.Transform.SetParent(o.Transform, false);
        Runtime.Spawn(o, box!.Transform);
        cells[row * InputAction.Slots + slot] = b;
        captions[row * InputAction.Slots + slot] = t;
    }

    /// <summary>A window too short for the page shrinks its box to fit, and a roomy one shows it as authored.</summary>
    protected override void BeforeLayout(Runtime runtime)
    {
        if (box is null || page is not { ActiveInHierarchy: true } || box.GetComponent<Widget>() is not { } frame) return;
        var canvas = frame.Canvas ?? box.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.Size.Y <= 0f) return;
        var fit = MathF.Min((canvas.Size.Y - 2f * margin) / frame.size.Y, (canvas.Size.X - 2f * margin) / frame.size.X);
        var scale = Math.Clamp(fit, 0.5f, 1f);
        if (box.Transform.LocalScale.X != scale) box.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
