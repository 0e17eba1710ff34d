/*
 * Answers whether a named event is on, from key bindings first and from overrides second, and
 * limits how often a held event or key fires. The arrays are indexed by event or key number and
 * shared by all callers, so a bounce used up by one caller is used up for the others too.
 * CaptureMouse stores a mouse snapshot for the getters, and updateKeyBounces has to run each frame
 * for the bounce timers to run out. The rest turns event names and bindings into numbers and text.
 */
using Varnok.Host.Input;
using Varnok.Host.Platform;

namespace Varnok.Game.Shell.Controls;

/// <summary>
/// Turns input into named events: a held key binding gives 1, and otherwise the override that other code writes each
/// frame. Main thread.
/// </summary>
public static class InputEngine
{
    /// <summary>
    /// Array length for the events: numbers from EV_MODE_LAST upwards have no slot.
    /// </summary>
    private const int EventCount = (int)events.EV_MODE_LAST;

    // The driving keys are the HUD's: they reach the vehicle as overrides.
    private static readonly Dictionary<events, KeyBinding> s_keymap = new()
    {
        [events.EV_CAMERA_ROTATE_LEFT] = new(Key.LeftArrow),
        [events.EV_CAMERA_ROTATE_RIGHT] = new(Key.RightArrow),
        [events.EV_CAMERA_ROTATE_UP] = new(Key.UpArrow),
        [events.EV_CAMERA_ROTATE_DOWN] = new(Key.DownArrow),
    };

    /// <summary>
    /// Seconds left until each event may fire again; 0 or less means ready.
    /// </summary>
    private static readonly float[] event_times = new float[EventCount];
    private static readonly float[] key_times = new float[Keys.Count];
    /// <summary>
    /// A value stays until it is overwritten or the statics are reset, so a writer has to write 0
    /// to let go.
    /// </summary>
    private static readonly float[] event_overrides = new float[EventCount];
    private static MouseState s_mouse_state;
    private static bool s_mouse_moved;
    private static bool s_mouse_pressed;

    public static float getEventValue(events eventId)
    {
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects both negative and
        // too large numbers.
        if ((uint)eventId >= EventCount)
            return 0;

        bool held = s_keymap.TryGetValue(eventId, out var binding) && IsKeyBindingPressed(binding);
        return held ? 1 : event_overrides[(int)eventId];
    }

    public static bool getEventBoolValue(events eventId) => getEventValue(eventId) > 0.5f;

    /// <summary>True at most once every <paramref name="time"/> seconds while the event stays on.</summary>
    public static bool getEventBoolValueBounce(events eventId, float time = 0.2f) =>
        getEventBoolValue(eventId) && Bounce(ref event_times[(int)eventId], time);

    /// <summary>
    /// Indexes the array directly, as setEventOverride does, so unlike getEventValue it needs a
    /// number in range and throws on -1.
    /// </summary>
    public static float getEventBounceTime(events eventId) => event_times[(int)eventId];

    /// <summary>
    /// Looks at key bindings only: an event driven just by overrides counts as undefined.
    /// </summary>
    public static bool isEventDefined(events eventId) => s_keymap.ContainsKey(eventId);

    public static void setEventOverride(events eventId, float value) => event_overrides[(int)eventId] = value;

    public static bool isKeyDown(Key key) => Keys.IsHeld(key);

    public static bool isKeyDownValueBounce(Key key, float time = 0.2f) =>
        isKeyDown(key) && Bounce(ref key_times[K(key)], time);

    /// <summary>
    /// Takes the frame's time in seconds. Without this call, a bounced event would fire once and
    /// then stay blocked until a reset.
    /// </summary>
    public static void updateKeyBounces(float dt)
    {
        CountDown(event_times, dt);
        CountDown(key_times, dt);
    }

    public static bool IsKeyBindingPressed(KeyBinding binding)
    {
        return Keys.IsHeld(binding.key)
            && Fits(binding.ctrl, Key.LeftCtrl, Key.RightCtrl)
            && Fits(binding.shift, Key.LeftShift, Key.RightShift)
            && Fits(binding.alt, Key.LeftAlt, Key.RightAlt);

        // A held modifier fits if the binding wants it or is not explicite; one that is not held
        // fits only if it is not wanted. So a plain LeftArrow binding still works with Ctrl down,
        // but an explicite one does not.
        bool Fits(bool wanted, Key left, Key right) =>
            Keys.IsHeld(left) || Keys.IsHeld(right) ? wanted || !binding.explicite : !wanted;
    }

