/*
 * Boots whole headless games and checks how traffic starts, how it fails and when it must stay
 * away. Most tests go through Boot, which loads a scene and lets it run briefly, and then
 * StartTraffic, which turns the user's switch on and waits for the pool of soft bodies. After that
 * they read the manager in TrafficSystem.Current, the actor count and the log. The switch, the
 * current manager and the scenario hook are static members of TrafficSystem, so the order of boot,
 * switch and map load matters in each test.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Varnok.Game.Content.Cache;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Traffic;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Traffic;

public sealed class TrafficStartTests
{
    /// <summary>Frames that the set-up and the pool may take at most, at 60 a second.</summary>
    private const int MostFrames = 1200;

    /// <summary>
    /// Returns a game that has already run for half a second; the caller owns it and disposes it
    /// with using.
    /// </summary>
    private static HeadlessGame Boot(string scene = "Map3")
    {
        var game = new HeadlessGame().Boot(scene);
        game.RunSeconds(0.5f);
        return game;
    }

    private static void StartTraffic(HeadlessGame game)
    {
        // The switch only begins the work: the pool fills while frames run, so the wait has to
        // drive the game. 1200 frames at 60 a second give it 20 s.
        TrafficSystem.SetUser(true, game.Map);
        Assert.True(game.RunUntil(() => !TrafficSystem.PoolPending, MostFrames / 60f), "the pool never got ready");
    }

    [Fact]
    public void Traffic_starts_off_and_the_switch_starts_it_with_a_parked_body_of_its_own_for_each_model()
    {
        using var game = Boot();
        Assert.False(TrafficSystem.UserEnabled);
        Assert.False(TrafficSystem.Active);
        // With nothing being loaded the progress already reads as complete, so 1 alone does not
        // tell that traffic runs.
        Assert.Equal(1, TrafficSystem.LoadProgress);

        // A car of the same make left on the map must stay the map's.
        var entry = App.GetCacheSystem().FindEntryByFilename(LoaderType.LT_AllBeam, false, "vq_arden_c.qorr")!;
        var parked = game.Context.SpawnActor(
            new ActorSpawnRequest
            {
                asr_cache_entry = entry,
                asr_position = game.Player.getPosition() + new Vector3(0, 0, 12),
                asr_origin = ActorSpawnRequest.Origin.CONFIG_FILE,
            }
        )!;
        // Counted after the parked car is spawned, so that the growth checked below comes from the
        // pool bodies alone.
        int before = game.Context.GetActorManager()!.GetActors().Count;
        // Drops the loading lines of the boot and of the parked car, which would otherwise add to
        // the spawns counted below.
        game.Log.Clear();

        StartTraffic(game);

        Assert.True(TrafficSystem.UserEnabled && TrafficSystem.Running);
        Assert.Equal(1, Prefs.GetInt(TrafficSystem.PREF_USER));
        var manager = TrafficSystem.Current!;
        Assert.True(manager.m_models.Count >= 6, $"{manager.m_models.Count} models");
        Assert.Equal(1f, TrafficSystem.LoadProgress);
        foreach (var model in manager.m_models)
        {
            var actor = model.actor!;
            Assert.NotSame(parked, actor);
            // The baked pose holds one entry per node, so a body with another node count could not
            // be laid into it.
            Assert.Equal(model.pose.Length, actor.ar_num_nodes);
            Assert.Equal(ActorState.LOCAL_SLEEPING, actor.ar_state);
            Assert.False(actor.m_gfx_actor!.Owner.ActiveSelf);
            Assert.True(QorSpace.ToRender(actor.m_avg_node_position).Y > 800, $"{model.id} is not parked far away");

            // Its proxies light the car's own lamp materials, on the lamp vertices that the car's glow tagged.
            Assert.NotEmpty(model.lamp_slot);
            // A mesh without the channel gives an empty list, so the assertion below fails for it.
            var lampUvs = model.body_mesh!.Has(VertexKind.Uv6) ? model.body_mesh.GetUvs4(6) : [];
            Assert.Contains(lampUvs, uv => uv.Y == LampGlowData.UV6_TAG);
        }
        Assert.Equal(before + manager.m_models.Count, game.Context.GetActorManager()!.GetActors().Count);

        // Each car is spawned once to be baked, and only when its model is loaded, and once for its pool body.
        int spawns = game.Log.Lines.Count(line => line.Contains("===== LOADING VEHICLE: vq_"));
        int distinct = manager.m_models.Select(model => model.id).Distinct().Count();
        // One bake for each distinct id plus one body for each model: six models with five
        // distinct ids would make 5 + 6 = 11 spawns.
        Assert.Equal(distinct + manager.m_models.Count, spawns);

        // The HUD text is made again only when its numbers change.
        Assert.Same(manager.Hud(), manager.Hud());
        int proxies = TrafficSystem.Stats()![0];
        Assert.Equal($" tr{proxies}/0/0 p0 d0", TrafficSystem.HudText());
    }

    [Fact]
    public void On_a_fixed_clock_every_run_draws_the_same_models_and_places_the_same_cars()
    {
        static string Traffic()
        {
            // Disposed when the local function returns, so the first game is gone before the
            // second one boots.
            using var game = Boot();
            StartTraffic(game);
            game.RunSeconds(2);
            var manager = TrafficSystem.Current!;
            var models = manager.m_models.Select(model => model.id);
            // The R format writes a float so that it reads back exactly; even the smallest drift
            // in a car's arc makes the two texts differ.
            var cars = manager.m_cars.Select(car => $"{car.model} on {car.lane} at {car.s:R}");
            return string.Join(", ", models) + "; " + string.Join(", ", cars);
        }

        Assert.Equal(Traffic(), Traffic());
    }

    [Fact]
    public void A_body_that_does_not_match_its_pose_is_refused_and_taken_away()
    {
        using var game = Boot();
        foreach (string file in TrafficSystem.MODEL_FILES)
        {
            string id = TrafficSystem.Manager.ModelId(file);
            var template = new SceneTemplate(new SceneObject("bare"));
            // Registered before traffic starts, under the id the roster file maps to, with a pose
            // of only two nodes that no real car matches.
            TrafficModels.Register(id, template, "QORPOSE 1 x nodes 2\n0 0 -2\n0 1 2\n");
        }
        int before = game.Context.GetActorManager()!.GetActors().Count;

        StartTraffic(game);
        game.Run(2);

        // Every installed car of the roster is refused, each with both node counts named.
        int refusals = game.Log.Problems.Count(line =>
            Regex.IsMatch(line, @"the baked pose has 2 nodes, the car \d{3} - bake it again")
        );
        Assert.True(refusals >= 5, string.Join('\n', game.Log.Problems));
        // A refused model stays in the list, only without a body.
        Assert.All(TrafficSystem.Current!.m_models, model => Assert.Null(model.actor));
        Assert.Equal(before, game.Context.GetActorManager()!.GetActors().Count);
    }

    [Fact]
    public void A_failing_tick_stops_traffic_for_the_map_and_a_new_load_drops_the_old_traffic()
    {
        using var game = Boot();
        StartTraffic(game);
        var first = TrafficSystem.Current!;
        // Kept from before the reload, since Current then leads to another manager.
        var root = first.m_root!;

        TrafficSystem.OnMapLoaded(game.Map);
        game.Run();
        Assert.True(root.IsDestroyed);
        Assert.NotSame(first, TrafficSystem.Current);
        Assert.True(game.RunUntil(() => !TrafficSystem.PoolPending, MostFrames / 60f));

        // A car of a model that does not exist makes the tick fail.
        var near = QorSpace.ToRender(game.Player.m_avg_node_position);
        // The list of models is far shorter than 99, so looking up this car's model throws within
        // the tick.
        TrafficSystem.Current!.m_cars.Add(
            new TrafficSystem.Car
            {
                state = TrafficSystem.PROXY,
                model = 99,
                pos = near,
            }
        );
        TrafficSystem.Current.m_player = null;
        game.Run(2);

        Assert.True(TrafficSystem.Failed);
        Assert.False(TrafficSystem.Active);
        Assert.Equal(" trX", TrafficSystem.HudText());
        Assert.Contains(game.Log.Problems, line => line.Contains("[Qor|Traffic] stopped after an exception: "));
        // Turning the switch off and on does not lift the failure; traffic stays stopped on this
        // map.
        TrafficSystem.SetUser(false, game.Map);
        TrafficSystem.SetUser(true, game.Map);
        Assert.False(TrafficSystem.Active);
    }

    [Fact]
    public void A_scene_that_holds_a_scenario_never_gets_traffic_even_with_the_switch_on()
    {
        using (var scenario = Boot("smash_bowling"))
            Assert.True(TrafficSystem.ScenarioLoaded!(), "a scenario scene does not say it holds a scenario");

        using var game = Boot();
        Assert.False(TrafficSystem.ScenarioLoaded!());
        Assert.True(TrafficSystem.Available(game.Map));
        // The laned coast road, taken as a scenario's map.
        TrafficSystem.ScenarioLoaded = () => true;
        // The same map was available a moment ago, so the scenario hook alone decides here.
        Assert.False(TrafficSystem.Available(game.Map));

        // Both ways in are tried, the switch and a map load, and neither may create a manager.
        TrafficSystem.SetUser(true, game.Map);
        TrafficSystem.OnMapLoaded(game.Map);
        game.Run(2);

        Assert.Null(TrafficSystem.Current);
        Assert.False(TrafficSystem.Active);
    }
}
