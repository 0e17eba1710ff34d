/*
 * Tests TestLabLoop at three levels: how it reads a launch, its helpers for JSON, map loading,
 * frame times and the ground probe, and whole plans played from the menu to the result file. Whole
 * plans go through Launch, which sets the arguments and boots the menu, and then Run, which steps
 * the game until it asks to quit and parses the result. The launch arguments and the loop's launch
 * state are static, so a test sets its arguments before the boot or before the first read of that
 * state. Files go under a temporary folder that belongs to the test instance.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Varnok.Game.Diag;
using Varnok.Game.Diag.TestLab;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Host.Assets;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;
using Varnok.Lab.Harness;
using Xunit.Abstractions;

namespace Varnok.Tests.Diag;

/// <summary>The device test loop, launched on the desktop with "-testlab PLAN PATH" and run to its end in one process.</summary>
public sealed class TestLabTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The longest a run may take by the wall clock, well inside the suite's limit for a test without progress. The
    /// plan's waits are game time, which passes in fixed frames; drawn in software on a loaded machine, each of them
    /// takes many times as long, so the game-time limit alone does not bound the run.
    /// </summary>
    private static readonly TimeSpan RunWallLimit = TimeSpan.FromMinutes(7);

    /// <summary>
    /// Run recognises the harness's steps by this text. If the harness logs them differently, the
    /// list of steps stays empty and a failed run is reported as still on "start".
    /// </summary>
    private const string StepPrefix = "[Qor|TestLab] step ";

    /// <summary>A small window, for the software renderer draws every frame of the run.</summary>
    private const int ShotWidth = 640;
    private const int ShotHeight = 360;

    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("varnok-testlab-");

    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. A game
    /// declared with "using" in a test is disposed when the test method ends, before the folder
    /// goes.
    /// </summary>
    public void Dispose() => m_root.Delete(recursive: true);

    /// <summary>
    /// The columns are the arguments, whether the loop is active, its plan number and whether the
    /// plan shows ads. The flag alone activates the loop with number 0, and numbers such as 9 or -1
    /// are kept as given. Of the numbers listed, 5 and 6 are ad plans.
    /// </summary>
    public static TheoryData<string[], bool, int, bool> Launches =>
        new()
        {
            { [], false, 0, false },
            { ["-testlab"], true, 0, false },
            { ["-testlab", "5"], true, 5, true },
            { ["-testlab", "6", "out.json"], true, 6, true },
            { ["-testlab", "7"], true, 7, false },
            { ["-testlab", "9"], true, 9, false },
            { ["-testlab", "-1"], true, -1, false },
        };

    [Theory, MemberData(nameof(Launches))]
    public void A_launch_is_a_test_loop_with_its_plan_only_when_it_says_so(
        string[] arguments,
        bool active,
        int scenario,
        bool ads
    )
    {
        using var host = new HeadlessHost();
        // The launch is read once and then remembered, so what an earlier test left has to be
        // dropped before the new arguments are looked at.
        TestLabLoop.ResetStatics();
        MonetizationConfig.DebugCountry = null;
        Lifecycle.LaunchArguments = arguments;

        // Reading these properties makes the loop look at the launch, so the country is checked
        // after them.
        Assert.Equal(active, TestLabLoop.Active);
        Assert.Equal(scenario, TestLabLoop.Scenario);
        Assert.Equal(ads, TestLabLoop.AdScenario);
        // The plan with Yandex's demo units asks for them by the country, before any service reads it.
        Assert.Equal(scenario == 6 ? "ru" : null, MonetizationConfig.DebugCountry);
        // Both outlive the test, and would carry this launch and its country into the next one.
        TestLabLoop.ResetStatics();
        MonetizationConfig.DebugCountry = null;
    }

    /// <summary>A launch reader that fails, either before its action is known or after it has matched.</summary>
    private sealed class FailingLaunch(bool actionReads) : ITestLaunch
    {
        /// <summary>
        /// When this throws, the launch is not yet recognised and the loop stays inactive. When it
        /// returns the matching action, the loop is already active by the time Scenario throws, so
        /// it stays active with number 0.
        /// </summary>
        public string Action => actionReads ? TestLabLoop.ACTION : throw new UnauthorizedAccessException("no intent");

        public int Scenario => throw new ArgumentException("bad extra");

        public string ResultUri => "";

        public Stream OpenResult() => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(false, false, "no intent")]
    [InlineData(true, true, "bad extra")]
    public void A_launch_that_cannot_be_read_is_a_warning_and_keeps_the_state_it_had_reached(
        bool actionReads,
        bool active,
        string message
    )
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        TestLabLoop.ResetStatics();
        int reads = 0;
        // Put in place after the reset and before the first property is read, since that read is
        // what calls it.
        TestLabLoop.LaunchSource = () =>
        {
            reads++;
            return new FailingLaunch(actionReads);
        };

        Assert.Equal(active, TestLabLoop.Active);
        Assert.Equal(0, TestLabLoop.Scenario);
        Assert.False(TestLabLoop.AdScenario);
        // Three properties were read but the source was asked once: a failed read is not tried
        // again, so there is a single warning as well.
        Assert.Equal(1, reads);
        Assert.Equal(["[Qor|TestLab] intent read failed: " + message], log.Problems);
        TestLabLoop.ResetStatics();
    }

    /// <summary>
    /// Double quotes turn into single ones instead of being escaped, so the text does not come back
    /// exactly. That is why the comparison below replaces them in the input too.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a \"quoted\" name", "a 'quoted' name")]
    [InlineData("C:\\maps\\x", "C:\\\\maps\\\\x")]
    [InlineData("line one\nline two\r\n\tend\u0001", "line one\\nline two\\r\\n\\tend\\u0001")]
    public void A_text_in_the_result_reads_back_as_json(string text, string escaped)
    {
        Assert.Equal(escaped, TestLabLoop.Esc(text));
        string read = JsonDocument.Parse($"\"{TestLabLoop.Esc(text)}\"").RootElement.GetString()!;
        Assert.Equal(text.Replace('"', '\''), read);
    }

    /// <summary>
    /// The cuts fall inside nested arrays, after a finished value, after a text that itself holds
    /// brackets, and inside an open text. Brackets within a text must not be counted, and an open
    /// text has to be closed first.
    /// </summary>
    [Theory]
    [InlineData("{\"scenario\":1,\"phases\":[{\"phase\":\"built\",\"terrain\":\"t\",\"points\":[")]
    [InlineData("{\"scenario\":7,\"traffic\":[{\"map\":\"Map3\",\"load_s\":2.5,\"pool_pending\":false")]
    [InlineData("{\"scenario\":1,\"label\":\"[a] {b}\",\"phases\":[")]
    [InlineData("{\"scenario\":1,\"label\":\"cut off")]
    public void A_run_stopped_in_the_middle_still_leaves_a_valid_document(string partial)
    {
        var json = new StringBuilder(partial);
        // The outermost object stays open for the "end" field appended next. The first case gets
        // "]}]", which closes points, the phase and phases, and the appended brace then closes the
        // document.
        TestLabLoop.CloseOpenBrackets(json);
        json.Append(",\"end\":\"timeout\"}");

        Assert.Equal("timeout", JsonDocument.Parse(json.ToString()).RootElement.GetProperty("end").GetString());
    }

    [Fact]
    public void A_map_that_opens_without_a_player_is_reported_as_loaded_after_the_whole_wait()
    {
        // One-second frames bring the long wait down to some 240 frames.
        using var game = new HeadlessGame(step: 1).Boot("MainMenu");
        float seconds = 0;
        // Loading a map replaces the menu scene; a persistent owner keeps the routine running
        // across the change.
        var owner = new SceneObject("Measurer") { Persistent = true }.Add<RoutineOwner>();
        owner.StartRoutine(TestLabLoop.LoadMap(QorCrashBench.BenchTerrain, loaded => seconds = loaded));

        Assert.True(game.RunUntil(() => seconds != 0, seconds: 300));
        // The wait itself is 240 s; the rest leaves room for the frames spent on loading.
        Assert.InRange(seconds, 240, 250);
        Assert.Equal(QorCrashBench.BenchTerrain, Stage.SceneName);
        Assert.Null(game.Context.GetPlayerActor());
    }

    [Fact]
    public void A_probe_whose_picture_cannot_be_read_gives_minus_one_and_hands_every_terrain_back()
    {
        using var game = new HeadlessGame().Boot(QorCrashBench.BenchTerrain);
        var terrains = TerrainView.All.ToList();
        // Kept in the order of the terrains, so that the comparison at the end matches each
        // terrain with its own layer.
        var layers = terrains.ConvertAll(terrain => terrain.Owner.Layer);
        float share = 0;
        var owner = new SceneObject("Measurer") { Persistent = true }.Add<RoutineOwner>();
        owner.StartRoutine(TestLabLoop.ProbeGround(new(-5000, 0, 9000), ground => share = ground));

        // Stops while the probe is still under way, when its object exists and the terrains are on
        // its layer. Without this look, the clean-up checks below would also pass for a probe that
        // never touched anything.
        game.Run(1);
        Assert.Contains(Stage.Everything(), item => item.Name == "QorTestLabProbe");
        Assert.All(terrains, terrain => Assert.Equal(TestLabLoop.PROBE_LAYER, terrain.Owner.Layer));
        // 0 means no answer yet, which works here because the failed probe answers -1.
        Assert.True(game.RunUntil(() => share != 0, seconds: 5));

        Assert.Equal(-1, share);
        Assert.Contains(game.Log.Lines, line => line.Contains("probe read failed: "));
        Assert.Equal(layers, terrains.ConvertAll(terrain => terrain.Owner.Layer));
        Assert.DoesNotContain(Stage.Everything(), item => item.Name == "QorTestLabProbe");
        Assert.DoesNotContain(AssetRegistry.All<RenderTarget>(), target => target.Name == "QorTestLabProbe");
    }

    [Fact]
    public void A_run_cut_short_keeps_the_first_errors_and_writes_once_under_the_plan_number_it_was_given()
    {
        using var game = new HeadlessGame(dataFolder: Path.Combine(m_root.FullName, "data"));
        Lifecycle.LaunchArguments = ["-testlab"];
        game.Boot("MainMenu");
        game.Run(2);
        var harness = Stage.Find<TestLabLoop>()!;
        // Longer than the 200 characters kept of a message, to show the cut. The "Error: " in
        // front is not counted in the 200.
        string longest = new('x', 300);
        for (int i = 0; i < 10; i++)
            Log.Error(i == 0 ? longest : $"fault {i}");
        // Leaves the count at 10, for warnings are not errors.
        Log.Warning("not counted");

        // The first call settles the result. The error logged after it and the second call change
        // nothing, so the file still says "timeout" with 10 errors.
        harness.Finish("timeout");
        Log.Error("after the end");
        harness.Finish("done");

        // A launch that names no plan plays plan 1, and its local copy keeps the number it was given.
        string local = Path.Combine(Folders.Data, "testlab", "s0.json");
        var root = JsonDocument.Parse(File.ReadAllText(local)).RootElement;
        Assert.Equal(1, root.GetProperty("scenario").GetInt32());
        Assert.Equal("timeout", root.GetProperty("end").GetString());
        Assert.Equal(10, root.GetProperty("errors").GetInt32());
        var kept = root.GetProperty("first_errors").EnumerateArray().Select(line => line.GetString()).ToList();
        // All ten errors are counted, but only the first eight texts are kept, from the long one
        // to "fault 7".
        Assert.Equal(8, kept.Count);
        Assert.Equal("Error: " + longest[..200], kept[0]);
        Assert.Equal("Error: fault 7", kept[7]);
        Assert.Equal(harness.Json, File.ReadAllText(local));
        Assert.Single(Directory.GetFiles(Path.Combine(Folders.Data, "testlab"), "*.json"));
    }

    /// <summary>
    /// A pixel is background only with red and blue of at least 231 and green of at most 24. The
    /// three rows after that limit each miss it by one in a single channel and count as ground.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 255, 0f)]
    [InlineData(231, 24, 231, 0f)]
    [InlineData(230, 24, 231, 1f)]
    [InlineData(231, 25, 231, 1f)]
    [InlineData(231, 24, 230, 1f)]
    [InlineData(40, 90, 30, 1f)]
    public void The_probe_counts_every_pixel_but_its_magenta_background_as_ground(byte r, byte g, byte b, float share)
    {
        var background = new Color32(255, 0, 255);
        Assert.Equal(share, TestLabLoop.GroundShare([new(r, g, b)]));
        // One pixel in four is under test, so the share is 0.25 or 0.
        Assert.Equal(share / 4, TestLabLoop.GroundShare([new(r, g, b), background, background, background]));
        // No pixels at all gives -1, the same answer as a picture that could not be read.
        Assert.Equal(-1, TestLabLoop.GroundShare([]));
    }

    /// <summary>
    /// The frame count is the first that fills 0.2 s: five frames of 34 ms make only 0.17 s, so a
    /// sixth is needed. A frame of exactly 34 ms is already slow, but one of exactly 40 ms is not
    /// yet very slow.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, "0", "0")]
    [InlineData(0.034f, 6, "100", "0")]
    [InlineData(0.04f, 5, "100", "0")]
    [InlineData(0.0405f, 5, "100", "100")]
    public void A_frame_is_slow_from_34_ms_and_very_slow_above_40(float step, int frames, string slow34, string slow40)
    {
        using var game = new HeadlessGame(step).Boot("MainMenu");
        // Negative until the routine reports, as a measured mean cannot be.
        float mean = -1;
        var owner = new SceneObject("Measurer") { Persistent = true }.Add<RoutineOwner>();
        owner.StartRoutine(TestLabLoop.MeasureFrames(0.2f, ms => mean = ms));

        Assert.True(game.RunUntil(() => mean >= 0, seconds: 2));
        Assert.Equal(step * 1000, mean, 0.01f);
        Assert.Contains($"[Qor|TestLab] frames {frames} slow34 {slow34}% slow40 {slow40}%", game.Log.Lines);
    }

    public static TheoryData<int> Plans => [1, 3, 4, 5, 7, 8];

    [Theory, MemberData(nameof(Plans))]
    public void Each_plan_runs_from_the_menu_to_its_end_and_writes_a_valid_result_where_the_launch_says(int plan)
    {
        string result = Path.Combine(m_root.FullName, "result.json");
        using var game = Launch(plan, result);

        var root = Run(game, result);
        Assert.Equal(plan, root.GetProperty("scenario").GetInt32());
        Assert.Equal("done", root.GetProperty("end").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // The harness writes the same text twice: to the path from the launch and to its own
        // folder, under the plan's number.
        Assert.Equal(
            File.ReadAllText(result),
            File.ReadAllText(Path.Combine(Folders.Data, "testlab", $"s{plan}.json"))
        );
        Assert.Equal(0, root.GetProperty("ui").GetProperty("pings").GetInt32());

        switch (plan)
        {
            case 1 or 3 or 4:
                Assert.True(root.GetProperty("loaded").GetBoolean());
                Assert.True(root.GetProperty("load_s").GetSingle() > 0);
                string[] phases =
                    plan == 1 ? ["built", "noninst", "basemap0"]
                    : plan == 3 ? ["rule"]
                    : ["basemap0"];
                var measured = root.GetProperty("phases").EnumerateArray().ToList();
                // Compares the order as well as the names, so phases that run in another order
                // fail.
                Assert.Equal(phases, measured.Select(phase => phase.GetProperty("phase").GetString()));
                foreach (var point in measured.SelectMany(phase => phase.GetProperty("points").EnumerateArray()))
                {
                    Assert.True(point.GetProperty("frame_ms").GetSingle() > 0);
                    // Without a graphics device the ground cannot be seen from above.
                    Assert.Equal(-1, point.GetProperty("ground").GetSingle());
                }
                Assert.Equal(3, measured[0].GetProperty("points").GetArrayLength());
                break;
            case 5:
                // The plan carries on without ads: readiness is -1, yet the map loads and the
                // phase after the ad is measured.
                Assert.Equal(-1, root.GetProperty("ads_ready_s").GetSingle());
                Assert.True(root.GetProperty("load_s").GetSingle() > 0);
                Assert.True(root.GetProperty("adbreak_map_s").GetSingle() > 0);
                Assert.Equal("after_ad", root.GetProperty("phases")[0].GetProperty("phase").GetString());
                break;
            case 7:
                var maps = root.GetProperty("traffic").EnumerateArray().ToList();
                Assert.Equal(["Map3", "Map4"], maps.Select(map => map.GetProperty("map").GetString()));
                Assert.All(maps, map => Assert.True(map.GetProperty("drive_ms").GetSingle() > 0));
                Assert.All(maps, map => Assert.False(map.GetProperty("failed").GetBoolean()));
                break;
            case 8:
                var visits = root.GetProperty("garage").EnumerateArray().ToList();
                Assert.Equal(2, visits.Count);
                // The visit's own JSON is the failure message, so a garage that did not open shows
                // its other fields.
                Assert.All(visits, visit => Assert.True(visit.GetProperty("open").GetBoolean(), visit.ToString()));
                Assert.All(visits, visit => Assert.True(visit.GetProperty("mem_garage").GetSingle() > 0));
                Assert.True(root.GetProperty("map_after").GetProperty("load_s").GetSingle() > 0);
                break;
        }
    }

    [Fact]
    public void On_a_device_the_ground_is_seen_from_above_and_every_screenshot_is_a_drawn_frame()
    {
        // The renderer loads its functions through the window's context, so the window comes
        // first. Disposal runs in reverse: game, renderer, window.
        using var window = new GameWindow("Test", ShotWidth, ShotHeight, offScreen: true);
        using var renderer = new GlRenderer(GameWindow.GetProcAddress);
        // Set before the game boots, so that the run is drawn by this renderer.
        Gpu.Backend = renderer;
        string result = Path.Combine(m_root.FullName, "result.json");
        using var game = Launch(3, result);
        (Display.Width, Display.Height) = (ShotWidth, ShotHeight);
        // The lowest quality, as on the weakest device: the software renderer draws its frames the fastest.
        GameSettings.Set(SettingKey.Quality, 0);

        var points = Run(game, result).GetProperty("phases")[0].GetProperty("points").EnumerateArray().ToList();

        Assert.Equal(3, points.Count);
        foreach (var point in points)
        {
            // Without a device this field is -1; here at least half of the probe's picture has to
            // be ground.
            Assert.InRange(point.GetProperty("ground").GetSingle(), 0.5f, 1);
            string shot = Path.Combine(Folders.Data, "testlab", point.GetProperty("shot").GetString()!);
            var picture = ImageCodec.Decode(File.ReadAllBytes(shot))!;
            Assert.Equal((ShotWidth, ShotHeight), (picture.Width, picture.Height));
            // A drawn frame, not an empty screen: sky, ground and the car differ widely in brightness.
            var brightness = picture.Pixels.Select(pixel => pixel.R + pixel.G + pixel.B).ToList();
            // Brightness is the sum of three channels, from 0 to 765, so the spread must exceed
            // about a quarter of that range.
            Assert.True(brightness.Max() - brightness.Min() > 200, $"{shot} is nearly uniform");
        }
    }

    /// <summary>
    /// The caller owns the returned game and disposes it. The arguments must be in place before the
    /// boot, and the result path is the third of them.
    /// </summary>
    private HeadlessGame Launch(int plan, string result)
    {
        var game = new HeadlessGame(dataFolder: Path.Combine(m_root.FullName, "data"));
        Lifecycle.LaunchArguments = ["-testlab", plan.ToString(), result];
        return game.Boot("MainMenu");
    }

    /// <summary>
    /// Runs until the harness has quit the game, and reads the result it wrote. A run that has not quit within the
    /// game-time limit or the wall-clock limit fails, naming the step it was on; the steps' wall times go to the output.
    /// </summary>
    private JsonElement Run(HeadlessGame game, string result)
    {
        var wall = Stopwatch.StartNew();
        var steps = new List<string>();
        string step = "start";
        void OnLog(LogLevel level, string text)
        {
            if (!text.StartsWith(StepPrefix, StringComparison.Ordinal))
                return;
            step = text[StepPrefix.Length..];
            // Keeps the list whole if a line is logged from another thread while the steps are
            // being joined below.
            lock (steps)
                steps.Add($"{wall.Elapsed.TotalSeconds:0.0} s wall: {step}");
        }

        // The event is static, so the handler is removed even when the run throws; otherwise it
        // would go on collecting lines from later tests.
        Log.Written += OnLog;
        try
        {
            // The game-time limit lies 30 s beyond the harness's own, so a slow run can first end
            // itself and write its result. The wall clock is part of the condition because game
            // time alone says nothing about real time.
            game.RunUntil(() => Lifecycle.QuitRequested || wall.Elapsed > RunWallLimit, TestLabLoop.RUN_LIMIT_S + 30);
        }
        finally
        {
            Log.Written -= OnLog;
        }
        lock (steps)
            output.WriteLine(string.Join('\n', steps));
        // Checked before the file is read, so a stuck run names its step instead of failing on a
        // missing result.
        Assert.True(
            Lifecycle.QuitRequested,
            $"the run had not quit after {Clock.UnscaledTime:0} s of game time and {wall.Elapsed.TotalSeconds:0} s of "
                + $"wall time; it was on step '{step}'"
        );
        return JsonDocument.Parse(File.ReadAllText(result)).RootElement;
    }

    /// <summary>
    /// Has no behaviour of its own: routines are started on a component, and this is the plainest
    /// one.
    /// </summary>
    private sealed class RoutineOwner : Component;
}
