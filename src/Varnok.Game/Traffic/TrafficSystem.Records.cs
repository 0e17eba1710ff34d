/*
 * Holds the mutable state that the rest of traffic works on: a record for a car, one for a vehicle
 * model and one for the moving parts found on a proxy object. The records have no methods and no
 * locks, so whichever code writes them must keep related fields in agreement and stay on the main
 * thread. A car names its model and its lanes by number, not by reference. Several starting values
 * are deliberately impossible ones, which lets a fresh record be told from one that has been
 * filled in.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

// The records that every part of traffic shares. Main thread.
public static partial class TrafficSystem
{
    /// <summary>One traffic car: a proxy on its lane, or the soft body that took its place. Main thread.</summary>
    public sealed class Car
    {
        public float psi;
        public float steer;
        public float rev_time,
            rev_cool;
        public float plan_t;
        /// <summary>
        /// Lanes are numbered from 0, so -1 names none; a start of 0 would already point at the
        /// first lane.
        /// </summary>
        public int to_lane = -1;
        public float to_off;
        public float occ_off;
        public float edge_l = -1,
            edge_r = -1;
        public float edge_s;
        public int edge_lane = -1;
        public float y_off,
            y_want;
        /// <summary>
        /// Halves, so a car not yet given its model's size counts as 1.9 m wide and 4.6 m long
        /// instead of a point.
        /// </summary>
        public float half_w = 0.95f,
            half_l = 2.3f;
        public float wheelbase = 2.6f;
        public bool lead_static;
        public float snd_pitch = 1;
        public int id;
        public float yield_t;
        public bool give_room;
        public float around_t;
        public Vector3 g_at;
        public float g_f,
            g_r,
            g_l,
            g_q;
        /// <summary>
        /// Starts far older than any sensible age limit. Floats near 1e9 are 64 apart, so adding a
        /// frame's time leaves it unchanged; it has to be assigned to become fresh.
        /// </summary>
        public float g_age = 1e9f;
        public float slope,
            bank,
            slope_want,
            bank_want;
        /// <summary>
        /// A default quaternion is all zeros and no rotation, hence the identity; rot_set tells
        /// that placeholder from a rotation really written.
        /// </summary>
        public Quaternion rot = Quaternion.Identity;
        public bool rot_set;
        public float idm_a = 1.6f,
            idm_t = 1.3f,
            idm_s0 = 3.5f;
        public float wander_w = 0.2f;
        public float wander_p;
        public bool overtakes = true;
        public float think;
        public float slow_time;
        public float change_t;
        public float acc;
        public float lat,
            lat_target;
        public int pass;
        public float pass_left;
        public int occ_lane = -1;
        public float occ_s,
            occ_dir;
        /// <summary>
        /// Entries of axles, axle_r and axle_radius belong together by index. An axle_r entry may
        /// be null, so test it before use.
        /// </summary>
        public SceneObject[] axles = [];
        public MeshView?[] axle_r = [];
        public float[] axle_radius = [];
        public SceneObject[] front = [];
        public MeshView?[] front_r = [];
        public float[] front_radius = [];
        public SceneObject? steer_tf;
        public MeshView? steer_r;
        public Quaternion steer_base = Quaternion.Identity;
        public Vector3 steer_axis = Vector3.UnitY;
        public float steer_deg;
        public float roll;
        /// <summary>
        /// The LAMP_ flags add up to values from 0 (all off) to 31 (all on), for example 5 for
        /// brake and left. No combination gives -1, so the first real state always counts as a
        /// change.
        /// </summary>
        public int lamp_state = -1;
        public float brake_hold;
        public float unseen;
        public float signal;
        public Vector3 head;
        /// <summary>
        /// One of the car states from FREE to SHELL; the default 0 is FREE.
        /// </summary>
        public int state;
        public int model;
        public int lane;
        public float s;
        public float v;
        public float v_factor;
        public float promote_v;
        public int player_broken;
        public float rest_time,
            stuck_time;
        public double t_state;
        public SceneObject? go;
        public MeshView? renderer;
        public int lod = -2;
        public Actor? actor;
        public Vector3 pos,
            tan;
        public bool emergency;
        public float calm_time,
            ref_y,
            ref_min_y,
            ref_max_y;
        /// <summary>
        /// The heights above start at 0, which is also a possible height, so only this flag shows
        /// whether they were taken.
        /// </summary>
        public bool ref_valid;
        public float frozen_gap = 10;
        public float frozen_dist;
        public int explosion_frame;
        public double t_hit;
        public bool heavy,
            from_shell,
            limp,
            touched;
        public float limp_stuck,
            limp_unseen,
            limp_check;
        public int limp_broken;
        /// <summary>
        /// At simulation time 0 this already lies 100 s back, so a new car does not look as if it
        /// had just resumed.
        /// </summary>
        public double t_resumed = -100;
        public double check_t;
        public int color = -1;
        public bool queued;
        /// <summary>
        /// All three components are 1e9, far from any place on a map, so the first distance check
        /// against it finds a large move.
        /// </summary>
        public Vector3 obs_pos = new(1e9f);
        public int obs_n,
            obs_l0,
            obs_l1;
        public float obs_s0,
            obs_s1;
    }

    /// <summary>
    /// One traffic model: a vehicle file, the baked object that its proxies are made from, the baked node pose that
    /// lets a proxy become the real car, and the pool actor that does so. Main thread.
    /// </summary>
    public sealed class Model
    {
        public Mesh? body_mesh;
        public Mesh[] axle_mesh = [];
        public Material?[][] axle_mats = [];
        public float weight = 1;
        public bool truck;
        public int[] lamp_slot = [];
        public List<Material> lamp_src = [];
        public List<Vector4> lamp_albedo = [];
        public List<float> lamp_unit = [];
        public Dictionary<int, Texture> lamp_tex = [];
        public Dictionary<int, Material?[]> mat_sets = [];
        public Dictionary<int, Material> lamp_copy = [];
        public string file = "";
        /// <summary>
        /// Forms the resource names in TrafficModels: an id of "x" gives "Traffic/x" for the object
        /// and "Traffic/x_pose" for the pose.
        /// </summary>
        public string id = "";
        public SceneTemplate? model_obj;
        public Vector3[] pose = [];
        public Vector3 centre;
        public byte[]? fit;
        public float half_l,
            half_w,
            height;
        public Actor? actor;
        /// <summary>
        /// The model has a single pool actor, so two cars must not hold it at once.
        /// </summary>
        public bool actor_busy;
        public bool spawn_pushed;
        public int warm,
            warm_built;
        public List<SceneObject> free = [];
        public bool colorable;
        public Material?[] stock_mats = [];
        public Material?[][]? color_mats;
        /// <summary>
        /// Paints are numbered from 0 in PAINT_RGB, so -1 matches none of them.
        /// </summary>
        public int actor_color = -1;
        public int color_warm;
        public List<Material> owned = [];

        /// <summary>The spawn request of this model's pool actor, so that only the actor it made is bound.</summary>
        internal Def.Spawning.ActorSpawnRequest? spawn_request;
    }

    /// <summary>The moving parts found on one proxy object. Main thread.</summary>
    public sealed class ProxyParts
    {
        public SceneObject[] axles = [];
        public SceneObject[] front = [];
        public MeshView?[] axle_r = [];
        public MeshView?[] front_r = [];
        public float[] axle_radius = [];
        public float[] front_radius = [];
        public SceneObject? steer_tf;
        public MeshView? steer_r;
        public Quaternion steer_base = Quaternion.Identity;
        public Vector3 steer_axis = Vector3.UnitY;
        public float steer_deg;
        /// <summary>
        /// Starts at 0 where Car.wheelbase starts at 2.6, so copying it before it is measured would
        /// replace a usable length with zero.
        /// </summary>
        public float wheelbase;
    }
}
