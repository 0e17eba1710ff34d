using System.Numerics;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Gfx;

// The copies of the simulation's state that visual code reads while the next simulation task runs.
public sealed partial class GfxActor
{
    /// <summary>One node as of the last copy, in simulation space. Written by the main thread, read by any.</summary>
    public struct NodeSB : IPlaced<NodeSB>
    {
        public Vector3 AbsPosition;

        /// <summary>The node touches the ground or a collision mesh.</summary>
        public bool nd_has_contact;

        /// <summary>The node touched the ground or a static element in any contact pass since the last copy.</summary>
        public bool nd_ground_contact;
        public bool nd_is_wet;
        public Vector3 Velocity;

        public static Vector3 PlaceOf(in NodeSB node) => node.AbsPosition;
    }

    /// <summary>One boat propeller as of the last copy. Main thread.</summary>
    public struct ScrewpropSB
    {
        public float simbuf_sp_rudder;
        public float simbuf_sp_throttle;
    }

    /// <summary>The actor's state as of the last copy. Main thread.</summary>
    public sealed class ActorSB
    {
        private const int CommandKeySlots = 85;

        private readonly SpotMean m_center = new();
        private Vector3 m_pos;
        private bool m_pos_due;

        public ActorState simbuf_actor_state = ActorState.LOCAL_SLEEPING;
        public bool simbuf_physics_paused;
        public int simbuf_cur_cinecam = -1;
        public Vector3 simbuf_node0_velo;
        public float simbuf_rotation;
        public float simbuf_wheel_speed;

        /// <summary>Seconds, in whole physics steps. Stands still while the actor is paused and survives a reset.</summary>
        public double simbuf_sim_time;
        public NodeSB[]? simbuf_nodes;

        /// <summary>Indexed by command key, which counts from 1.</summary>
        public readonly float[] simbuf_commandkey = new float[CommandKeySlots];
        public readonly List<bool> simbuf_prop_anim_keys = [];
        public readonly List<ScrewpropSB> simbuf_screwprops = [];
        public float simbuf_hydro_dir_state;
        public float simbuf_steer_display;
        public float simbuf_brake;

        public bool simbuf_has_engine;
        public int simbuf_gear;
        public bool simbuf_engine_ignition;
        public float simbuf_engine_rpm;
        public float simbuf_engine_turbo_psi;
        public float simbuf_engine_accel;
        public float simbuf_engine_crankfactor;
        public float simbuf_clutch;
        public int simbuf_num_gears;
        public float simbuf_engine_max_rpm;

        public DiffType simbuf_diff_type;

        public uint simbuf_lightmask;
        public bool simbuf_parking_brake;
        public float simbuf_hydro_aileron_state;
        public float simbuf_hydro_elevator_state;
        public float simbuf_hydro_aero_rudder_state;
        public int simbuf_aero_flap_state;
        public int simbuf_airbrake_state;
        public float simbuf_wing4_aoa;
        public float simbuf_speedo_highest_kph;
        public bool simbuf_speedo_use_engine_max_rpm;
        public float simbuf_shifter_anim_time;
        public ActorType simbuf_driveable;
        public float simbuf_top_speed;
        public float simbuf_engine_torque;
        public float simbuf_inputshaft_rpm;
        public float simbuf_drive_ratio;

        /// <summary>
        /// The point that the vehicle turns about, as of the copy: the mean of its nodes, with stacked ones counted
        /// once. Worked out from the copied nodes when first asked for, since the copy of most vehicles never is, and
        /// so not while the frame's copy holds the next simulation task back.
        /// </summary>
        public Vector3 simbuf_pos
        {
            get
            {
                SettleCenter();
                return m_pos;
            }
        }

        /// <summary>The nodes were copied as part of the whole state: the centre is theirs, whenever it is asked for.</summary>
        public void CenterDue() => m_pos_due = true;

        /// <summary>Works out the centre of the nodes copied now, if it is due, before they are copied again.</summary>
        public void SettleCenter()
        {
            if (!m_pos_due)
                return;
            m_pos_due = false;
            m_pos = m_center.Of<NodeSB>(simbuf_nodes);
        }
    }
}
