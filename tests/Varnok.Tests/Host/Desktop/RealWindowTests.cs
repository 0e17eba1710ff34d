/*
 * Starts the built programs as processes of their own and compares what they print, how they exit
 * and what they leave in their data folder with what is expected. Most tests write a bash script
 * that OnVirtualScreen runs under xvfb-run, where xdotool sends the input and the script adds its
 * findings to the file "$1". The tests of a failing start call Start directly and hand the process
 * to AssertOneLineFailure. Every process goes through Start, which points it at the temporary
 * folder m_data; runs within one test share that folder, so a later run finds what an earlier one
 * left.
 */
using System.Diagnostics;
using Varnok.Lab.Window;

namespace Varnok.Tests.Host.Desktop;

/// <summary>Runs the real programs in real windows on a virtual screen, driven by real key and mouse events.</summary>
public sealed class RealWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly string Lab = LabBinaries.Lab;
    private static readonly string Game = LabBinaries.Game;
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-window-");

    public void Dispose() => m_data.Delete(recursive: true);

    /// <summary>
    /// The script looks for "ready" 300 times at 0.1 s, so it waits about 30 s at most. Input sent
    /// before the first frame could be lost.
    /// </summary>
    [Fact]
    public void Keys_and_a_click_from_the_system_reach_a_component_and_a_button_and_closing_pauses_then_quits()
    {
        // Start the program, wait for its first frame, point at the button, type, click, then close it.
        string script = $"""
            dotnet "{Lab}" window >> "$1" 2>&1 &
            pid=$!
            for i in $(seq 300); do grep -q ready "$1" && break; sleep 0.1; done
            window=$(xdotool search --onlyvisible --name "{WindowCommand.Title}" | head -1)
            xdotool mousemove --window "$window" 640 360
            xdotool windowfocus "$window"
            sleep 0.3
            xdotool key --delay 80 a space
            xdotool click 1
            sleep 0.5
            kill -TERM $pid
            wait $pid
            echo "exit $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);

        // The TERM signal must lead to an orderly end: a program killed by it would make the shell
        // report 143, which is 128 + 15.
        Assert.Equal(["ready", "key A", "key Space", "clicked", "pause", "quit", "exit 0"], lines);
    }

    [Fact]
    public void A_text_field_takes_typed_keys_drops_what_its_validator_refuses_and_keeps_the_caret_in_place()
    {
        // Press in the field, type with a refused dash and question mark, rub one out, step left and type again.
        int fieldY = (int)(WindowCommand.FieldGap + WindowCommand.FieldSize.Y / 2);
        // The click must come before the typing, to give the field the focus, and fieldY aims at
        // the middle of the field's height.
        string script = $$"""
            dotnet "{{Lab}}" window >> "$1" 2>&1 &
            pid=$!
            for i in $(seq 300); do grep -q ready "$1" && break; sleep 0.1; done
            window=$(xdotool search --onlyvisible --name "{{WindowCommand.Title}}" | head -1)
            xdotool windowfocus "$window"
            xdotool mousemove --window "$window" 640 {{fieldY}}
            sleep 0.3
            xdotool click 1
            sleep 0.2
            xdotool type --delay 80 "ab-c1?"
            xdotool key --delay 80 BackSpace Left
            xdotool type --delay 80 "z"
            xdotool key --delay 80 Return
            sleep 0.5
            kill -TERM $pid
            wait $pid
            echo "exit $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);

        // The refused dash and question mark leave no line. BackSpace takes the 1 away, and Left
        // moves the caret from 3 to 2 without a line, so the z lands between B and C and the caret
        // ends at 3.
        string[] typed =
        [
            "text A caret 1",
            "text AB caret 2",
            "text ABC caret 3",
            "text ABC1 caret 4",
            "text ABC caret 3",
            "text ABZC caret 3",
            "edit ABZC",
        ];
        Assert.Equal(["ready", .. typed, "pause", "quit", "exit 0"], lines);
    }

    [Fact]
    public void The_game_opens_its_window_and_closes_when_asked()
    {
        // The title is matched whole, with ^ and $. If the window does not show up in about 30 s
        // the script goes on, and the missing "window" line fails the test instead of a hang.
        string script = $"""
            dotnet "{Game}" >> "$1" 2>&1 &
            pid=$!
            for i in $(seq 300); do xdotool search --onlyvisible --name "^Varnok$" >/dev/null && break; sleep 0.1; done
            xdotool search --onlyvisible --name "^Varnok$" >/dev/null && echo "window" >> "$1"
            sleep 1
            kill -TERM $pid
            wait $pid
            echo "exit $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);

        Assert.Equal(["window", "exit 0"], lines);
        // The log lies here because Start passes this folder in VARNOK_DATA.
        Assert.True(File.Exists(Path.Combine(m_data.FullName, "varnok.log")));
    }

    /// <summary>
    /// The game under a window manager, as on a desktop, and on a bare X server with none: its first window lies
    /// wholly on the screen and fills much of it, F11 takes it to full screen and Alt+Enter back, and the next run
    /// finds the size that the player left.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, true)]
    [InlineData(3440, 1440, true)]
    [InlineData(1280, 720, false)]
    public void The_window_fits_the_screen_goes_full_screen_and_back_and_keeps_its_size(
        int width,
        int height,
        bool windowManager
    )
    {
        // The shell functions need single braces, so inserted values take double ones. Inside
        // place, "$1" is the label and no longer the output file, which is why the file is passed
        // as its second argument. The second start sets pid and window anew, as the new process
        // has a window of its own. The last line is written with || so that it succeeds without a
        // window manager too; with && the script would end in failure and OnVirtualScreen would
        // reject the run.
        string script = $$"""
            manager=""
            if {{(windowManager ? "true" : "false")}}; then
                openbox >/dev/null 2>&1 &
                manager=$!
                sleep 1
            fi
            place() { eval $(xdotool getwindowgeometry --shell "$window"); echo "$1 $WIDTH $HEIGHT $X $Y" >> "$2"; }
            # A busy machine takes a while to change the window's mode: wait up to 20 s for it to fill the screen, or
            # to leave it, and then read its place.
            filling() { eval $(xdotool getwindowgeometry --shell "$window"); [ "$WIDTH $HEIGHT" = "{{width}} {{height}}" ]; }
            until_filling() { for _ in $(seq 100); do filling && return; sleep 0.2; done; }
            until_not_filling() { for _ in $(seq 100); do filling || return 0; sleep 0.2; done; }
            start() {
                dotnet "{{Game}}" >/dev/null 2>&1 &
                pid=$!
                window=$(xdotool search --sync --onlyvisible --name "^Varnok$" | head -1)
                sleep 1
            }
            start
            place opened "$1"
            xdotool windowfocus --sync "$window"
            xdotool key F11
            until_filling
            sleep 1
            place full "$1"
            xdotool key alt+Return
            until_not_filling
            sleep 1
            place back "$1"
            xdotool windowsize --sync "$window" 900 600
            sleep 0.5
            kill -TERM $pid
            wait $pid
            start
            place again "$1"
            kill -TERM $pid
            wait $pid
            [ -z "$manager" ] || kill $manager
            """;

        // Each label is written once in a run; a repeated one would make ToDictionary throw.
        var places = OnVirtualScreen(script, width, height).Select(WindowPlace.Parse).ToDictionary(place => place.Name);

        var opened = places["opened"];
        Assert.True(opened.Within(width, height), $"{opened} does not fit a screen of {width} x {height}");
        // At least 60 % of the screen's width, so 2064 pixels or more on a screen of 3440.
        Assert.InRange(opened.Width, width * 0.6f, width);
        Assert.Equal(
            (width, height, 0, 0),
            (places["full"].Width, places["full"].Height, places["full"].X, places["full"].Y)
        );
        // Leaving full screen must restore both size and place; only the label may differ.
        Assert.Equal(opened with { Name = "back" }, places["back"]);
        // The size was set just before the first run was closed, so the second run can know it
        // only from what was saved.
        Assert.Equal((900, 600), (places["again"].Width, places["again"].Height));
        Assert.True(places["again"].Within(width, height), $"{places["again"]} does not fit the screen");
    }

    [Fact]
    public void A_second_copy_on_the_data_folder_says_so_and_exits_and_a_killed_runs_log_is_kept()
    {
        string data = m_data.FullName;
        // The programs write to files beside "$1", so that "$1" itself holds just the two exit
        // codes. The log is copied after the second copy has left and while the first still runs,
        // which shows whether the second copy disturbed it.
        string script = $"""
            dotnet "{Lab}" window > "$1.first" 2>&1 &
            pid=$!
            for i in $(seq 300); do grep -q ready "$1.first" && break; sleep 0.1; done
            dotnet "{Lab}" window > "$1.second" 2>&1
            echo "second $?" >> "$1"
            cp "{data}/varnok.log" "{data}/killed.log"
            kill -KILL $pid
            wait $pid
            dotnet "{Lab}" window > "$1.third" 2>&1 &
            pid=$!
            for i in $(seq 300); do grep -q ready "$1.third" && break; sleep 0.1; done
            kill -TERM $pid
            wait $pid
            echo "third $?" >> "$1"
            """;

        var lines = OnVirtualScreen(script);
        // This must be the path that OnVirtualScreen passes as "$1", since the ".second" file is
        // named after it.
        string output = Path.Combine(data, "output.txt");

        Assert.Equal(["second 1", "third 0"], lines);
        Assert.Contains("already running", Assert.Single(File.ReadAllLines(output + ".second")));
        string killed = File.ReadAllText(Path.Combine(data, "killed.log"));
        Assert.Contains("Drawing with", killed);
        // The third run must have kept the killed run's log under the new name. Only the beginning
        // is compared, because the first run may write more between the copy and its kill.
        Assert.StartsWith(killed, File.ReadAllText(Path.Combine(data, "varnok.prev.log")));
        Assert.Contains("Drawing with", File.ReadAllText(Path.Combine(data, "varnok.log")));
    }

    /// <summary>A window's name for the moment, its size in pixels and the place of its top left corner.</summary>
    private readonly record struct WindowPlace(string Name, int Width, int Height, int X, int Y)
    {
        /// <summary>
        /// Takes the form that the script's place function writes: "back 900 600 10 20" gives 900 x
        /// 600 at 10, 20. A part that is not a whole number throws.
        /// </summary>
        public static WindowPlace Parse(string line)
        {
            int[] numbers = [.. line.Split(' ')[1..].Select(int.Parse)];
            return new(line.Split(' ')[0], numbers[0], numbers[1], numbers[2], numbers[3]);
        }

        /// <summary>
        /// Touching the edges counts as inside: a window 1024 wide fits a screen of 1024 at X 0,
        /// but not at X 1.
        /// </summary>
        public bool Within(int screenWidth, int screenHeight) =>
            X >= 0 && Y >= 0 && X + Width <= screenWidth && Y + Height <= screenHeight;
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        // Started without xvfb-run, which would supply the very display that has to be missing.
        var run = Start("dotnet", [Game], withDisplay: false);
        AssertOneLineFailure(run, "xvfb-run");
    }

    [Fact]
    public void With_an_opengl_older_than_4_1_the_game_says_so_in_one_line_and_fails()
    {
        // The software renderer can be told to offer an older version.
        var run = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Game], true, openGlVersion: "3.3");
        AssertOneLineFailure(run, "OpenGL 4.1 is needed");
    }

    private static void AssertOneLineFailure(Process run, string advice)
    {
        // Read before the wait, because a process that is stuck on a full pipe would not exit.
        string errors = run.StandardError.ReadToEnd();
        string output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(Patience));

        Assert.NotEqual(0, run.ExitCode);
        // The virtual screen's wrapper may add a line of its own when it cannot clean up after the game has failed.
        string[] lines =
        [
            .. errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => !line.StartsWith("xvfb-run: ")),
        ];
        Assert.Contains(advice, Assert.Single(lines));
        Assert.Equal("", output);
    }

    /// <summary>
    /// Scripts that send the game's output to "$1" catch this line as well. If it stopped matching
    /// the host's wording, the line would get through and upset the tests that compare all the
    /// lines.
    /// </summary>
    private const string WindowOpenLine = " is open in its window; its log is ";

    /// <summary>Runs a script under a virtual screen and gives the lines that it wrote to the file "$1".</summary>
    private List<string> OnVirtualScreen(string script, int width = 1280, int height = 720)
    {
        string output = Path.Combine(m_data.FullName, "output.txt");
        string file = Path.Combine(m_data.FullName, "script.sh");
        File.WriteAllText(file, script);
        // With -a, xvfb-run picks a free display number, so runs side by side do not collide. The
        // output path follows the script's, which makes it "$1" there.
        var run = Start("xvfb-run", ["-a", "-s", $"-screen 0 {width}x{height}x24", "bash", file, output], true);
        string errors = run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(Patience), "The virtual screen's run did not end.");
        // This is the exit code of the script's last command, not of the game, so scripts write
        // the game's own code into the output when it matters.
        Assert.True(run.ExitCode == 0, $"xvfb-run failed with {run.ExitCode}: {errors}");
        // The host's own line that its window is open, which the play-through checks, is not the script's.
        return [.. File.ReadAllLines(output).Where(line => line.Length > 0 && !line.Contains(WindowOpenLine))];
    }

    private Process Start(string program, string[] arguments, bool withDisplay, string? openGlVersion = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Adding arguments one by one keeps those with spaces, such as the -screen setting or a
        // path, in one piece without quoting.
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["VARNOK_DATA"] = m_data.FullName;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        // A video driver set in the tests' own environment could keep the program from opening a
        // real window.
        start.Environment.Remove("SDL_VIDEO_DRIVER");
        if (openGlVersion is not null)
            start.Environment["MESA_GL_VERSION_OVERRIDE"] = openGlVersion;
        if (!withDisplay)
        {
            // Both have to go: with either one left, the game could still find the desktop that
            // the tests run on.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(start)!;
    }
}
