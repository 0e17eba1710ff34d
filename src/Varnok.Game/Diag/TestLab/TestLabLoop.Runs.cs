/*
 * Three scripted plans run here as coroutines that resume on later frames: traffic on two maps,
 * ads around a rewarded request and a map load, and repeated garage visits. Each drives the game
 * through static services, waits with a time limit for the state it needs, then measures with the
 * shared routines, which hand results back through callbacks into locals. Every run appends to
 * m_json text that begins with a comma, so an object with a member already in it must be open.
 * Pieces are written in step with the run, so their order and closing brackets must stay matched.
 */
using System.Collections;
using System.Globalization;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Services.Ads;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.Traffic;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Weather;
using Varnok.Host.Scene;

namespace Varnok.Game.Diag.TestLab;

// The scripted runs of the traffic, ads and garage plans, each appending its own section to the result. Main thread.
public sealed partial class TestLabLoop
{
    /// <summary>
    /// The separating comma is written at index 1 only, which fits exactly two maps; GarageVisits
    /// is bound the same way.
    /// </summary>
    private static readonly string[] TrafficMaps = ["Map3", "Map4"];
    private const float LaneDriveKmh = 70;
    private const int Rain = 3;
    private const int Clear = 0;
    private const float RespawnLimitSeconds = 30;
    private const float AdsReadyLimitSeconds = 75;
    private const float RewardedLimitSeconds = 90;
    private const float MenuAgainLimitSeconds = 60;
    private const float AdBreakLimitSeconds = 45;
    private const float AdPollSeconds = 0.25f;
    private const int GarageVisits = 2;
    private const float GarageOpenLimitSeconds = 120;

