using System.Text;

namespace Dashway.Engine.Input;

/// <summary>
/// A named action and what triggers it: up to <see cref="Slots"/> keys, which the player may change, and pad buttons,
/// which stay. Reading it looks at the input already sampled, so a recording of raw input replays through whatever
/// bindings are in force.
/// </summary>
public sealed class InputAction
{
    public const int Slots = 2;

    private readonly InputBindings owner;
    internal readonly Key[] keys = new Key[Slots];
    internal readonly Key[] defaults = new Key[Slots];
    private readonly GamepadButton[] buttons;

    internal InputAction(InputBindings owner, string name, ReadOnlySpan<Key> defaultKeys, GamepadButton[] buttons)
    {
        this.owner = owner;
        Name = name;
        for (var i = 0; i < Slots && i < defaultKeys.Length; i++) defaults[i] = keys[i] = defaultKeys[i];
        this.buttons = buttons;
    }

    /// <summary>The name it is stored and looked up by.</summary>
    public string Name { get; }

    public Key KeyAt(int slot) => (uint)slot < Slots ? keys[slot] : Key.None;

    public Key DefaultAt(int slot) => (uint)slot < Slots ? defaults[slot] : Key.None;

    public IReadOnlyList<GamepadButton> Buttons => buttons;

    public bool IsBound(Key key)
    {
        if (key == Key.None) return false;
        for (var i = 0; i < Slots; i++) if (keys[i] == key) return true;
        return false;
    }

    /// <summary>One of its keys or buttons is held (never while a key is being captured for a binding).</summary>
    public bool IsDown(InputState input)
    {
        if (owner.KeysTaken) return false;
        for (var i = 0; i < Slots; i++) if (keys[i] != Key.None && input.IsDown(keys[i])) return true;
        for (var i = 0; i < buttons.Length; i++) if (input.IsGamepadDown(buttons[i])) return true;
        return false;
    }

    /// <summary>One of its keys or buttons went down this frame (never while a key is being captured).</summary>
    public bool WasPressed(InputState input)
    {
        if (owner.KeysTaken) return false;
        for (var i = 0; i < Slots; i++) if (keys[i] != Key.None && input.WasPressed(keys[i])) return true;
        for (var i = 0; i < buttons.Length; i++) if (input.GamepadPressed(buttons[i])) return true;
        return false;
    }

    /// <summary>The keys as stored: their names joined by commas, unbound slots left out.</summary>
    public string KeysText()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Slots; i++)
        {
            if (keys[i] == Key.None) continue;
            if (text.Length > 0) text.Append(',');
            text.Append(keys[i].ToString());
        }
        return text.ToString();
    }
}

/// <summary>How a wait for a key to bind ended.</summary>
public enum CaptureResult { Bound, Clash, Cancelled }

/// <summary>
/// The runtime's named actions and their keys. Actions are defined by whoever reads them (with their default keys)
/// and kept for the runtime's life, so a scene loaded again finds them as the player left them. A key belongs to one
/// action at most; a binding that would take another action's key is refused. With a preference store attached
/// (<see cref="Load"/>), every change is stored at once, one text per action under the given prefix.
/// </summary>
public sealed class InputBindings : IEngineModule
{
    private readonly List<InputAction> actions = new();
    private IPreferenceStore? store;
    private string prefix = "";
    private InputAction? capturing;
    private int captureSlot;
    private long captureFrom;
    private bool endedThisFrame;
    private readonly TimeState time;

    private InputBindings(TimeState time) => this.time = time;

    /// <summary>The runtime's bindings, made on first use.</summary>
    public static InputBindings Of(Runtime runtime) => runtime.GetModule<InputBindings>() ?? runtime.AddModule(new InputBindings(runtime.Time));

    public IReadOnlyList<InputAction> Actions => actions;

    /// <summary>Goes up by one at every change of a binding, so what shows key names knows to write them again.</summary>
    public int Version { get; private set; }

    /// <summary>The action a key is being captured for, if any.</summary>
    public InputAction? Capturing => capturing;

    public int CaptureSlot => captureSlot;

    /// <summary>
    /// Keys belong to the capture: while one is awaited, and in the frame it arrives (or Escape cancels it), no action
    /// reads as pressed and menus should leave the keys alone.
    /// </summary>
    public bool KeysTaken => capturing is not null || endedThisFrame;

