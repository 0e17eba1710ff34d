/*
 * Starts the game as a separate process and steers it by what it prints. Launch collects its
 * standard output in m_lines from a background reader, and the waiting helpers poll that list
 * under its lock. WaitForView also remembers where the newest list of controls begins; Controls,
 * ControlNamed and Click read from there, so a view must be waited for before anything in it is
 * clicked. Both launches share one data folder, which is how the second can find the choices of
 * the first.
 */
using System.Diagnostics;
using System.Globalization;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Tests.Host.Desktop;
using Thread = System.Threading.Thread;

namespace Varnok.Tests.Sessions;

/// <summary>
/// The game's own executable in a real window on a virtual screen, played from the main menu to a driven car and
/// back with real clicks and key presses, then started again to find the choices kept. Every wait is for something
/// that the game reports, never for a time, so a slow software screen only makes it take longer.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    private const string Title = "Varnok";
    private const string Scene = "Map4";
    private const string StartPoint = "Rock Garden";
    /// <summary>
    /// The longer limit is for starting the game and loading scenes; Patience covers steps within a
    /// running scene.
    /// </summary>
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(240);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string m_data = Directory.CreateTempSubdirectory("varnok-play-").FullName;
    private readonly List<string> m_lines = [];
    private readonly VirtualScreen m_screen = new();
    private readonly KeyDriving m_driving;
    /// <summary>
    /// Null until Launch runs, which is why Dispose has to allow for a test that failed before it.
    /// </summary>
    private Process m_game = null!;

    public PlayThroughTests()
    {
        // The process is handed over as a function because the field is still null here and is
        // replaced at the second launch.
        m_driving = new KeyDriving(m_screen, WindowId, () => m_game, Latest, Log, Patience);
        // The lowest quality keeps a software renderer's frames short enough to drive.
        File.WriteAllText(
            Path.Combine(m_data, "preferences.json"),
            """
            { "Ints": {}, "Strings": {}, "Floats": { "zt.settings.Quality": 0, "zt.settings.RenderScale": 0,
                "zt.settings.Shadows": 0, "zt.settings.ViewDistance": 0, "zt.settings.PostEffects": 0 } }
            """
        );
    }

    public void Dispose()
    {
        // A game still running here means that the test failed midway. It has to be gone before
        // its screen and its data folder are removed.
        if (m_game is { HasExited: false })
            m_game.Kill(entireProcessTree: true);
        m_game?.WaitForExit();
        m_screen.Dispose();
        Directory.Delete(m_data, recursive: true);
    }

    [Fact]
    public void A_player_picks_a_car_map_and_start_drives_crashes_uses_the_hud_and_finds_the_choices_kept()
    {
        Launch();
        string log = Path.Combine(m_data, "varnok.log");
        // The whole line is compared, log path included, so this also proves that the game took
        // the data folder given to it.
        Expect(line => line == $"{Title} is open in its window; its log is {log}", Boot, "that the window is open");
        ChooseMapStartAndCar();
        Drive();
        UseTheHud();
        BackToTheMenuAndClose();

        Launch();
        // Launch has emptied the list, so this line can only come from the second run. StartIndex
        // still holds the row clicked in the first.
        Expect(line => line == $"session {Scene} {StartIndex} {GameSession.DefaultVehicle}", Boot, "the choices");
        Expect(line => line == "setting FrameRate 2", Patience, "the changed setting");
        WaitForView("MainMenu home");
        Close();
    }

    /// <summary>The index of the start point among Map4's travel points, as the start screen lists them.</summary>
    private int StartIndex { get; set; } = -1;

    private void ChooseMapStartAndCar()
    {
        WaitForView("MainMenu home", Boot);
        Click("Home/Buttons/Drive");
        WaitForView("MainMenu maps");
        Click(ControlNamed("/Map_" + Scene));
        Click("/Start");
        WaitForView("MainMenu start");
        // The rows are read while the start screen is the current view; after Back the remembered
        // list is that of the maps screen.
        var rows = Controls().Where(control => control.Path.Contains("/Row", StringComparison.Ordinal)).ToList();
        StartIndex = PickStartRow(rows);
        Click("/Back");
        WaitForView("MainMenu maps");
        Click("/Change");
        WaitForView("MainMenu cars");
        Click(ControlNamed("/Tile_" + GameSession.DefaultVehicle));
        Click("/Drive");
        WaitForView($"{Scene} drive", Boot);
    }

    /// <summary>Clicks the start screen's row of the wanted point, listed in the catalogue's order, and gives its index.</summary>
    private int PickStartRow(List<Control> rows)
    {
        // The catalogue is read in the test's own process to turn the title into a row number,
        // since the rows are matched by order and not by name. A missing scene gives an empty list
        // and the index -1, which the assertion reports.
        var points = MapCatalog.Instance?.Find(Scene)?.points ?? [];
        int index = Array.FindIndex(points, point => point.title == StartPoint);
        Assert.True(index >= 0 && index < rows.Count, $"The start screen does not list {StartPoint}:\n" + Log());
        Click(rows[index].Path);
        return index;
    }

    private void Drive()
    {
        Expect(line => line.StartsWith(CarReport.Prefix, StringComparison.Ordinal), Patience, "the car");
        m_driving.DriveTurnAndBrake();
        // A negative gear alone could be a car still rolling forwards or standing, so some speed
        // is asked for as well.
        Assert.True(m_driving.HoldUntil(now => now.Gear < 0 && now.Speed > 1, "s"), "S did not reverse:\n" + Log());

        // The dent is compared with its value just before the run, so damage from the earlier
        // driving does not count as the crash.
        float before = Latest().Dent;
        Assert.True(
            m_driving.HoldUntil(now => now.Dent > before + DentMetres, "w"),
            "Nothing dented the car:\n" + Log()
        );
    }

    /// <summary>Metres of bent beams that a hit at driving speed makes and a bump of the road does not.</summary>
    private const float DentMetres = 1.5f;

    private void UseTheHud()
    {
        float dented = Latest().Dent;
        Press("f");
        // A repaired car may still show a little bending as it settles, so the test asks for less
        // than a quarter of the dent and not for zero.
        Assert.True(m_driving.WaitForCar(now => now.Dent < dented / 4), "F did not repair the car:\n" + Log());

        string camera = Latest().Camera;
        Press("c");
        Assert.True(m_driving.WaitForCar(now => now.Camera != camera), "C did not change the view:\n" + Log());

        Press("Escape");
        WaitForView($"{Scene} pause");
        Assert.True(m_driving.WaitForCar(now => now.Paused), "Escape did not pause the game:\n" + Log());
        Click("Pause Card/Settings");
        WaitForView($"{Scene} settings");
        Click("Row_FrameRate/Control/Next");
        Expect(line => line == "setting FrameRate 2", Patience, "the setting to change");
        // The first Escape leads from the settings back to the pause card and the second back to
        // driving, so each view is waited for before the next key.
        Press("Escape");
        WaitForView($"{Scene} pause");
        Press("Escape");
        WaitForView($"{Scene} drive");

        // A swapped car gets another actor number, which shows the change even if the new vehicle
        // is of the same kind.
        int actor = Latest().Actor;
        Press("v");
        WaitForView($"{Scene} vehicles");
        Click(ControlNamed("Vehicle Panel/", "/Drive"));
        WaitForView($"{Scene} drive");
        Assert.True(m_driving.WaitForCar(now => now.Actor != actor), "V did not swap the car:\n" + Log());

        var here = Latest();
        Press("m");
        WaitForView($"{Scene} map");
        var rows = Controls().Where(control => control.Path.Contains("/Row", StringComparison.Ordinal)).ToList();
        // Picks a row other than the chosen start: the second if the start was the first,
        // otherwise the first. The car must then be more than 50 away from where it was, too far
        // for a mere roll.
        Click(rows[StartIndex == 0 ? 1 : 0].Path);
        Click(ControlNamed("Map Panel/", "Side/Start"));
        WaitForView($"{Scene} drive");
        Assert.True(m_driving.WaitForCar(now => now.Distance(here) > 50), "M did not travel:\n" + Log());
    }

    private void BackToTheMenuAndClose()
    {
        Press("Escape");
        WaitForView($"{Scene} pause");
        Click("Pause Card/Main Menu");
        WaitForView("MainMenu home", Boot);
        Close();
    }

    /// <summary>
    /// The default value has a null Path, which Click uses to recognise that nothing matched.
    /// </summary>
    private readonly record struct Control(int X, int Y, string Path);

    private void Launch()
    {
        // Without this, waits after the second launch could be met by lines left from the first.
        lock (m_lines)
            m_lines.Clear();
        string game = LabBinaries.Game;
        var start = new ProcessStartInfo("dotnet", [game])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = m_screen.Display;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        start.Environment["VARNOK_DATA"] = m_data;
        start.Environment[PlayReport.Switch] = "1";
        m_game = Process.Start(start)!;
        // The handler runs on another thread, hence the lock. A null Data marks the end of the
        // stream and is not stored. It is attached before reading begins, so that no early line is
        // lost.
        m_game.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
            {
                lock (m_lines)
                    m_lines.Add(text);
            }
        };
        m_game.BeginOutputReadLine();
        // Error output is read and dropped; left unread, a full pipe would block the game.
        m_game.BeginErrorReadLine();
    }

    /// <summary>Without a window manager no close button can be pressed; the terminal's polite stop does the same.</summary>
    private void Close()
    {
        VirtualScreen.Signal(m_game, "-TERM");
        Assert.True(m_game.WaitForExit(60_000), "The game did not close");
        // An exit code of 0 shows that the game handled the signal and closed in order; a process
        // simply ended by it would give another code.
        Assert.Equal(0, m_game.ExitCode);
        string log = File.ReadAllText(Path.Combine(m_data, "varnok.log"));
        Assert.DoesNotContain(" ERROR ", log);
    }

    /// <summary>
    /// Index in m_lines of the view line last waited for. It stays valid while lines are only
    /// appended; after Launch clears the list it means nothing until the next WaitForView.
    /// </summary>
    private int m_view_line;

    /// <summary>
    /// Waits for the view to come to rest and for its whole list of controls, which arrives line by line after it, and
    /// remembers where the list starts.
    /// </summary>
    private void WaitForView(string view, TimeSpan? limit = null)
    {
        string wanted = "view " + view;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? Patience) && !m_game.HasExited)
        {
            lock (m_lines)
            {
                // Only the newest view line counts, so a view shown earlier under the same name
                // does not end the wait.
                int at = m_lines.FindLastIndex(line => line.StartsWith("view ", StringComparison.Ordinal));
                // The end mark is searched for from the view line onwards. A missing mark gives
                // -1, which is never above the index, so a half-printed list keeps the loop
                // waiting.
                if (at >= 0 && m_lines[at] == wanted && m_lines.IndexOf(PlayReport.ControlsDone, at) > at)
                {
                    m_view_line = at;
                    return;
                }
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"The game never showed {view}:\n" + Log());
    }

    private List<Control> Controls()
    {
        lock (m_lines)
        {
            return
            [
                .. m_lines
                    .Skip(m_view_line + 1)
                    .TakeWhile(line => line.StartsWith("control ", StringComparison.Ordinal))
                    .Select(line => line.Split(' ', 4))
                    .Select(parts => new Control(
                        int.Parse(parts[1], CultureInfo.InvariantCulture),
                        int.Parse(parts[2], CultureInfo.InvariantCulture),
                        parts[3]
                    )),
            ];
        }
    }

    /// <summary>The path of the view's control that holds every one of the parts.</summary>
    private string ControlNamed(params string[] parts)
    {
        foreach (var control in Controls())
        {
            if (parts.All(part => control.Path.Contains(part, StringComparison.Ordinal)))
                return control.Path;
        }
        throw new InvalidOperationException($"No control holds {string.Join(", ", parts)}:\n" + Log());
    }

    /// <summary>A real click in the middle of the view's control whose path ends so.</summary>
    private void Click(string pathEnd)
    {
        // If several paths end alike, the last one listed is taken, whereas ControlNamed gives the
        // first match.
        var control = Controls().LastOrDefault(control => control.Path.EndsWith(pathEnd, StringComparison.Ordinal));
        Assert.True(control.Path is not null, $"No control ends with {pathEnd}:\n" + Log());
        string window = WindowId();
        // The focus is waited for before the pointer moves, and the position is relative to the
        // window, so it does not matter where the window lies on the screen.
        m_screen.Xdo("windowfocus", "--sync", window);
        m_screen.Xdo(
            "mousemove",
            "--window",
            window,
            control.X.ToString(CultureInfo.InvariantCulture),
            control.Y.ToString(CultureInfo.InvariantCulture)
        );
        m_screen.Xdo("click", "1");
    }

    private void Press(string key)
    {
        m_screen.Xdo("windowfocus", "--sync", WindowId());
        m_screen.Xdo("key", key);
    }

    /// <summary>
    /// Reads the newest car report. It throws if there is none yet, so Drive waits for the first
    /// report before anything calls this.
    /// </summary>
    private CarReport Latest()
    {
        lock (m_lines)
            return CarReport.Parse(m_lines.Last(text => text.StartsWith(CarReport.Prefix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Looks through all lines since the launch, so a line printed before the call also counts. It
    /// stops early if the game exits, since nothing more would come, and fails with the end of the
    /// log.
    /// </summary>
    private void Expect(Func<string, bool> match, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !m_game.HasExited)
        {
            lock (m_lines)
            {
                if (m_lines.Any(match))
                    return;
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"The game never reported {what}:\n" + Log());
    }

    private string WindowId() => m_screen.WindowId(Title);

    /// <summary>
    /// Copies the last 80 lines under the lock, as the reader may add to the list while a failure
    /// message is put together.
    /// </summary>
    private string Log()
    {
        lock (m_lines)
            return string.Join('\n', m_lines.TakeLast(80));
    }
}