    /// <summary>Plan 7: drives the player's car along the lanes through traffic on two maps, in rain and after a restart.</summary>
    private IEnumerator RunTraffic()
    {
        // Set before the first load. Both exits put diag_traffic_drive back to 0, while the enable
        // flag and the speed stay as set here.
        EngineFixes.traffic_enable = true;
        EngineFixes.diag_traffic_drive = 1;
        EngineFixes.diag_traffic_drive_kmh = LaneDriveKmh;
        m_json.Append(",\"traffic\":[");
        for (int i = 0; i < TrafficMaps.Length; i++)
        {
            string map = TrafficMaps[i];
            Step($"load {map} traffic");
            float load = -1;
            yield return LoadMap(map, seconds => load = seconds);
            if (i == 1)
                m_json.Append(',');
            // The map's object stays open here; either the failure branch below or the last append
            // of the loop closes it.
            m_json.Append(
                $"{{\"map\":\"{map}\",\"load_s\":{F(load)},\"pool_pending\":{Bool(TrafficSystem.PoolPending)}"
            );
            // A failed load ends the whole plan, so a failure on the first map means the second is
            // not tried. Object and array are closed first to keep the result well formed.
            if (load < 0)
            {
                m_json.Append("}]");
                EngineFixes.diag_traffic_drive = 0;
                yield break;
            }

            yield return Wait.RealSeconds(4);
            Step("drive " + map);
            float drive = 0;
            // The window counts summed frame time and the result is the mean: 1000 frames adding
            // up to 20000 ms give 20.
            yield return MeasureFrames(20, ms => drive = ms);
            // Taken before the rain and the off/on switch, so the numbers describe the dry drive
            // alone; null stats give an empty string.
            string stats = string.Join('/', TrafficSystem.Stats() ?? []);
            string memory = MemMb();
            var scene = Stage.Find<SceneMap>();
            Step("rain " + map);
            // Rain stays picked until after the last measurement, so after_ms compares with
            // rain_ms rather than with drive_ms.
            WeatherSystem.Pick(scene, Rain);
            yield return Wait.RealSeconds(2);
            float rain = 0;
            yield return MeasureFrames(10, ms => rain = ms);

            Step("traffic off/on " + map);
            TrafficSystem.SetUser(false, scene);
            yield return Wait.RealSeconds(2);
            TrafficSystem.SetUser(true, scene);
            yield return null;
            float respawn = 0;
            // A respawn_s of 30 or more means the wait reached its limit; the run then measures
            // all the same.
            while (TrafficSystem.SpawnsPending && respawn < RespawnLimitSeconds)
            {
                respawn += Clock.UnscaledDeltaTime;
                yield return null;
            }
            float after = 0;
            yield return MeasureFrames(10, ms => after = ms);
            SaveShot($"s{s_scenario}_{map}_traffic.jpg");

            WeatherSystem.Pick(scene, Clear);
            Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "RESULT traffic {0} load {1} s drive {2} ms rain {3} ms respawn {4} s after {5} ms stats {6} mem {7} MB failed {8}",
                    map,
                    F(load),
                    F(drive),
                    F(rain),
                    F(respawn),
                    F(after),
                    stats,
                    memory,
                    TrafficSystem.Failed
                )
            );
            m_json.Append($",\"drive_ms\":{F(drive)},\"rain_ms\":{F(rain)},\"respawn_s\":{F(respawn)}");
            // The memory text goes in without quotes, so MemMb must return something that reads as
            // a JSON number.
            m_json.Append($",\"after_ms\":{F(after)},\"stats\":\"{stats}\",\"mem_mb\":{memory}");
            m_json.Append($",\"failed\":{Bool(TrafficSystem.Failed)}}}");
        }
        m_json.Append(']');
        EngineFixes.diag_traffic_drive = 0;
    }

    /// <summary>Plans 5 and 6: waits for both ads, shows a rewarded one, then forces an ad break on the way to a map.</summary>
    private IEnumerator RunAds(Plan plan)
    {
        Step("ads init");
        double start = Clock.RealTimeAsDouble;
        string last = "";
        // Stays -1 when the time runs out. Otherwise it is a reading of the clock itself, not the
        // seconds waited since start.
        double ready = -1;
        while (Clock.RealTimeAsDouble - start < AdsReadyLimitSeconds)
        {
            string state = AdService.TestState();
            if (state != last)
            {
                Log($"ads {state} at {F(Clock.RealTimeAsDouble)} s");
                last = state;
            }
            // Matches the exact wording of TestState, including the capital T that C# gives a
            // bool. If that text changes, this wait runs to its limit.
            if (state.Contains("rewarded True") && state.Contains("interstitial True"))
            {
                ready = Clock.RealTimeAsDouble;
                break;
            }
            yield return Wait.RealSeconds(AdPollSeconds);
        }
        m_json.Append($",\"network\":\"{AdService.NetworkName}\",\"ads_ready_s\":{F((float)ready)}");

        Step("load Map5");
        float load = -1;
        // Unlike in the traffic plan, a failed load does not stop the run; it is reported as -1
        // and the ad steps follow.
        yield return LoadMap("Map5", seconds => load = seconds);
        m_json.Append($",\"load_s\":{F(load)}");
        Step("settle after load");
        yield return Wait.RealSeconds(12);
        Log("ads after load: " + AdService.TestState());

        Step("rewarded");
        double asked = Clock.RealTimeAsDouble;
        ArmCloser(true);
        // Null means no callback yet. One arriving after the limit changes nothing, because the
        // outcome is read once, right after the wait.
        RewardedResult? result = null;
        AdService.ShowRewarded("testlab", given => result = given);
        while (result is null && Clock.RealTimeAsDouble - asked < RewardedLimitSeconds)
            yield return null;
        ArmCloser(false);
        string rewarded = result?.ToString() ?? "no callback";
        float rewardedSeconds = (float)(Clock.RealTimeAsDouble - asked);
        Log($"rewarded {rewarded} after {F(rewardedSeconds)} s; {AdService.TestState()}");
        yield return Wait.RealSeconds(5);
        m_json.Append($",\"rewarded\":\"{rewarded}\",\"rewarded_s\":{F(rewardedSeconds)}");

        Step("back to menu");
        GameSession.ReturnToMainMenu();
        double left = Clock.RealTimeAsDouble;
        // Lets one frame pass before the loading state is first read. Running out of time shows
        // only in the log, and the run continues.
        yield return null;
        while (
            (GameSession.IsLoading || Stage.SceneName != MenuScene)
            && Clock.RealTimeAsDouble - left < MenuAgainLimitSeconds
        )
            yield return null;
        Log($"menu again {Stage.SceneName == MenuScene} after {F(Clock.RealTimeAsDouble - left)} s");
        yield return Wait.RealSeconds(3);

        Step("ad break wait");
        AdService.TestMakeAdBreakDue();
        double due = Clock.RealTimeAsDouble;
        while (
            !AdService.TestState().Contains("interstitial True") && Clock.RealTimeAsDouble - due < AdBreakLimitSeconds
        )
            yield return Wait.RealSeconds(AdPollSeconds);
        Log("ad break: " + AdService.TestState());

        Step("ad break -> Map4");
        ArmCloser(true);
        float breakLoad = -1;
        // LoadMap's clock starts before the session does, so the seconds include any ad that holds
        // up the load.
        yield return LoadMap("Map4", seconds => breakLoad = seconds);
        ArmCloser(false);
        m_json.Append($",\"adbreak_map_s\":{F(breakLoad)}");
        Log("after ad break: " + AdService.TestState());
        Step("after ad break");
        yield return Wait.RealSeconds(4);
        // Opens the phases array, one phase object and its points array, which MeasurePoints
        // fills; the append after it closes all three. With a limit of 1 it writes a single point,
        // taken at the camera if the map has no travel points.
        m_json.Append(
            $",\"phases\":[{{\"phase\":\"after_ad\",\"terrain\":\"{TerrainInstancingRule.State()}\",\"points\":["
        );
        yield return MeasurePoints(s_scenario, "Map4", "after_ad", 1);
        m_json.Append("]}]");
    }

    /// <summary>Plan 8: opens the garage from the menu twice, then loads a map, measuring time, frames and memory.</summary>
    private IEnumerator RunGarage()
    {
        m_json.Append(",\"garage\":[");
        for (int i = 0; i < GarageVisits; i++)
        {
            var car = DiagLoop.ModifiableSelectedCar();
            if (i == 1)
                m_json.Append(',');
            // The reason is written as the visit's entry and the visits end, but the array is
            // still closed and the map load below still runs.
            if (car is null)
            {
                m_json.Append($"{{\"open\":\"no modifiable car: {Esc(GameSession.SelectedVehicle)}\"}}");
                break;
            }

            Step($"garage open {i} {car.file}");
            string memMenu = MemMb();
            double start = Clock.RealTimeAsDouble;
            DiagLoop.OpenGarage(car);
            float waited = 0;
            while (!DiagLoop.GarageOpen() && waited < GarageOpenLimitSeconds)
            {
                waited += Clock.UnscaledDeltaTime;
                yield return null;
            }
            // Checked afresh after the wait, so a visit that timed out is still measured and
            // reported. The limit adds up frame times, while open_s comes from the real clock.
            bool open = GameSession.InGarage && ModScreen.IsOpen;
            float openSeconds = (float)(Clock.RealTimeAsDouble - start);
            yield return Wait.RealSeconds(3);
            float frame = 0;
            yield return MeasureFrames(5, ms => frame = ms);
            string memGarage = MemMb();
            SaveShot($"s{s_scenario}_garage{i}.jpg");

            Step($"garage leave {i}");
            GameSession.ReturnToMainMenu();
            yield return null;
            float back = 0;
            while ((GameSession.IsLoading || Stage.SceneName != MenuScene) && back < MenuLimitSeconds)
            {
                back += Clock.UnscaledDeltaTime;
                yield return null;
            }
            yield return Wait.RealSeconds(3);
            // Third reading of the visit, back in the menu; set against mem_menu it shows what the
            // visit left allocated.
            string memAfter = MemMb();
            Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "RESULT garage {0} open {1} in {2} s frame {3} ms mem menu {4} garage {5} after {6} MB live_parts {7}",
                    i,
                    open,
                    F(openSeconds),
                    F(frame),
                    memMenu,
                    memGarage,
                    memAfter,
                    ModRegistry.LiveParts
                )
            );
            m_json.Append($"{{\"open\":{Bool(open)},\"open_s\":{F(openSeconds)},\"frame_ms\":{F(frame)}");
            m_json.Append($",\"mem_menu\":{memMenu},\"mem_garage\":{memGarage},\"mem_after\":{memAfter}");
            m_json.Append($",\"live_parts\":{Bool(ModRegistry.LiveParts)}}}");
        }
        m_json.Append(']');

        Step("load Map5 after garage");
        float load = -1;
        // Runs after the garage visits so that load time, frame time and memory include whatever
        // they left behind.
        yield return LoadMap("Map5", seconds => load = seconds);
        yield return Wait.RealSeconds(4);
        float mapFrame = 0;
        yield return MeasureFrames(5, ms => mapFrame = ms);
        m_json.Append($",\"map_after\":{{\"load_s\":{F(load)},\"frame_ms\":{F(mapFrame)},\"mem_mb\":{MemMb()}}}");
        SaveShot($"s{s_scenario}_map_after_garage.jpg");
    }

    /// <summary>
    /// JSON needs lower case, whereas bool's own ToString gives "True" and "False".
    /// </summary>
    private static string Bool(bool value) => value ? "true" : "false";
}
