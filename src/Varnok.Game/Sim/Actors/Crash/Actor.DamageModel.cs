/*
 * Waits for an actor to settle, measures the load its beams carry at rest, and then lowers deform
 * thresholds once. UpdateDamageModel adds up time at rest over repeated calls and records peak
 * stresses in the last part of it, then passes them to ApplyDamageModel. That picks the structure
 * beams, may skip them as soft enough already, and otherwise lowers each through
 * LowerDeformThreshold. Leaving WAITING ends the work, since later calls return at once.
 */
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// Once a new actor has come to rest, lowers its structure's deform thresholds to what it needs to stand and drive,
// so that a vehicle defined as unbendable still dents. Main thread, between simulation tasks.
public sealed partial class Actor
{
    public const float DAMAGE_MODEL_REST_SPEED = 0.5f;
    public const float DAMAGE_MODEL_REST_TIME = 1.5f;
    public const float DAMAGE_MODEL_SAMPLE_TIME = 0.5f;
    public const float DAMAGE_MODEL_MIN_DEFORM = 1000f;

    // In the gated mode, a structure that yields below this strain and this many times its weight is left alone.
    public const float DAMAGE_MODEL_GATE_STRAIN = 0.04f;
    public const float DAMAGE_MODEL_GATE_WEIGHTS = 3f;
    /// <summary>
    /// Any other positive mode lowers thresholds without asking AlreadyDeforms.
    /// </summary>
    private const int GatedDamageMode = 1;

    public DamageModelState m_damage_model_state;
    private float m_damage_model_rest_time;

    /// <summary>The largest stress that each beam has carried in the present spell of sampling.</summary>
    private float[]? m_damage_model_rest_stress;

    public enum DamageModelState
    {
        WAITING,
        APPLIED,
        SKIPPED,
    }

    /// <summary>
    /// Uses the default gravity constant, not the terrain's gravity that the integration step is
    /// given.
    /// </summary>
    private float Weight => ar_total_mass * -SimConstants.DEFAULT_GRAVITY;

    public void UpdateDamageModel(float dt)
    {
        if (m_damage_model_state != DamageModelState.WAITING)
            return;

        if (ar_disable_damage_model)
        {
            m_damage_model_state = DamageModelState.SKIPPED;
            Log.Info($"[Qor] Damage model: {ar_design_name} - disabled by truck file");
            return;
        }

        int mode = App.sim_damage_model.getInt();
        // The state stays WAITING, so the model can still be applied once these conditions clear;
        // the rest time is kept meanwhile.
        if (mode <= 0 || ar_state != ActorState.LOCAL_SIMULATED || m_ongoing_reset)
            return;

        bool moving = m_avg_node_velocity.Length() > DAMAGE_MODEL_REST_SPEED;
        m_damage_model_rest_time = moving ? 0f : m_damage_model_rest_time + dt;
        // Sampling covers rest times from 1.0 s to 1.5 s. A single call above 0.5 m/s sets the
        // time to zero and so discards the samples as well.
        if (m_damage_model_rest_time < DAMAGE_MODEL_REST_TIME - DAMAGE_MODEL_SAMPLE_TIME)
        {
            m_damage_model_rest_stress = null;
            return;
        }

        float[] restStress = m_damage_model_rest_stress ??= new float[ar_num_beams];
        for (int i = 0; i < restStress.Length; i++)
            restStress[i] = MathF.Max(restStress[i], MathF.Abs(ar_beams[i].stress));
        if (m_damage_model_rest_time < DAMAGE_MODEL_REST_TIME)
            return;

        m_damage_model_state = ApplyDamageModel(mode, restStress);
        m_damage_model_rest_stress = null;
    }

    private DamageModelState ApplyDamageModel(int mode, float[] restStress)
    {
        int[] structure = StructureBeams();
        // The test for an empty structure must come first, because the median has no element to
        // take from an empty list.
        if (structure.Length == 0 || (mode == GatedDamageMode && AlreadyDeforms(structure)))
            return DamageModelState.SKIPPED;

        // The predicate does the lowering while Count tallies the beams that changed.
        int lowered = structure.Count(i => LowerDeformThreshold(ref ar_beams[i], restStress[i]));
        if (lowered > 0)
            MarkSoaBeamsDirty();

        Log.Info(
            $"[Qor] Damage model (sim_damage_model {mode}): {ar_design_name} - lowered {lowered} of {structure.Length} "
                + "structure beam deform thresholds"
        );
        return DamageModelState.APPLIED;
    }

    private int[] StructureBeams()
    {
        bool[] wheels = WheelNodeMask(withArms: false);
        float shortest = App.sim_damage_min_beam_len.getFloat();
        return [.. BeamNumbers.Where(i => IsStructure(ar_beams[i]))];

        bool IsStructure(in beam_t beam) =>
            IsLoadBearing(beam) && beam.refL >= shortest && !wheels[beam.p1] && !wheels[beam.p2];
    }

    private bool AlreadyDeforms(int[] structure)
    {
        float strain = Median(beam => beam.default_beam_deform / (beam.k * beam.refL));
        float weights = Median(beam => beam.default_beam_deform) / MathF.Max(1f, Weight);
        if (!(strain < DAMAGE_MODEL_GATE_STRAIN && weights < DAMAGE_MODEL_GATE_WEIGHTS))
            return false;

        Log.Info(
            $"[Qor] Damage model: {ar_design_name} already deforms (median yield strain {strain * 100f:0.0}%, "
                + $"{weights:0.00} weights) - kept mod thresholds"
        );
        return true;

        // For an even count this takes the upper of the two middle values: of four beams, the one
        // at index 2.
        float Median(Func<beam_t, float> measure) =>
            structure.Select(i => measure(ar_beams[i])).Order().ElementAt(structure.Length / 2);
    }

    private bool LowerDeformThreshold(ref beam_t beam, float restStress)
    {
        // The highest of four floors wins. With a yield strain of 0.02, k of 1,000,000 and refL of
        // 0.5, stiffness gives 10,000; if load gives 6,000 and weight 5,000, a threshold of
        // 400,000 drops to 10,000, while one of 8,000 stays, as thresholds are never raised here.
        float byStiffness = App.sim_damage_yield_strain.getFloat() * beam.k * beam.refL;
        float byLoad = App.sim_damage_static_safety.getFloat() * restStress;
        float byWeight = Weight * App.sim_damage_weight_floor.getFloat();
        float floor = MathF.Max(MathF.Max(byStiffness, byLoad), MathF.Max(byWeight, DAMAGE_MODEL_MIN_DEFORM));
        if (!(floor < beam.default_beam_deform))
            return false;

        beam.default_beam_deform = floor;
        // Tension and compression get the same limit with opposite signs. Strength is left alone,
        // so the beam yields earlier but its breaking load is unchanged; the combined limit must
        // be refreshed after both are set.
        beam.maxposstress = floor;
        beam.maxnegstress = -floor;
        RefreshStressLimit(ref beam);
        return true;
    }
}
