using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Maps;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions.Scenarios;

/// <summary>
/// The rivals of a derby, on the map object beside the scenario controller: it keeps as many rival spawns as the
/// player chose, adopts every other car with an engine, drives each one at its target by writing its commands, backs
/// it out when it is stuck, and declares rivals wrecked and the player out. Main thread; it joins the frame's
/// simulation task before it reads or drives a car.
/// </summary>
public sealed class DerbyDirector : Component
{
    private const float StuckSpeed = 1.2f;
    private const float StuckBeforeReverse = 1.5f;
    private const float ReverseSeconds = 1.6f;

    /// <summary>Share of full lock per second that the steering moves.</summary>
    private const float SteerRate = 4;
    private const float LongestStep = 0.1f;
    private const float PlayerStillSpeed = 1;
    private const float RetargetBase = 3.5f;
    private const float RetargetSpread = 3;
    private const float NoiseRate = 0.3f;
    private const float RivalTargetChance = 0.3f;
    private const float RammingAngle = 30;
    private const float RammingReach = 45;

    /// <summary>Render-space height below which a car is out.</summary>
    public float fallHeight = -1000;

    /// <summary>Seconds stuck or without headway after which a rival is wrecked; twice this still puts the player out.</summary>
    public float outSeconds = 7;

    /// <summary>Share of its beams a rival may break after its start.</summary>
    public float wreckBeams = 0.075f;
    public float noHeadwayMetres = 2.5f;

    /// <summary>m/s.</summary>
    public float cruiseSpeed = 15;

    /// <summary>m/s.</summary>
    public float rammingSpeed = 24;

    /// <summary>Steering per degree, divided by a speed term.</summary>
    public float steerGain = 0.55f;

    private readonly List<Bot> m_bots = [];
    private readonly HashSet<Actor> m_seen = [];
    private float m_player_still;
    private float m_seed;

    /// <summary>
    /// The rivals' own chances, drawn from the shared dice once as the scene loads: the effects draw from those dice as
    /// they happen to catch a car's live state, which must not change whom a rival hunts.
    /// </summary>
    private Random m_chance = new(0);
    private double m_clock = -1;
    private ActorManager? m_clock_am;
    private bool m_paused;

    public bool PlayerOut { get; set; }
    public bool Active { get; set; }
    public int Opponents => m_bots.Count;
    public int Wrecks => m_bots.Count(bot => bot.wrecked);
    public int Alive => Opponents - Wrecks;
    public IReadOnlyList<Bot> Bots => m_bots;

    /// <summary>One rival car and how it is driving.</summary>
    public sealed class Bot(Actor actor)
    {
        public readonly Actor actor = actor;
        public Actor? target;
        public float retarget;
        public float stuck;
        public float reverse;
        public float steer;
        public bool started;
        public bool reversing;
        public bool wrecked;
        public Vector3 anchor;
        public float still;
        public int broken0;
    }

    public void ResetRound()
    {
        m_bots.Clear();
        m_seen.Clear();
        PlayerOut = false;
        m_player_still = 0;
    }

    public bool IsOut(Actor? actor) => actor is not null && m_bots.Exists(bot => bot.actor == actor && bot.wrecked);

    /// <summary>Before the map spawns its actors: only the first rivals that the player chose stay.</summary>
    protected override void OnCreated()
    {
        m_seed = Dice.Value * 10;
        m_chance = new Random(Dice.Range(0, int.MaxValue));
        int kept = 0;
        foreach (var marker in Owner.GetAllInChildren<SceneMapActorSpawn>())
        {
            if (!marker.Owner.ActiveSelf)
                continue;
            if (++kept > GameSession.DerbyRivals)
                marker.Owner.SetActive(false);
        }
    }

    protected override void OnUpdate()
    {
        if (App.g_game_context is not { } context || context.GetActorManager() is not { } manager)
            return;
        if (context.GetPlayerActor() is not { } player)
            return;

        // The frame's task may already be stepping the rivals: what they read and the commands they get must not
        // depend on how far it has come.
        manager.SyncWithSimThread();
        Adopt(manager, player);
        m_bots.RemoveAll(bot => bot.actor.ar_state == ActorState.DISPOSED || !manager.GetActors().Contains(bot.actor));
        m_paused = App.SimPaused;
        float dt = StepTime(manager);
        foreach (var bot in m_bots)
            Drive(bot, player, dt);
        if (Active && !m_paused)
            WatchPlayer(player, dt);
    }

    private void Adopt(ActorManager manager, Actor player)
    {
        foreach (var actor in manager.GetActors())
        {
            if (actor == player || actor.ar_engine is null || actor.ar_state == ActorState.DISPOSED)
                continue;
            if (m_seen.Add(actor))
                m_bots.Add(new Bot(actor));
        }
    }

    /// <summary>Simulated seconds since the last frame.</summary>
    private float StepTime(ActorManager manager)
    {
        if (m_paused)
            return 0;
        if (!EngineFixes.sim_time_consumers)
            return MathF.Min(Clock.DeltaTime, LongestStep) * manager.simulationSpeed;

        double now = manager.GetSimClock();
        float dt = m_clock < 0 || m_clock_am != manager ? 0 : (float)Math.Clamp(now - m_clock, 0, LongestStep);
        m_clock = now;
        m_clock_am = manager;
        return dt;
    }

    private void WatchPlayer(Actor player, float dt)
    {
        if (player.getSpeed() < PlayerStillSpeed)
            m_player_still += dt;
        else
            m_player_still = 0;
        if (RenderPosition(player).Y < fallHeight || m_player_still > 2 * outSeconds)
            PlayerOut = true;
    }