    /// <summary>Raised once a capture ends: the action, its slot, the key pressed (none when cancelled), the action already holding it on a clash.</summary>
    public event Action<InputAction, int, Key, CaptureResult, InputAction?>? CaptureEnded;

    /// <summary>
    /// The action called <paramref name="name"/>: made with <paramref name="defaultKeys"/> (at most
    /// <see cref="InputAction.Slots"/>) and <paramref name="buttons"/> the first time, as it stands after that.
    /// </summary>
    public InputAction Define(string name, ReadOnlySpan<Key> defaultKeys, params GamepadButton[] buttons)
    {
        if (Find(name) is { } known) return known;
        var action = new InputAction(this, name, defaultKeys, buttons);
        actions.Add(action);
        Version++;
        return action;
    }

    public InputAction? Find(string name)
    {
        for (var i = 0; i < actions.Count; i++) if (actions[i].Name == name) return actions[i];
        return null;
    }

    /// <summary>The action <paramref name="key"/> is bound to, if any.</summary>
    public InputAction? Holder(Key key)
    {
        for (var i = 0; i < actions.Count; i++) if (actions[i].IsBound(key)) return actions[i];
        return null;
    }

    /// <summary>A key that can be bound: any named key but Escape, which always goes back.</summary>
    public static bool Bindable(Key key) => key != Key.None && key != Key.Escape && Enum.IsDefined(key);

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>'s <paramref name="slot"/>. Refused (false) when
    /// another action holds it (<paramref name="clash"/> then names that one) or it cannot be bound; the action's own
    /// other slot gives it up.
    /// </summary>
    public bool TryBind(InputAction action, int slot, Key key, out InputAction? clash)
    {
        clash = null;
        if ((uint)slot >= InputAction.Slots || !Bindable(key)) return false;
        var holder = Holder(key);
        if (holder is not null && holder != action)
        {
            clash = holder;
            return false;
        }
        for (var i = 0; i < InputAction.Slots; i++) if (action.keys[i] == key) action.keys[i] = Key.None;
        action.keys[slot] = key;
        Changed(action);
        return true;
    }

    public void ResetToDefaults()
    {
        for (var a = 0; a < actions.Count; a++) Array.Copy(actions[a].defaults, actions[a].keys, InputAction.Slots);
        Version++;
        if (store is null) return;
        store.Batch(() =>
        {
            for (var a = 0; a < actions.Count; a++) store.DeleteKey(prefix + actions[a].Name);
        });
    }

    /// <summary>Waits for the next key pressed after this frame to bind it to <paramref name="action"/>'s slot.</summary>
    public void BeginCapture(InputAction action, int slot)
    {
        capturing = action;
        captureSlot = Math.Clamp(slot, 0, InputAction.Slots - 1);
        // The key or button press that started the wait is not the key to bind.
        captureFrom = time.InFrame ? time.FrameCount + 1 : time.FrameCount;
    }

    public void CancelCapture()
    {
        if (capturing is not { } action) return;
        capturing = null;
        endedThisFrame = true;
        Raise(action, captureSlot, Key.None, CaptureResult.Cancelled, null);
    }

    public void BeginFrame(Runtime runtime)
    {
        endedThisFrame = false;
        if (capturing is not { } action || time.FrameCount < captureFrom) return;
        var input = InputState.Of(runtime);
        if (input.WasPressed(Key.Escape) || input.GamepadBackPressed)
        {
            CancelCapture();
            return;
        }
        var all = Keys.All;
        for (var i = 0; i < all.Length; i++)
        {
            var key = all[i];
            if (!input.WasPressed(key)) continue;
            var slot = captureSlot;
            capturing = null;
            endedThisFrame = true;
            var bound = TryBind(action, slot, key, out var clash);
            Raise(action, slot, key, bound ? CaptureResult.Bound : CaptureResult.Clash, clash);
            return;
        }
    }