    public static void CaptureMouse()
    {
        s_mouse_state = new MouseState(
            Pointer.Delta.X,
            -Pointer.Delta.Y,
            Pointer.Scroll.Y,
            Pointer.IsHeld(MouseButton.Left),
            Pointer.IsHeld(MouseButton.Right),
            Pointer.IsHeld(MouseButton.Middle)
        );
        // The squared length is compared, so motion counts from 0.00001 pixels.
        s_mouse_moved = Pointer.Scroll.Y != 0 || Pointer.Delta.LengthSquared() >= 1e-10f;
        s_mouse_pressed = Pointer.AnyPressed;
    }

    public static MouseState getMouseState() => s_mouse_state;

    public static bool IsMouseMoved() => s_mouse_moved;

    public static bool IsMousePressed() => s_mouse_pressed;

    /// <summary>The event that a vehicle file means by this name, or -1.</summary>
    public static int resolveEventName(string name)
    {
        // The position in the name list serves as the event number, which holds only while the
        // enum's values run from 0 without gaps. The match is case-sensitive, and names from
        // EV_MODE_LAST onwards are refused.
        int eventId = Array.IndexOf(Enum.GetNames<events>(), "EV_" + name);
        if (eventId is >= 0 and < EventCount)
            return eventId;

        Log.Info("[Qor] unknown event (ignored): " + name);
        return -1;
    }

    /// <summary>
    /// Prefixes come in a fixed order, so an explicite Ctrl+Shift binding of the left arrow reads
    /// "EXPL+CTRL+SHIFT+LEFT". An unbound event gives an empty string.
    /// </summary>
    public static string getEventCommand(events eventId)
    {
        if (!s_keymap.TryGetValue(eventId, out var binding))
            return "";

        return (binding.explicite ? "EXPL+" : "")
            + (binding.ctrl ? "CTRL+" : "")
            + (binding.shift ? "SHIFT+" : "")
            + (binding.alt ? "ALT+" : "")
            + getKeyName(binding.key);
    }

    public static string getEventCommandTrimmed(events eventId) => getEventCommand(eventId).Replace("EXPL+", "");

    public static string getKeyName(Key key) =>
        key switch
        {
            Key.Enter => "RETURN",
            Key.Backquote => "GRAVE",
            Key.Quote => "APOSTROPHE",
            Key.LeftBracket => "LBRACKET",
            Key.RightBracket => "RBRACKET",
            Key.LeftArrow => "LEFT",
            Key.RightArrow => "RIGHT",
            Key.UpArrow => "UP",
            Key.DownArrow => "DOWN",
            Key.Backspace => "BACK",
            Key.PageDown => "PGDOWN",
            Key.PageUp => "PGUP",
            Key.NumpadEnter => "NUMPADENTER",
            Key.NumpadDivide => "DIVIDE",
            Key.NumpadMultiply => "MULTIPLY",
            Key.NumpadPlus => "ADD",
            Key.NumpadMinus => "SUBTRACT",
            Key.NumpadPeriod => "DECIMAL",
            _ => key.ToString().Replace("Digit", "").ToUpperInvariant(),
        };

    public static string getModifierKeyName(Key key) =>
        key switch
        {
            Key.LeftShift => "SHIFT",
            Key.LeftAlt => "ALT",
            Key.LeftCtrl => "CTRL",
            _ => "",
        };

    public static int K(Key key) => (int)key;

    public static void ResetStatics()
    {
        // The key map is left alone, since nothing here changes it after it is built.
        Array.Clear(event_times);
        Array.Clear(key_times);
        Array.Clear(event_overrides);
        s_mouse_state = default;
        s_mouse_moved = false;
        s_mouse_pressed = false;
    }

    /// <summary>
    /// Fires only when the timer has run out, then restarts it through the reference. With 0.2 s
    /// and a dt of 0.06 the timer goes 0.14, 0.08, 0.02, -0.04, so a held key fires again after
    /// four updates. Releasing the key does not clear the timer, so a quick second press can be
    /// swallowed.
    /// </summary>
    private static bool Bounce(ref float timer, float time)
    {
        if (timer > 0)
            return false;

        timer = time;
        return true;
    }

    private static void CountDown(Span<float> timers, float dt)
    {
        // The ref variable writes back into the array; a plain copy would leave the timers
        // unchanged.
        foreach (ref float timer in timers)
        {
            if (timer > 0)
                timer -= dt;
        }
    }

    /// <summary>A key with the modifiers it needs; with <c>explicite</c> no other modifier may be held.</summary>
    public readonly record struct KeyBinding(
        Key key,
        bool explicite = false,
        bool ctrl = false,
        bool shift = false,
        bool alt = false
    );

    /// <summary>This frame's mouse motion in pixels (y down), its wheel, and the buttons held.</summary>
    public readonly record struct MouseState(float X_rel, float Y_rel, float Z_rel, bool left, bool right, bool middle);
}
