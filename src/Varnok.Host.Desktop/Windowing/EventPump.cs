/*
 * Empties SDL's event queue on each Run and passes what it finds to the host's static input,
 * lifecycle and audio classes. The window sees each event first, and one that it claims stops
 * there; the rest go through both FeedInput and FeedLifecycle, which ignore the types they do not
 * list. Pointer and finger positions leave here in pixels, with y counted upwards from the bottom
 * edge. PostClose only queues a quit event, which a later Run handles like any other quit.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using Varnok.Host.Audio;
using Varnok.Host.Input;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static SDL.SDL_EventType;
using static SDL.SDL3;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>Turns the system's events into the host's input and lifecycle events. Main thread.</summary>
internal sealed unsafe class EventPump : IDisposable
{
    private readonly GameWindow m_window;
    private readonly SensorPump m_sensors = new();
    /// <summary>
    /// What SDL was last successfully told, which can lag behind Keys.WantsText.
    /// </summary>
    private bool m_takingText;

    public EventPump(GameWindow window)
    {
        m_window = window;
    }

    /// <summary>Any thread.</summary>
    public static void PostClose()
    {
        // SDL copies the event into its queue under a lock, so a local variable is enough and the
        // caller's thread does not matter.
        var close = new SDL_Event { type = (uint)SDL_EVENT_QUIT };
        SDL_PushEvent(&close);
    }

    public void Run()
    {
        // Comes before the polling because ToPixels flips y by Display.Height, which this call
        // sets.
        m_window.PublishSize();
        m_sensors.BeginFrame(m_window.DisplayId);
        FollowTextEntry();
        Keys.Connected = SDL_HasKeyboard();
        SDL_Event next;
        while (SDL_PollEvent(&next))
        {
            // The full screen keys end here, so the game does not see them as key presses.
            if (m_window.Handles(&next))
                continue;
            FeedInput(&next);
            FeedLifecycle(next.Type);
        }
    }

    /// <summary>
    /// The window was handed in and stays with its owner.
    /// </summary>
    public void Dispose() => m_sensors.Dispose();

    /// <summary>Asks the system for composed characters exactly while something in the game takes typed text.</summary>
    private void FollowTextEntry()
    {
        if (Keys.WantsText == m_takingText)
            return;
        // Text entry is switched per window; with none focused, the change waits for a later Run.
        var window = SDL_GetKeyboardFocus();
        if (window is null)
            return;
        // The flag follows only a call that worked, so a failed one is repeated on the next Run.
        if (Keys.WantsText ? SDL_StartTextInput(window) : SDL_StopTextInput(window))
            m_takingText = Keys.WantsText;
    }

    /// <summary>The wheel's turn in notches, away from the player and to the right positive, whatever the system's setting.</summary>
    private static Vector2 WheelTurn(in SDL_MouseWheelEvent wheel)
    {
        var turn = new Vector2(wheel.x, wheel.y);
        // Under a flipped setting SDL reports both axes reversed: (0, -1) becomes (0, 1).
        return wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -turn : turn;
    }

    private static void FeedLifecycle(SDL_EventType type)
    {
        switch (type)
        {
            case SDL_EVENT_QUIT:
                Lifecycle.RaiseClose();
                break;
            case SDL_EVENT_WINDOW_FOCUS_GAINED:
                Lifecycle.RaiseFocus(true);
                break;
            case SDL_EVENT_WINDOW_FOCUS_LOST:
                // A key let go while another window has the focus is not reported here and would
                // stay held. The release comes before the loss of focus is announced.
                InputFeed.ReleaseAll();
                Lifecycle.RaiseFocus(false);
                break;
            case SDL_EVENT_WINDOW_MINIMIZED or SDL_EVENT_WINDOW_RESTORED:
                Lifecycle.RaisePause(type == SDL_EVENT_WINDOW_MINIMIZED);
                break;
            case SDL_EVENT_LOW_MEMORY:
                Lifecycle.RaiseLowMemory();
                break;
            case SDL_EVENT_AUDIO_DEVICE_FORMAT_CHANGED or SDL_EVENT_AUDIO_DEVICE_REMOVED:
                Mixer.RaiseDeviceChanged();
                break;
        }
    }

    /// <summary>
    /// Null for other buttons, such as those on the side. The case in FeedInput then does not
    /// match, so such a click does not move the pointer either.
    /// </summary>
    private static MouseButton? ButtonOf(SDLButton button) =>
        button switch
        {
            SDLButton.SDL_BUTTON_LEFT => MouseButton.Left,
            SDLButton.SDL_BUTTON_RIGHT => MouseButton.Right,
            SDLButton.SDL_BUTTON_MIDDLE => MouseButton.Middle,
            _ => null,
        };

    private void FeedInput(SDL_Event* next)
    {
        switch (next->Type)
        {
            // The condition covers both types. Dropping repeats makes a held key count as one
            // press.
            case SDL_EVENT_KEY_DOWN or SDL_EVENT_KEY_UP when !next->key.repeat:
                // The cast relies on Key having the same numbers as SDL's scancodes, which name a
                // key's place on the board and not its letter.
                InputFeed.Key((Key)next->key.scancode, next->key.down);
                break;
            case SDL_EVENT_MOUSE_MOTION:
                InputFeed.MovePointer(ToPixels(next->motion.x, next->motion.y));
                break;
            // The pointer moves first, so that the click counts where it happened even if the last
            // motion ended elsewhere.
            case SDL_EVENT_MOUSE_BUTTON_DOWN
            or SDL_EVENT_MOUSE_BUTTON_UP when ButtonOf(next->button.Button) is { } button:
                InputFeed.MovePointer(ToPixels(next->button.x, next->button.y));
                InputFeed.Button(button, next->button.down);
                break;
            case SDL_EVENT_MOUSE_WHEEL:
                // The wheel goes to what is under the pointer where it turned.
                InputFeed.MovePointer(ToPixels(next->wheel.mouse_x, next->wheel.mouse_y));
                InputFeed.Scroll(WheelTurn(next->wheel));
                break;
            case SDL_EVENT_TEXT_INPUT:
                // The characters lie in SDL's memory, so they are copied into a managed string at
                // once; a null pointer gives empty text.
                InputFeed.Text(Marshal.PtrToStringUTF8((IntPtr)next->text.text) ?? "");
                break;
            case SDL_EVENT_FINGER_DOWN or SDL_EVENT_FINGER_MOTION or SDL_EVENT_FINGER_UP or SDL_EVENT_FINGER_CANCELED:
                // SDL gives a finger's place as shares of the window with y downwards, so pixel
                // density plays no part. At 1920 by 1080, (0.25, 0.25) becomes (480, 810).
                var place = new Vector2(next->tfinger.x, 1 - next->tfinger.y) * Display.Size;
                // A cancelled touch lifts the finger just as an ordinary release does.
                bool down = next->Type is SDL_EVENT_FINGER_DOWN or SDL_EVENT_FINGER_MOTION;
                // Keeps the low 31 bits of SDL's 64-bit id, so that the int is never negative:
                // 0x100000005 becomes 5.
                InputFeed.Finger((int)((ulong)next->tfinger.fingerID & int.MaxValue), place, down);
                break;
            case SDL_EVENT_SENSOR_UPDATE:
                m_sensors.Report(&next->sensor);
                break;
        }
    }

    /// <summary>
    /// Scales window units to pixels and turns y over, as SDL counts it from the top. With a
    /// density of 2 and a height of 1600, (100, 50) becomes (200, 1500).
    /// </summary>
    private Vector2 ToPixels(float x, float y) =>
        new(x * m_window.PixelDensity, Display.Height - y * m_window.PixelDensity);
}