    /// <summary>
    /// Reads every action's keys from <paramref name="prefs"/> (one text per action at <paramref name="keyPrefix"/> plus
    /// its name) and stores every later change there. A text that does not name keys puts that action back to its
    /// defaults, and stored keys that two actions share put every action back, each with one warning.
    /// </summary>
    public void Load(IPreferenceStore prefs, string keyPrefix)
    {
        store = prefs;
        prefix = keyPrefix;
        Span<Key> read = stackalloc Key[InputAction.Slots];
        for (var a = 0; a < actions.Count; a++)
        {
            var action = actions[a];
            var key = prefix + action.Name;
            if (!prefs.HasKey(key))
            {
                Array.Copy(action.defaults, action.keys, InputAction.Slots);
                continue;
            }
            // Only a text can name keys; asking for it as one would make the store warn about anything else too.
            var shown = prefs.Describe(key) ?? "";
            var text = shown.Length >= 2 && shown[0] == '"' && shown[^1] == '"' ? prefs.GetString(key) : null;
            if (TryParse(text, read))
            {
                read.CopyTo(action.keys);
                continue;
            }
            Array.Copy(action.defaults, action.keys, InputAction.Slots);
            Log.Warning($"The setting \"{key}\" holds {shown}, not key names such as \"{action.defaults[0]}\"; it is back to \"{action.KeysText()}\".");
            prefs.SetString(key, action.KeysText());
        }
        if (FirstShared() is { } shared)
        {
            Log.Warning($"The stored key bindings give {shared} to more than one action; every binding is back to its default.");
            ResetToDefaults();
        }
        Version++;
    }

    /// <summary>Reads "Up,W" (key names, comma separated, at most one per slot); false for anything else.</summary>
    public static bool TryParse(string? text, Span<Key> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(',');
        if (parts.Length > into.Length) return false;
        for (var i = 0; i < parts.Length; i++)
        {
            var name = parts[i].Trim();
            // Names only: the enum would take "65" as a key as well.
            if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-' || !Enum.TryParse<Key>(name, false, out var key) || !Bindable(key))
                return false;
            for (var j = 0; j < i; j++) if (into[j] == key) return false;
            into[i] = key;
        }
        return true;
    }

    private Key? FirstShared()
    {
        for (var a = 0; a < actions.Count; a++)
        for (var s = 0; s < InputAction.Slots; s++)
        {
            var key = actions[a].keys[s];
            if (key == Key.None) continue;
            for (var b = a + 1; b < actions.Count; b++) if (actions[b].IsBound(key)) return key;
        }
        return null;
    }

    private void Changed(InputAction action)
    {
        Version++;
        store?.SetString(prefix + action.Name, action.KeysText());
    }

    private void Raise(InputAction action, int slot, Key key, CaptureResult result, InputAction? clash)
    {
        try
        {
            CaptureEnded?.Invoke(action, slot, key, result, clash);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().Name} in a key binding handler: {e.Message}");
        }
    }
}

/// <summary>Short names of keys, as a player reads them on a key cap.</summary>
public static class KeyNames
{
    private static readonly Dictionary<Key, string> Names = Make();

    public static string Of(Key key) => Names.TryGetValue(key, out var name) ? name : "";

    private static Dictionary<Key, string> Make()
    {
        var names = new Dictionary<Key, string>();
        foreach (var k in Keys.All) names[k] = k.ToString();
        for (var k = Key.D0; k <= Key.D9; k++) names[k] = ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) names[k] = "Num " + (int)(k - Key.Keypad0);
        names[Key.None] = "";
        names[Key.Escape] = "Esc";
        names[Key.Apostrophe] = "'";
        names[Key.Comma] = ",";
        names[Key.Minus] = "-";
        names[Key.Period] = ".";
        names[Key.Slash] = "/";
        names[Key.Semicolon] = ";";
        names[Key.Equal] = "=";
        names[Key.LeftBracket] = "[";
        names[Key.Backslash] = "\\";
        names[Key.RightBracket] = "]";
        names[Key.Grave] = "`";
        names[Key.Backspace] = "Backspace";
        names[Key.PageUp] = "Page Up";
        names[Key.PageDown] = "Page Down";
        names[Key.CapsLock] = "Caps Lock";
        names[Key.PrintScreen] = "Print";
        names[Key.KeypadDecimal] = "Num .";
        names[Key.KeypadDivide] = "Num /";
        names[Key.KeypadMultiply] = "Num *";
        names[Key.KeypadSubtract] = "Num -";
        names[Key.KeypadAdd] = "Num +";
        names[Key.KeypadEnter] = "Num Enter";
        names[Key.KeypadEqual] = "Num =";
        names[Key.LeftShift] = "L Shift";
        names[Key.RightShift] = "R Shift";
        names[Key.LeftControl] = "L Ctrl";
        names[Key.RightControl] = "R Ctrl";
        names[Key.LeftAlt] = "L Alt";
        names[Key.RightAlt] = "R Alt";
        names[Key.LeftSuper] = "L Super";
        names[Key.RightSuper] = "R Super";
        return names;
    }
}