    private void Drive(Bot bot, Actor player, float dt)
    {
        var car = bot.actor;
        var engine = car.ar_engine;
        if (!Active || bot.wrecked)
        {
            car.ar_parking_brake = !bot.wrecked;
            car.ar_brake = bot.wrecked ? 0.3f : 1;
            engine?.autoSetAcc(0);
            return;
        }
        if (m_paused)
            return;

        if (!bot.started)
            Start(bot);
        if (car.ar_state == ActorState.LOCAL_SLEEPING)
        {
            car.ar_state = ActorState.LOCAL_SIMULATED;
            car.ResetSleepCounters();
        }

        var pos = RenderPosition(car);
        var fwd = HorizontalForward(car);
        float speed = car.getSpeed();
        bot.stuck = speed < StuckSpeed ? bot.stuck + dt : MathF.Max(0, bot.stuck - 2 * dt);
        if (Vector3.DistanceSquared(bot.anchor, pos) > noHeadwayMetres * noHeadwayMetres)
        {
            bot.anchor = pos;
            bot.still = 0;
        }
        else
        {
            bot.still += dt;
        }
        if (IsWrecked(bot, pos))
        {
            bot.wrecked = true;
            return;
        }

        ChooseTarget(bot, player, dt);
        var target = bot.target ?? player;
        var to = RenderPosition(target) - pos;
        to.Y = 0;
        float lead = Math.Clamp(to.Length() / 30, 0, 1.2f);
        var velocity = QorSpace.ToRender(target.m_avg_node_velocity);
        var aim = to + lead * new Vector3(velocity.X, 0, velocity.Z);
        float angle = SignedAngle(fwd, aim);

        if (!bot.reversing && bot.stuck > StuckBeforeReverse)
        {
            bot.reversing = true;
            bot.reverse = ReverseSeconds;
            engine?.autoShiftSet(Engine.autoswitch.REAR);
        }
        if (bot.reversing)
        {
            BackOut(bot, angle, dt);
            return;
        }

        float goal = Math.Clamp(angle * steerGain / (0.9f * speed + 14), -1, 1);
        Steer(bot, goal, dt);
        float wanted =
            MathF.Abs(angle) < RammingAngle && aim.Length() < RammingReach
                ? rammingSpeed
                : cruiseSpeed * (1 - 0.45f * MathF.Min(MathF.Abs(angle) / 120, 1));
        engine?.autoSetAcc(Math.Clamp((wanted - speed) * 0.35f + 0.15f, 0, 1));
        car.ar_brake = Math.Clamp((wanted - speed) * -0.2f - 0.1f, 0, 1);
    }

    private static void Start(Bot bot)
    {
        var car = bot.actor;
        bot.started = true;
        bot.anchor = RenderPosition(car);
        bot.broken0 = car.GetNumBrokenBeams();
        car.ar_parking_brake = false;
        car.ar_engine?.startEngine();
    }

    private bool IsWrecked(Bot bot, Vector3 pos)
    {
        if (pos.Y < fallHeight)
            return true;
        if (bot.stuck > outSeconds || bot.still > outSeconds)
            return true;
        return bot.actor.GetNumBrokenBeams() - bot.broken0 > wreckBeams * bot.actor.ar_num_beams;
    }

    private void ChooseTarget(Bot bot, Actor player, float dt)
    {
        bot.retarget -= dt;
        bool lost = bot.target is null || bot.target.ar_state == ActorState.DISPOSED || IsOut(bot.target);
        if (bot.retarget > 0 && !lost)
            return;

        bot.target = player;
        float noise = Noise.Perlin(m_seed, Clock.Time * NoiseRate);
        bot.retarget = RetargetSpread * noise + RetargetBase;
        if (m_chance.NextSingle() < RivalTargetChance && NearestRival(bot) is { } rival)
            bot.target = rival;
    }

    private Actor? NearestRival(Bot bot)
    {
        Actor? nearest = null;
        float best = float.MaxValue;
        foreach (var other in m_bots)
        {
            if (other == bot || other.wrecked)
                continue;
            float distance = Vector3.DistanceSquared(other.actor.m_avg_node_position, bot.actor.m_avg_node_position);
            if (distance < best)
            {
                best = distance;
                nearest = other.actor;
            }
        }
        return nearest;
    }

    /// <summary>Full throttle in reverse with the wheels turned away from the target, then forward again.</summary>
    private static void BackOut(Bot bot, float angle, float dt)
    {
        var car = bot.actor;
        Steer(bot, angle >= 0 ? -1 : 1, dt);
        bot.reverse -= dt;
        car.ar_engine?.autoSetAcc(1);
        car.ar_brake = 0;
        if (bot.reverse > 0)
            return;
        bot.reversing = false;
        bot.stuck = 0;
        car.ar_engine?.autoShiftSet(Engine.autoswitch.DRIVE);
    }

    private static void Steer(Bot bot, float goal, float dt)
    {
        float step = SteerRate * dt;
        bot.steer = MathF.Abs(goal - bot.steer) <= step ? goal : bot.steer + MathF.Sign(goal - bot.steer) * step;
        bot.actor.ar_hydro_dir_command = bot.steer;
        bot.actor.ar_hydro_speed_coupling_active = false;
    }

    private static Vector3 RenderPosition(Actor actor) => QorSpace.ToRender(actor.m_avg_node_position);

    private static Vector3 HorizontalForward(Actor actor)
    {
        var forward = QorSpace.ToRender(actor.getDirection());
        forward.Y = 0;
        return forward.LengthSquared() <= 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
    }

    /// <summary>Degrees about the up axis from one horizontal direction to another; positive turns right.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        float cross = from.Z * to.X - from.X * to.Z;
        float dot = from.X * to.X + from.Z * to.Z;
        return MathF.Atan2(cross, dot) * 180 / MathF.PI;
    }
}
