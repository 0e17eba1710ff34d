using SDL;
using Varnok.Host.Platform;
using static SDL.SDL3;

namespace Varnok.Host.Desktop.Windowing;

/// <summary>
/// A native window with a current OpenGL context. A window on screen fits the display that it opens on, comes back
/// where and as large as it was left, and goes full screen and back with F11 or Alt+Enter. Main thread.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    private const int LeastWidth = 640;
    private const int LeastHeight = 400;
    private const float UnscaledDpi = 96;

    /// <summary>4.3 brings compute shaders; 4.1 is the floor.</summary>
    private static readonly int[] MinorVersions = [3, 1];

    private readonly SDL_Window* m_window;
    private readonly SDL_GLContextState* m_context;
    private readonly bool m_offScreen;
    private bool? m_verticalSync;

    /// <summary>The place and size of the window when it last was an ordinary window.</summary>
    private WindowPlacement m_windowed;

    /// <summary>
    /// The window fills its display as a borderless window of the display's size, because no window manager took it
    /// to full screen when asked (an X server without one ignores the request).
    /// </summary>
    private bool m_filledByHand;

    /// <param name="title">The window's title.</param>
    /// <param name="offScreen">Needs no display and shows nothing: for tests and pictures.</param>
    /// <exception cref="GraphicsUnavailableException">There is no display, or no OpenGL 4.1.</exception>
    public GameWindow(string title, int width, int height, bool offScreen = false)
    {
        m_offScreen = offScreen;
        StartVideo(offScreen);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS, SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 4);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        // A window on screen is placed before it is shown, so that it never flashes up at a size of no use.
        var flags =
            SDL_WindowFlags.SDL_WINDOW_OPENGL
            | SDL_WindowFlags.SDL_WINDOW_RESIZABLE
            | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY
            | (offScreen ? 0 : SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        m_window = SDL_CreateWindow(title, width, height, flags);
        m_context = m_window is null ? null : CreateContext(m_window);
        if (m_context is null)
        {
            string reason = SDL_GetError() ?? "";
            Dispose();
            throw new GraphicsUnavailableException(
                $"OpenGL 4.1 is needed: install or update the graphics driver (on Linux, Mesa). ({reason})"
            );
        }

        SDL_SetWindowMinimumSize(m_window, LeastWidth, LeastHeight);
        if (!offScreen)
            Show();
    }

    public bool IsFullscreen => m_filledByHand || IsFullscreenBySystem;

    private bool IsFullscreenBySystem => SDL_GetWindowFlags(m_window).HasFlag(SDL_WindowFlags.SDL_WINDOW_FULLSCREEN);

    public bool IsMinimised => SDL_GetWindowFlags(m_window).HasFlag(SDL_WindowFlags.SDL_WINDOW_MINIMIZED);

    internal SDL_DisplayID DisplayId => SDL_GetDisplayForWindow(m_window);

    /// <summary>Pixels per unit of the system's mouse coordinates.</summary>
    internal float PixelDensity => SDL_GetWindowPixelDensity(m_window);

    public static nint GetProcAddress(string name) => SDL_GL_GetProcAddress(name);

    /// <summary>Writes the window's size and its screen's facts to <see cref="Display"/>.</summary>
    public void PublishSize()
    {
        int width;
        int height;
        SDL_GetWindowSizeInPixels(m_window, &width, &height);
        Display.Width = Math.Max(1, width);
        Display.Height = Math.Max(1, height);
        Display.Dpi = UnscaledDpi * SDL_GetWindowDisplayScale(m_window);

        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(m_window));
        if (mode is not null && mode->refresh_rate > 0)
            Display.RefreshRate = mode->refresh_rate;
    }

    public void Present()
    {
        if (m_verticalSync != Display.VerticalSync)
            SDL_GL_SetSwapInterval(Display.VerticalSync ? 1 : 0);
        m_verticalSync = Display.VerticalSync;
        if (Display.KeepAwake == SDL_ScreenSaverEnabled())
            _ = Display.KeepAwake ? SDL_DisableScreenSaver() : SDL_EnableScreenSaver();
        SDL_GL_SwapWindow(m_window);
    }

    /// <summary>
    /// Takes the keys that belong to the window rather than the game, and keeps the window's placement as it changes.
    /// Gives true when the event was the window's alone.
    /// </summary>
    internal bool Handles(SDL_Event* next)
    {
        switch (next->Type)
        {
            case SDL_EventType.SDL_EVENT_KEY_DOWN when IsFullscreenKey(next->key):
                if (!next->key.repeat)
                    SetFullscreen(!IsFullscreen);
                return true;
            case SDL_EventType.SDL_EVENT_KEY_UP when IsFullscreenKey(next->key):
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN when m_filledByHand:
                // A window manager that came late to the request has the window now; leaving full screen then
                // brings back the ordinary window, not the one that filled the display.
                m_filledByHand = false;
                SDL_SetWindowBordered(m_window, true);
                SDL_SetWindowSize(m_window, m_windowed.Width, m_windowed.Height);
                SDL_SetWindowPosition(m_window, m_windowed.X, m_windowed.Y);
                Remember();
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_MOVED
            or SDL_EventType.SDL_EVENT_WINDOW_RESIZED
            or SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN
            or SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                Remember();
                return false;
        }
        return false;
    }

    public void Dispose()
    {
        if (m_context is not null)
            SDL_GL_DestroyContext(m_context);
        if (m_window is not null)
            SDL_DestroyWindow(m_window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
    }

    private static bool IsFullscreenKey(in SDL_KeyboardEvent key) =>
        key.scancode == SDL_Scancode.SDL_SCANCODE_F11
        || (key.scancode == SDL_Scancode.SDL_SCANCODE_RETURN && (key.mod & SDL_Keymod.SDL_KMOD_ALT) != 0);

    /// <summary>Puts the window where the last run left it, or fits it to the display, and shows it.</summary>
    private void Show()
    {
        var stored = WindowPlacement.Stored();
        var display = stored is { } kept ? DisplayUnder(kept) : SDL_GetPrimaryDisplay();
        var usable = UsableArea(display);
        var placement = stored?.FittedTo(usable) ?? WindowPlacement.FirstOn(usable, LeastWidth, LeastHeight);
        SDL_SetWindowSize(m_window, placement.Width, placement.Height);
        SDL_SetWindowPosition(m_window, placement.X, placement.Y);
        m_windowed = placement with { Fullscreen = false };
        SDL_ShowWindow(m_window);
        if (placement.Fullscreen)
            SetFullscreen(true);
        SDL_SyncWindow(m_window);
    }

    /// <summary>
    /// Full screen at the display's own mode, so that nothing about the display changes. Where the system leaves the
    /// request unanswered, the window fills the display by itself.
    /// </summary>
    private void SetFullscreen(bool fullscreen)
    {
        if (m_filledByHand && !fullscreen)
        {
            StopFilling();
            return;
        }

        SDL_SetWindowFullscreen(m_window, fullscreen);
        SDL_SyncWindow(m_window);
        if (fullscreen && !IsFullscreenBySystem && !CoversDisplay())
            FillByHand();
        Remember();
    }

    private bool CoversDisplay()
    {
        var display = DisplayBounds(SDL_GetDisplayForWindow(m_window));
        int x;
        int y;
        int width;
        int height;
        SDL_GetWindowPosition(m_window, &x, &y);
        SDL_GetWindowSize(m_window, &width, &height);
        return (x, y, width, height) == (display.X, display.Y, display.Width, display.Height);
    }

    /// <summary>A borderless window over the whole display that it is on.</summary>
    private void FillByHand()
    {
        var display = DisplayBounds(SDL_GetDisplayForWindow(m_window));
        m_filledByHand = true;
        SDL_SetWindowBordered(m_window, false);
        SDL_SetWindowPosition(m_window, display.X, display.Y);
        SDL_SetWindowSize(m_window, display.Width, display.Height);
        SDL_SyncWindow(m_window);
    }

    /// <summary>Back to the ordinary window that it was before it filled the display.</summary>
    private void StopFilling()
    {
        m_filledByHand = false;
        SDL_SetWindowBordered(m_window, true);
        SDL_SetWindowSize(m_window, m_windowed.Width, m_windowed.Height);
        SDL_SetWindowPosition(m_window, m_windowed.X, m_windowed.Y);
        SDL_SyncWindow(m_window);
        Remember();
    }

    /// <summary>
    /// Keeps the windowed place and size while the window is an ordinary one, and whether it is full screen, so that
    /// leaving full screen or the next run finds the window as it was.
    /// </summary>
    private void Remember()
    {
        if (m_offScreen)
            return;

        var flags = SDL_GetWindowFlags(m_window);
        bool fullscreen = IsFullscreen;
        if (!fullscreen && !flags.HasFlag(SDL_WindowFlags.SDL_WINDOW_MAXIMIZED))
        {
            int x;
            int y;
            int width;
            int height;
            SDL_GetWindowPosition(m_window, &x, &y);
            SDL_GetWindowSize(m_window, &width, &height);
            m_windowed = new WindowPlacement(x, y, width, height, false);
        }
        (m_windowed with { Fullscreen = fullscreen }).Store();
    }

    private static SDL_DisplayID DisplayUnder(WindowPlacement placement)
    {
        var rect = new SDL_Rect
        {
            x = placement.X,
            y = placement.Y,
            w = placement.Width,
            h = placement.Height,
        };
        var display = SDL_GetDisplayForRect(&rect);
        return display != 0 ? display : SDL_GetPrimaryDisplay();
    }

    private static WindowPlacement.Area DisplayBounds(SDL_DisplayID display)
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayBounds(display, &bounds))
            bounds = new SDL_Rect { w = Display.Width, h = Display.Height };
        return new(bounds.x, bounds.y, bounds.w, bounds.h);
    }

    private static WindowPlacement.Area UsableArea(SDL_DisplayID display)
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayUsableBounds(display, &bounds) && !SDL_GetDisplayBounds(display, &bounds))
            bounds = new SDL_Rect { w = Display.Width, h = Display.Height };
        return new(bounds.x, bounds.y, bounds.w, bounds.h);
    }

    private static void StartVideo(bool offScreen)
    {
        // Fingers reach the game as fingers only, and the mouse as the mouse.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0"u8);
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1"u8);
        if (offScreen)
            SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, "offscreen"u8, SDL_HintPriority.SDL_HINT_OVERRIDE);

        // With no display, SDL falls back to a driver that shows nothing.
        bool wanted = SDL_GetHint(SDL_HINT_VIDEO_DRIVER) is "offscreen";
        bool started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        if (!started || (!wanted && SDL_GetCurrentVideoDriver() is "offscreen" or "dummy" or "evdev"))
        {
            throw new GraphicsUnavailableException(
                "There is no display: start the game from a desktop session, or under xvfb-run."
            );
        }
    }

    private static SDL_GLContextState* CreateContext(SDL_Window* window)
    {
        foreach (int minor in MinorVersions)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, minor);
            var context = SDL_GL_CreateContext(window);
            if (context is not null)
                return context;
        }
        return null;
    }
}
