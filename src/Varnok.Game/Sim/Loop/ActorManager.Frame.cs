using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Loop.Probes;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Loop;

// The main thread's share of a frame, between the join of the last task and the start of the next.
public sealed partial class ActorManager
{
    // Fixed inputs that are mixed into the player's every frame.
    public float testAccelerate;
    public float testBrake;
    public float testSteer;

    private StepBudget m_budget = new();
    private int m_frame_updated = -1;

    /// <summary>Whether frames get no more steps than the last task could afford.</summary>
    public static bool StepCapActive() => StepBudget.StepCapActive();

    /// <summary>Whether the shell should run <see cref="FrameUpdate"/> itself, which gives the task more of the frame.</summary>
    public bool CanKickEarly() =>
        EngineFixes.sim_kick_early
        && m_started
        && IsActiveAndEnabled
        && StepCapActive()
        && Clock.CaptureFrameRate == 0
        && KickEarlyHeld?.Invoke() != true;

    public int GetStepCap() => m_budget.StepCap;

    /// <summary>Simulated time per frame time, for effects that must keep pace with a simulation that fell behind.</summary>
    public float GetFrameTimeScale() => m_budget.SlowedTimeScale ?? simulationSpeed;

    /// <summary>The share of the wanted simulated time that this frame got.</summary>
    public float GetCapTimeScale() =>
        m_budget.SlowedTimeScale is { } scale && simulationSpeed > 0 ? Math.Min(1, scale / simulationSpeed) : 1;

    public void FrameUpdate()
    {
        m_frame_updated = Clock.FrameCount;
        HitchProbe.Switch(HitchProbe.FU_PRE);
        SyncWithSimThread();
        if (EngineFixes.diag_hud_log)
            s_hud_log.AddFrame(m_player_actor);
        AdaptiveRenderScale.Update();
        App.MaintainThreadPoolSize();
        m_terrain?.m_props?.SyncVisuals(m_sim_clock);
        if (!EngineFixes.sim_time_consumers || m_actors.Count == 0)
            StepWaves(Clock.DeltaTime * simulationSpeed);

        if (m_actors.Count == 0)
        {
            m_budget.ForgetSlowdown();
            ExchangeTouchState();
            return;
        }

        HitchProbe.Switch(HitchProbe.TRAFFIC);
        float gas = 0,
            brake = 0,
            steer = 0;
        TrafficFrameWork?.Invoke(this, m_sim_clock, ref gas, ref brake, ref steer);

        float dt = Clock.DeltaTime;
        InputEngine.updateKeyBounces(dt);
        SyncDummies();
        HitchProbe.Switch(HitchProbe.INPUT);
        OverrideDrivingInput(gas, brake, steer);
        ExchangeTouchState();
        FeedInput(dt);
        HitchProbe.Switch(HitchProbe.GFXBUF);
        ForEachActorGuarded(static (actor, _) => FillVisualBuffers(actor), dt);
        HitchProbe.Switch(HitchProbe.KICK);
        UpdateActors(dt);
        HitchProbe.Switch(HitchProbe.SCRIPTS);
    }

    /// <summary>Does the per-actor work of the main thread for a frame of this length, and starts the frame's task.</summary>
    public void UpdateActors(float dt)
    {
        m_physics_steps = m_budget.Plan(dt, simulationSpeed);
        RecordPlan();
        if (m_physics_steps == 0)
            return;

        float simulated = m_physics_steps * SimConstants.PHYSICS_DT;
        if (EngineFixes.sim_time_consumers)
            StepWaves(simulated);
        HitchProbe.Switch(HitchProbe.SLEEP);
        UpdateSleepingState(m_player_actor, simulated);
        if (EngineFixes.rigid_props)
            m_terrain?.m_props?.WakeActors(m_actors, simulated);
        CountActors();
        HitchProbe.Switch(HitchProbe.PER_ACTOR);
        ForEachActorGuarded(UpdateOnMainThread, simulated);
        HitchProbe.Switch(HitchProbe.KICK);
        Kick();
    }

    protected override void OnUpdate()
    {
        if (m_frame_updated != Clock.FrameCount)
            FrameUpdate();
    }

    /// <summary>
    /// Work that writes its own actors' nodes and modes once a frame while no task runs, such as the crash dummies'.
    /// Given at boot by whoever owns it.
    /// </summary>
    public static Action<ActorManager>? FrameSyncWork { get; set; }

    /// <summary>The dummies write their own actors' nodes and modes here, while no task runs.</summary>
    private void SyncDummies()
    {
        try
        {
            FrameSyncWork?.Invoke(this);
        }
        catch (Exception error)
        {
            LoopFailures.OnFrameException(error);
        }
    }

    private static void FillVisualBuffers(Actor actor)
    {
        if (actor.m_gfx_actor is not { } visuals)
            return;
        visuals.SetInLiveList(visuals.IsActorLive() || !visuals.IsActorInitialized());
        if (!visuals.IsInLiveList())
            return;
        visuals.UpdateSimDataBuffer();
        visuals.InitializeActor();
    }

    private static void UpdateOnMainThread(Actor actor, float dt)
    {
        bool asleep = actor.ar_state == ActorState.LOCAL_SLEEPING;
        actor.HandleInputEvents();
        if (actor.ar_engine is { } engine)
        {
            if (actor.ar_driveable == ActorType.TRUCK)
                TruckFeatures.UpdateTruckFeatures(actor, dt);

            // An actor that is awake runs its engine inside the physics step.
            if (asleep)
                engine.UpdateEngine(dt, doUpdate: true);
            engine.UpdateEngineAudio();
        }

        actor.updateFlareStates(dt);
        if (!asleep)
            actor.updateVisual();
        actor.UpdateDamageModel(dt);
    }

    private void ForEachActorGuarded(Action<Actor, float> work, float dt)
    {
        foreach (var actor in m_actors)
        {
            try
            {
                work(actor, dt);
            }
            catch (Exception error)
            {
                LoopFailures.OnFrameException(error);
            }
        }
    }

    private void StepWaves(float dt) => m_terrain?.m_wavefield?.FrameStepWaveField(dt);

    /// <summary>The fixed test inputs, the touch controls and traffic's autopilot, mixed into the player's.</summary>
    private void OverrideDrivingInput(float autoGas, float autoBrake, float autoSteer)
    {
        float steer = testSteer + TouchVehicleInput.Steer + autoSteer;
        InputEngine.setEventOverride(
            events.EV_TRUCK_ACCELERATE,
            Math.Max(Math.Max(testAccelerate, autoGas), TouchVehicleInput.Acceleration)
        );
        InputEngine.setEventOverride(
            events.EV_TRUCK_BRAKE,
            Math.Max(Math.Max(testBrake, autoBrake), TouchVehicleInput.Brake)
        );
        InputEngine.setEventOverride(events.EV_TRUCK_STEER_LEFT, Math.Clamp(-steer, 0, 1));
        InputEngine.setEventOverride(events.EV_TRUCK_STEER_RIGHT, Math.Clamp(steer, 0, 1));
    }

    private void ExchangeTouchState()
    {
        TouchVehicleInput.FlushActions(m_player_actor);
        TouchVehicleInput.UpdateVehicleState(m_player_actor);
    }

    private void FeedInput(float dt)
    {
        try
        {
            foreach (var actor in m_actors)
            {
                bool isPlayer = actor == m_player_actor;
                actor.ar_arcade_controls = isPlayer && arcadeControls;
                actor.ar_hydro_speed_coupling_enabled = isPlayer && hydroSpeedCoupling;
                DriveAssist.UpdateActor(actor, isPlayer);
            }

            if (m_player_actor is { } player)
                FeedPlayerInput(player, dt);
        }
        catch (Exception error)
        {
            LoopFailures.OnFrameException(error);
        }
    }

    private void FeedPlayerInput(Actor player, float dt)
    {
        VehicleInput.UpdateCommonInputEvents(player, m_actors);
        if (player.ar_driveable == ActorType.TRUCK)
        {
            VehicleInput.UpdateTruckInputEvents(dt, player);
            DriveAssist.Apply(player, m_sim_clock);
            TouchVehicleInput.ApplyHandBrake(player);
        }
        else if (player.ar_driveable == ActorType.BOAT)
        {
            VehicleInput.UpdateBoatInputEvents(dt, player);
        }

        player.UpdatePropAnimInputEvents();
    }
}
